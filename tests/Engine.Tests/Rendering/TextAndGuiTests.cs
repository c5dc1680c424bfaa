/*
 * Checks text measuring, Gui boxes, nine-slices, filled images and scissors through what the
 * fixture's device records, and texture rows and sprite uv by reading them directly. Tests that
 * call ScreenDraw look at ScreenDraws straight away, while the Gui test needs a frame so that
 * OnGui runs. The fixture is made before any drawing, as its device receives the draws. Gui rects
 * count y from the top and recorded ones from the bottom.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Engine.Tests.Rendering;

public class TextAndGuiTests
{
    // The built-in font advances 0.6 of the size per character; lines are 1.2 sizes apart.
    [Theory]
    [InlineData("", 10f, 0f, 10f)]
    [InlineData("Black Hole Demo", 10f, 90f, 10f)]
    [InlineData("ab\nabcd", 20f, 48f, 44f)]
    [InlineData("a\r\nb\n", 10f, 6f, 34f)]
    public void Text_is_measured_with_fixed_metrics(string text, float size, float width, float height)
    {
        // Width is that of the longest line: four characters × 0.6 × 20 = 48. Height is one size
        // plus 1.2 sizes per further line, so a trailing line break adds a line: 10 + 12 + 12 =
        // 34. A carriage return adds no width.
        var f = new RenderFixture();
        var measured = ScreenDraw.MeasureText(text, Font.Default, size);
        Assert.Equal(width, measured.x, 3);
        Assert.Equal(height, measured.y, 3);
    }

    private sealed class Box : Behaviour
    {
        public int Depth;
        public string Text = "";

        protected internal override void OnGui()
        {
            // The depth is set before the box is drawn, so that the box is sorted by it.
            Gui.Depth = Depth;
            Gui.Box(new Rect(10f, 10f, 200f, 25f), Text);
        }
    }

    [Fact]
    public void Gui_rects_are_top_left_and_lower_depths_are_drawn_later()
    {
        var f = new RenderFixture();
        // Front is made first and keeps depth 0, so creation order alone would give the opposite
        // of the order expected below.
        new SceneObject("Front").AddComponent<Box>().Text = "front";
        var back = new SceneObject("Back").AddComponent<Box>();
        back.Text = "back";
        back.Depth = 20;

        f.Frame();

        var texts = f.Device.ScreenDraws.Where(d => d.Info.Kind == ScreenDrawKind.Text).Select(d => d.Info.Text);
        Assert.Equal(new[] { "back", "front" }, texts);
        var box = f.Device.ScreenDraws.First(d => d.Info.Kind == ScreenDrawKind.NineSlice);
        // The bottom edge lies 10 + 25 = 35 below the top of a 720 high screen, so y is 685.
        Assert.Equal(new Rect(10f, 720f - 35f, 200f, 25f), box.Info.Rect);
        // Nine cells of two triangles, three vertices each, make 54.
        Assert.Equal(9 * 6, box.Triangles.Length);
    }

    [Fact]
    public void A_nine_slice_keeps_its_corners_and_stretches_its_middle()
    {
        var f = new RenderFixture();
        var texture = TextureGenerator.Solid(16, 16, Color.white);
        ScreenDraw.NineSlice(new Rect(0f, 0f, 100f, 50f), texture, ScreenDraw.FullUv, new Vector4(2f, 2f, 2f, 2f), Color.white);

        var tris = f.Device.ScreenDraws.Single().Triangles;
        // Distinct compares floats exactly, so neighbouring cells must share identical edge values
        // or extra entries appear. The inner right edge is 100 − 2 = 98, at texel 14 of 16.
        var xs = tris.Select(v => v.Position.x).Distinct().OrderBy(x => x);
        var us = tris.Select(v => v.Uv.x).Distinct().OrderBy(u => u);
        Assert.Equal(new[] { 0f, 2f, 98f, 100f }, xs);
        Assert.Equal(new[] { 0f, 2f / 16f, 14f / 16f, 1f }, us);
    }

    // Area shown by a filled image of 100 × 100 pixels.
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, 0, 2500f)]
    [InlineData(FillMethod.Vertical, 1f, 1, 10000f)]
    [InlineData(FillMethod.Radial360, 0.5f, 0, 5000f)]
    [InlineData(FillMethod.Radial360, 0.125f, 2, 1250f)]
    [InlineData(FillMethod.Radial90, 0.5f, 0, 5000f)]
    [InlineData(FillMethod.Radial180, 0.5f, 0, 5000f)]
    [InlineData(FillMethod.Radial360, 0f, 0, 0f)]
    public void Filled_images_show_the_asked_share(FillMethod method, float amount, int origin, float area)
    {
        var f = new RenderFixture();
        ScreenDraw.Filled(new Rect(0f, 0f, 100f, 100f), null, ScreenDraw.FullUv, Color.white, method, amount, origin);
        // Single requires one recorded draw even for an amount of 0, whose triangles then have no
        // area.
        var t = f.Device.ScreenDraws.Single().Triangles;
        float sum = 0f;
        // Vertices come in threes without indices. Taking the absolute value makes the winding
        // irrelevant, but overlapping triangles would be counted twice.
        for (int i = 0; i < t.Length; i += 3)
            sum += MathF.Abs(Vector2.Cross(t[i + 1].Position - t[i].Position, t[i + 2].Position - t[i].Position)) * 0.5f;
        Assert.Equal(area, sum, 1);
    }

    [Fact]
    public void Scissor_rects_nest_by_intersection_and_pop_back()
    {
        var f = new RenderFixture();
        ScreenDraw.PushScissor(new Rect(0f, 0f, 100f, 100f));
        ScreenDraw.PushScissor(new Rect(50f, 50f, 100f, 100f));
        // This rectangle lies wholly outside the current scissor, yet it is still recorded, with
        // the scissor beside it rather than applied. The second push spans 50 to 150, which the
        // first cuts to 50 to 100.
        ScreenDraw.Rectangle(new Rect(0f, 0f, 10f, 10f), Color.red);
        ScreenDraw.PopScissor();
        ScreenDraw.Rectangle(new Rect(0f, 0f, 10f, 10f), Color.red);
        ScreenDraw.PopScissor();
        ScreenDraw.Rectangle(new Rect(0f, 0f, 10f, 10f), Color.red);

        Assert.Equal(new Rect?[] { new Rect(50f, 50f, 50f, 50f), new Rect(0f, 0f, 100f, 100f), null }, f.Device.ScreenDraws.Select(d => d.Scissor));
    }

    [Fact]
    public void Texture_rows_are_bottom_up_and_sprites_map_their_rect_to_uv()
    {
        var f = new RenderFixture();
        var t = TextureGenerator.LinearGradient(4, 8, Color.black, Color.white);
        Assert.True(t.GetPixel(0, 0).r < 0.1f && t.GetPixel(0, 7).r > 0.9f);
        // Pixels run row by row from the bottom, so (1, 7) in a texture 4 wide is at index 29.
        Assert.Equal(t.GetPixel32(1, 7), t.GetPixels32()[7 * 4 + 1]);

        // The rect is the upper half of the texture, hence uv from 0.5 up. At 4 pixels per unit it
        // is one unit square, and the pivot at its bottom middle puts the centre at (0, 0.5).
        var sprite = Sprite.Create(t, new Rect(0f, 4f, 4f, 4f), new Vector2(0.5f, 0f), 4f);
        Assert.Equal(new Rect(0f, 0.5f, 1f, 0.5f), sprite.UvRect);
        Assert.Equal(new Bounds(new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 0f)), sprite.Bounds);
    }
}

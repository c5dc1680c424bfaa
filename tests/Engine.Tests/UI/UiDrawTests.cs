/*
 * Checks what the UI pass sends to the screen by running whole frames and reading back the draws
 * that the recording device kept. A test builds elements through UiFixture, sets their components,
 * calls Frame and then inspects ScreenDraws. That list holds the latest frame's draws in drawing
 * order, so an assertion must follow the Frame call it judges. Rectangles are in pixels from the
 * screen's lower-left corner.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;

namespace Orbitkin.Engine.Tests.UI;

public class UiDrawTests
{
    /// <summary>
    /// The border of 4 on each side of the 16 × 16 sprite cuts it into nine patches; at 6 vertices
    /// a patch, that is the 54 expected for Sliced.
    /// </summary>
    private static Sprite Framed() => Sprite.Create(TextureGenerator.Solid(16, 16, Color.white), new Rect(0f, 0f, 16f, 16f), new Vector2(0.5f, 0.5f), 100f, new Vector4(4f, 4f, 4f, 4f));

    [Theory]
    [InlineData(UiImageType.Simple, ScreenDrawKind.Quad, 6)]
    [InlineData(UiImageType.Sliced, ScreenDrawKind.NineSlice, 54)]
    [InlineData(UiImageType.Filled, ScreenDrawKind.Filled, 6)]
    public void Images_draw_as_quads_nine_slices_or_fills_over_their_screen_rectangle(UiImageType type, ScreenDrawKind kind, int vertices)
    {
        var f = new UiFixture();
        var image = f.ImageAt("image", 10f, 20f, 200f, 100f);
        image.Sprite = Framed();
        image.Type = type;
        image.FillAmount = 0.5f;
        f.Frame();

        var draw = f.Device.ScreenDraws.Single();
        Assert.Equal(kind, draw.Info.Kind);
        Assert.Equal(new Rect(10f, 20f, 200f, 100f), draw.Info.Rect);
        Assert.Equal(vertices, draw.Triangles.Length);
        Assert.Same(image.Sprite.Texture, draw.Texture);
        // Half of the 200 width, filled from the left edge at 10, ends at 110, although Info.Rect
        // still reports the whole rectangle.
        if (type == UiImageType.Filled) Assert.Equal(110f, draw.Triangles.Max(v => v.Position.x), 3);
    }

    [Fact]
    public void Text_is_drawn_with_its_string_scaled_by_the_canvas()
    {
        var f = new UiFixture();
        f.Canvas.ScaleFactor = 2f;
        var text = UiRect.Create("label", f.Canvas.UiRect, new Vector2(200f, 40f)).SceneObject.AddComponent<UiText>();
        text.Text = "Lives 3";
        text.FontSize = 10f;
        text.Alignment = TextAnchor.MiddleCenter;
        f.Frame();

        var draw = f.Device.ScreenDraws.Single();
        Assert.Equal(ScreenDrawKind.Text, draw.Info.Kind);
        Assert.Equal("Lives 3", draw.Info.Text);
        // Seven characters of 0.6 × 20 pixels, centred on the screen.
        UiFixture.Near(new Rect(400f - 42f, 300f - 10f, 84f, 20f), draw.Info.Rect);

        text.Enabled = false;
        f.Frame();
        Assert.Empty(f.Device.ScreenDraws);
    }

    [Fact]
    public void Later_siblings_and_higher_canvases_draw_on_top_and_groups_fade_their_branch()
    {
        var f = new UiFixture();
        var panel = f.ImageAt("panel", 0f, 0f, 300f, 300f);
        var first = f.ImageAt("first", 10f, 10f, 10f, 10f, panel.UiRect);
        f.ImageAt("second", 30f, 10f, 10f, 10f, panel.UiRect);
        var top = new SceneObject("Top").AddComponent<UiCanvas>();
        top.SortingOrder = 5;
        UiRect.Create("popup", top.UiRect, new Vector2(10f, 10f)).SceneObject.AddComponent<UiImage>();
        var bottom = new SceneObject("Bottom").AddComponent<UiCanvas>();
        bottom.SortingOrder = -5;
        UiRect.Create("backdrop", bottom.UiRect, new Vector2(10f, 10f)).SceneObject.AddComponent<UiImage>();
        first.Color = new Color(1f, 0f, 0f, 0.8f);
        panel.SceneObject.AddComponent<UiCanvasGroup>().Alpha = 0.5f;
        f.Frame();

        var rects = f.Device.ScreenDraws.Select(d => d.Info.Rect.x).ToArray();
        // The order is backdrop, panel, first, second, popup. Both 395s are 10-wide elements
        // centred on the 800-wide screen: (800 - 10) / 2.
        Assert.Equal(new[] { 395f, 0f, 10f, 30f, 395f }, rects);
        // The image's own 0.8 times the group's 0.5 gives 0.4, which rounds to byte 102.
        Assert.Equal((byte)(0.4f * 255f + 0.5f), f.Device.ScreenDraws[2].Triangles[0].Color.a);
        Assert.Equal((byte)255, f.Device.ScreenDraws[4].Triangles[0].Color.a);

        panel.SceneObject.Get<UiCanvasGroup>()!.Alpha = 0f;
        f.Frame();
        // At zero alpha the panel and both its children submit no draws, which leaves the backdrop
        // and the popup.
        Assert.Equal(2, f.Device.ScreenDraws.Count);
    }
}

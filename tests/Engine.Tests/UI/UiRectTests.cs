/*
 * Checks where UI rectangles end up on the screen, given anchors, pivot, size, scale and parent,
 * and that copies keep their layout and inner references. Most tests build a fixture, set up a
 * rectangle, call Frame to lay it out and compare WorldRect with worked numbers; y grows upwards
 * and a rectangle is given by its lower-left corner. Screen size, the canvas scaler and the loaded
 * scene are changed where a test needs it. The copy test at the end also covers references between
 * buttons.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.UI;

namespace Orbitkin.Engine.Tests.UI;

public class UiRectTests
{
    // Anchors min, max, pivot, size delta, anchored position → screen rect on an 800 × 600 canvas.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100f, 50f, 0f, 0f, 350f, 275f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100f, 50f, 10f, 20f, 10f, 20f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 40f, 30f, -5f, -5f, 755f, 565f, 40f, 30f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20f, -20f, 0f, 0f, 10f, 10f, 780f, 580f)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0f, 0f, 40f, 0f, 0f, 0f, 300f, 800f, 40f)]
    public void Anchors_pivot_and_size_place_the_rectangle_on_the_screen(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float sizeX, float sizeY, float posX, float posY, float x, float y, float w, float h)
    {
        // Size is the anchor span plus the size delta, and the anchored position runs from the
        // anchor to the pivot. Third row: the anchor is (800, 600), so the pivot lands on (795,
        // 595), and taking off 40 × 30 gives (755, 565). Fourth row: the anchors span the whole
        // canvas, so -20 gives 780 × 580 with a margin of 10 all round.
        var f = new UiFixture();
        var rect = UiRect.Create("e", f.Canvas.UiRect, new Vector2(sizeX, sizeY));
        rect.AnchorMin = new Vector2(minX, minY);
        rect.AnchorMax = new Vector2(maxX, maxY);
        rect.Pivot = new Vector2(pivotX, pivotY);
        rect.AnchoredPosition = new Vector2(posX, posY);
        f.Frame();

        UiFixture.Near(new Rect(x, y, w, h), rect.WorldRect);
        // Reading the anchored position back after layout must give what was set.
        UiFixture.Near(new Vector2(posX, posY), rect.AnchoredPosition);
    }

    [Fact]
    public void An_element_built_hidden_in_a_scene_keeps_its_anchored_place_when_it_is_shown_later()
    {
        var f = new UiFixture();
        UiRect? icon = null;
        // The scene builder fills icon from inside the lambda, so icon may be used only after the
        // load.
        Orbitkin.Engine.SceneManagement.BuildList.Register(0, "Hud", _ =>
        {
            var canvas = new SceneObject("HudCanvas").AddComponent<UiCanvas>();
            var hud = UiRect.Create("hud", canvas.UiRect, Vector2.Zero);
            hud.Stretch();
            icon = UiRect.Create("icon", hud, new Vector2(20f, 20f));
            icon.AnchorMin = icon.AnchorMax = new Vector2(0.5f, 1f);
            icon.AnchoredPosition = new Vector2(0f, -44f);
            // Hidden while the scene is being built, the icon must keep its anchors through two
            // frames in which it is not shown.
            icon.SceneObject.SetActive(false);
        });
        Orbitkin.Engine.SceneManagement.Scenes.Load(0);
        f.Frame();
        f.Frame();
        icon!.SceneObject.SetActive(true);
        f.Frame();

        UiFixture.Near(new Vector2(0f, -44f), icon.AnchoredPosition);
        // The anchor is the middle of the top edge, (400, 600). The centre of the icon sits 44
        // below it at (400, 556), and half of 20 taken off each way gives (390, 546).
        UiFixture.Near(new Rect(390f, 546f, 20f, 20f), icon.WorldRect);
    }

    [Theory]
    [InlineData(1600f, 1200f, 0f, 2f)]
    [InlineData(1600f, 600f, 0.5f, 1.41421f)]
    [InlineData(800f, 1200f, 1f, 2f)]
    [InlineData(400f, 300f, 0.5f, 0.5f)]
    public void Screen_size_scaling_matches_width_height_or_between(float w, float h, float match, float expected)
    {
        // Match 0 takes the width ratio and 1 the height ratio. In between, the blend is
        // geometric: at 1600 × 600 the ratios are 2 and 1, and halfway gives the square root of 2,
        // not 1.5.
        var f = new UiFixture();
        var scaler = f.Canvas.SceneObject.AddComponent<UiCanvasScaler>();
        scaler.Mode = UiScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800f, 600f);
        scaler.MatchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ScaleFor(new Vector2(w, h)), 4);
    }

    [Fact]
    public void A_scaled_canvas_keeps_screen_pixels_as_world_units()
    {
        var f = new UiFixture(1600, 1200);
        var scaler = f.Canvas.SceneObject.AddComponent<UiCanvasScaler>();
        scaler.Mode = UiScaleMode.ScaleWithScreenSize;
        var corner = UiRect.Create("corner", f.Canvas.UiRect, new Vector2(100f, 50f));
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        f.Frame();

        Assert.Equal(2f, f.Canvas.ScaleFactor);
        // The canvas measures itself in its own units, 1600 × 1200 divided by 2, while WorldRect
        // below stays in pixels.
        UiFixture.Near(new Vector2(800f, 600f), f.Canvas.UiRect.Rect.size);
        // 100 × 50 units cover 200 × 100 pixels, ending at the top right corner (1600, 1200).
        UiFixture.Near(new Rect(1400f, 1100f, 200f, 100f), corner.WorldRect);
        // The point is 100 left of and 50 below the pivot in pixels, which the scale of 2 turns
        // into (-50, -25).
        Assert.True(corner.ScreenPointToLocalPoint(new Vector2(1500f, 1150f), null, out var local));
        UiFixture.Near(new Vector2(-50f, -25f), local);
    }

    [Fact]
    public void Children_follow_their_anchors_when_the_parent_is_resized_and_the_screen_changes()
    {
        var f = new UiFixture();
        // The panel is centred on the canvas and covers 300..500 by 250..350, so a 20 × 20 badge
        // in its top right corner starts at (480, 330).
        var panel = f.Element("panel", Vector2.Zero, new Vector2(200f, 100f));
        var badge = UiRect.Create("badge", panel, new Vector2(20f, 20f));
        badge.AnchorMin = badge.AnchorMax = badge.Pivot = Vector2.One;
        f.Frame();
        UiFixture.Near(new Rect(480f, 330f, 20f, 20f), badge.WorldRect);

        // Growing about the centre moves the panel's top right corner to (550, 400), and the badge
        // goes with it.
        panel.SizeDelta = new Vector2(300f, 200f);
        f.Frame();
        UiFixture.Near(new Rect(530f, 380f, 20f, 20f), badge.WorldRect);
        UiFixture.Near(Vector2.Zero, badge.AnchoredPosition);

        // The centre moves from 400 to 500 and takes the panel and badge 100 to the right.
        Screen.Width = 1000;
        f.Frame();
        UiFixture.Near(new Rect(630f, 380f, 20f, 20f), badge.WorldRect);
    }

    [Fact]
    public void Moving_the_transform_directly_moves_the_anchored_position()
    {
        var f = new UiFixture();
        var rect = f.Element("e", new Vector2(10f, 10f), new Vector2(50f, 50f));
        f.Frame();
        rect.Transform.Position += new Vector3(30f, -5f, 0f);
        // Read without a Frame in between, so a direct move of the transform must show in the
        // anchored position at once.
        UiFixture.Near(new Vector2(40f, 5f), rect.AnchoredPosition);

        // A new pivot keeps the anchored position and shifts the rectangle instead: the point
        // (440, 305) was its centre and is now its lower-left corner.
        rect.Pivot = Vector2.Zero;
        UiFixture.Near(new Vector2(40f, 5f), rect.AnchoredPosition);
        UiFixture.Near(new Rect(440f, 305f, 50f, 50f), rect.WorldRect);
    }

    [Fact]
    public void World_corners_run_lower_left_upper_left_upper_right_lower_right_and_follow_scale()
    {
        var f = new UiFixture();
        var rect = f.Element("e", Vector2.Zero, new Vector2(100f, 40f));
        rect.LocalScale = new Vector3(2f, 0.5f, 1f);
        // The caller supplies the four-element array, which is filled in place.
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        // Scaling works about the centred pivot: 100 × 40 becomes 200 × 20 around (400, 300).
        UiFixture.Near(new Vector2(300f, 290f), corners[0]);
        UiFixture.Near(new Vector2(300f, 310f), corners[1]);
        UiFixture.Near(new Vector2(500f, 310f), corners[2]);
        UiFixture.Near(new Vector2(500f, 290f), corners[3]);
    }
}

/// <summary>
/// Checks that instantiating under another parent lays the copy out by that parent and redirects
/// references between copied objects.
/// </summary>
public class UiCopyTests
{
    [Fact]
    public void A_copied_menu_keeps_its_anchors_and_its_references_point_into_the_copy()
    {
        var f = new UiFixture();
        var menu = UiRect.Create("menu", f.Canvas.UiRect, new Vector2(200f, 100f));
        menu.AnchorMin = menu.AnchorMax = menu.Pivot = Vector2.One;
        menu.AnchoredPosition = new Vector2(-10f, -10f);
        var first = f.ImageAt("first", 0f, 0f, 50f, 20f, menu).SceneObject.AddComponent<UiButton>();
        var second = f.ImageAt("second", 0f, 0f, 50f, 20f, menu).SceneObject.AddComponent<UiButton>();
        first.Navigation = UiNavigation.Explicit(up: null, down: second, left: null, right: null);
        var other = UiRect.Create("other", f.Canvas.UiRect, new Vector2(400f, 300f));
        other.AnchorMin = other.AnchorMax = other.Pivot = Vector2.Zero;
        f.Frame();

        var copy = EngineObject.Instantiate(menu.SceneObject, other.Transform).Get<UiRect>()!;
        f.Frame();

        Assert.Equal(Vector2.One, copy.AnchorMin);
        UiFixture.Near(new Vector2(-10f, -10f), copy.AnchoredPosition);
        // The new parent ends at (400, 300). Ten in from there is the copy's top right corner,
        // (390, 290), and its size of 200 × 100 puts the lower left at (190, 190).
        UiFixture.Near(new Rect(190f, 190f, 200f, 100f), copy.WorldRect);
        var copiedFirst = copy.Transform.GetChild(0).SceneObject.Get<UiButton>()!;
        var copiedSecond = copy.Transform.GetChild(1).SceneObject.Get<UiButton>()!;
        // Same compares identity, so a reference still pointing at the original menu's image or
        // button fails here even though the two look alike.
        Assert.Same(copiedFirst.SceneObject.Get<UiImage>(), copiedFirst.TargetGraphic);
        Assert.Same(copiedSecond, copiedFirst.Navigation.SelectOnDown);
    }
}

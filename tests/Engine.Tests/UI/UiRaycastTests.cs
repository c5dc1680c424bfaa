/*
 * Checks what UiEventSystem.Raycast reports at a screen point, and how masks clip drawing. Each
 * test builds overlapping images, and HitNames turns the hits into names in the order they come,
 * topmost first, so one comparison covers both what is hit and its order. The private filter
 * components answer for their element during the raycast, and one of them destroys itself while
 * doing so. The last test reads the draws recorded by the fixture's device instead of raycasting.
 */
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;

namespace Orbitkin.Engine.Tests.UI;

public class UiRaycastTests
{
    private static string[] HitNames(Vector2 point) => UiEventSystem.Raycast(point).Select(h => h.Object.Name).ToArray();

    [Fact]
    public void Hits_come_topmost_first_by_canvas_order_then_drawing_order()
    {
        var f = new UiFixture();
        var panel = f.ImageAt("panel", 100f, 100f, 200f, 200f);
        f.ImageAt("back", 150f, 150f, 50f, 50f, panel.UiRect);
        // It has the same rectangle as "back" and differs only in being the later sibling, which
        // puts it on top. The coordinates are screen pixels even under a parent.
        f.ImageAt("front", 150f, 150f, 50f, 50f, panel.UiRect);
        var overlay = new SceneObject("Overlay").AddComponent<UiCanvas>();
        overlay.SortingOrder = 1;
        var popup = UiRect.Create("popup", overlay.UiRect, new Vector2(20f, 20f));
        // With anchors and pivot at the lower-left corner, the anchored position is the screen
        // position, so the popup covers 160..180 both ways and (170, 170) is inside all four
        // images.
        popup.AnchorMin = popup.AnchorMax = popup.Pivot = Vector2.Zero;
        popup.AnchoredPosition = new Vector2(160f, 160f);
        popup.SceneObject.AddComponent<UiImage>();

        Assert.Equal(new[] { "popup", "front", "back", "panel" }, HitNames(new Vector2(170f, 170f)));
        Assert.Equal(new[] { "panel" }, HitNames(new Vector2(290f, 290f)));
        Assert.Empty(HitNames(new Vector2(50f, 50f)));

        // No Frame is needed in between: the raycast goes by the new order at once, and the whole
        // overlay drops below the first canvas.
        overlay.SortingOrder = -1;
        Assert.Equal(new[] { "front", "back", "panel", "popup" }, HitNames(new Vector2(170f, 170f)));
    }

    /// <summary>
    /// Names the one setup each row applies before the same raycast. It is public because the
    /// public theory method takes it as a parameter.
    /// </summary>
    public enum Blocker
    {
        None,
        NotATarget,
        GraphicDisabled,
        ObjectInactive,
        GroupBlocksNothing,
        GroupIgnoresParent,
        PointOutsideMask,
        PointInsideMask,
        FilterRefuses,
    }

    // The "button" (100..200) sits in a "panel" (0..400); what each setup leaves hittable at (150, 150).
    [Theory]
    [InlineData(Blocker.None, "button panel")]
    [InlineData(Blocker.NotATarget, "panel")]
    [InlineData(Blocker.GraphicDisabled, "panel")]
    [InlineData(Blocker.ObjectInactive, "panel")]
    [InlineData(Blocker.GroupBlocksNothing, "")]
    [InlineData(Blocker.GroupIgnoresParent, "button")]
    [InlineData(Blocker.PointOutsideMask, "panel")]
    [InlineData(Blocker.PointInsideMask, "button panel")]
    [InlineData(Blocker.FilterRefuses, "panel")]
    public void Raycasts_respect_targets_groups_masks_and_filters(Blocker blocker, string expected)
    {
        var f = new UiFixture();
        var panel = f.ImageAt("panel", 0f, 0f, 400f, 400f);
        var button = f.ImageAt("button", 100f, 100f, 100f, 100f, panel.UiRect);
        switch (blocker)
        {
            case Blocker.NotATarget: button.RaycastTarget = false; break;
            case Blocker.GraphicDisabled: button.Enabled = false; break;
            case Blocker.ObjectInactive: button.SceneObject.SetActive(false); break;
            // The group on the panel covers the panel and everything under it, so both names
            // disappear.
            case Blocker.GroupBlocksNothing: panel.SceneObject.AddComponent<UiCanvasGroup>().BlocksRaycasts = false; break;
            case Blocker.GroupIgnoresParent:
                panel.SceneObject.AddComponent<UiCanvasGroup>().BlocksRaycasts = false;
                // The button's own group cuts it off from the panel's, so the button is hit again
                // while the panel stays out.
                button.SceneObject.AddComponent<UiCanvasGroup>().IgnoreParentGroups = true;
                break;
            case Blocker.PointOutsideMask:
            case Blocker.PointInsideMask:
                // A viewport between panel and button that clips the button.
                var viewport = UiRect.Create("viewport", panel.UiRect, Vector2.Zero);
                viewport.AnchorMin = viewport.AnchorMax = viewport.Pivot = Vector2.Zero;
                // From the corner at 0, a 120 wide viewport ends before the point at 150 and a 300
                // wide one contains it. The viewport has no graphic, so it adds no name to the
                // hits.
                viewport.SizeDelta = blocker == Blocker.PointOutsideMask ? new Vector2(120f, 120f) : new Vector2(300f, 300f);
                viewport.SceneObject.AddComponent<UiRectMask>();
                // Keeping the world position leaves the button at 100..200 on the screen, so only
                // the mask differs between the two cases.
                button.Transform.SetParent(viewport.Transform, worldPositionStays: true);
                break;
            case Blocker.FilterRefuses: button.SceneObject.AddComponent<Refuse>(); break;
        }
        f.Frame();

        Assert.Equal(expected, string.Join(" ", HitNames(new Vector2(150f, 150f))));
    }

    private sealed class Refuse : Behaviour, IRaycastFilter
    {
        public bool IsValid(Vector2 screenPoint, Camera? camera) => false;
    }

    /// <summary>Answers false once, destroying itself while asked, as an alpha mask does with an unreadable texture.</summary>
    private sealed class GivesUp : Behaviour, IRaycastFilter
    {
        /// <summary>
        /// Counts the calls. The test reads it after the component is destroyed, to show that it
        /// was not asked again.
        /// </summary>
        public int Asked;

        public bool IsValid(Vector2 screenPoint, Camera? camera)
        {
            Asked++;
            Log.Error("Mask texture not readable");
            // Destroys the component at once, while the raycast that asked it is still running, so
            // the raycast must cope with its filters changing.
            DestroyNow(this);
            return false;
        }
    }

    [Fact]
    public void A_filter_that_destroys_itself_while_asked_answers_once_and_then_the_element_is_hit_everywhere()
    {
        var f = new UiFixture();
        var image = f.ImageAt("image", 0f, 0f, 100f, 100f);
        var filter = image.SceneObject.AddComponent<GivesUp>();
        // Captures the log so that the expected error can be counted.
        using var log = Log.Capture();

        Assert.Empty(HitNames(new Vector2(50f, 50f)));
        Assert.Equal(new[] { "image" }, HitNames(new Vector2(50f, 50f)));
        Assert.Equal(1, filter.Asked);
        Assert.Equal(1, log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_mask_clips_the_drawing_of_its_children_but_not_its_own_graphic()
    {
        var f = new UiFixture();
        var viewport = f.ImageAt("viewport", 10f, 20f, 100f, 50f);
        viewport.SceneObject.AddComponent<UiMask>();
        var item = f.ImageAt("item", 0f, 0f, 300f, 300f, viewport.UiRect);
        f.Frame();

        // The viewport draws first and unclipped, then the item, cut to the viewport's rectangle
        // although it is 300 × 300 itself.
        var draws = f.Device.ScreenDraws;
        Assert.Equal(2, draws.Count);
        Assert.Null(draws[0].Scissor);
        Assert.Equal(new Rect(10f, 20f, 100f, 50f), draws[1].Scissor);

        viewport.SceneObject.Get<UiMask>()!.ShowMaskGraphic = false;
        f.Frame();
        // Only the item is drawn now. Its draw still carries the full, uncut rectangle, since
        // clipping is told by the scissor alone.
        Assert.Single(f.Device.ScreenDraws);
        Assert.Equal(item.UiRect.WorldRect, f.Device.ScreenDraws[0].Info.Rect);
    }
}

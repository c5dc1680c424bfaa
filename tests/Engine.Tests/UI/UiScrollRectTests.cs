/*
 * Checks the scroll list: how its content is sized by its rows, and how the wheel, a drag, a set
 * position and ScrollBy move it without leaving a gap. List builds the fixture, the scroll view
 * and its rows, and runs one frame so that the layout is done before a test measures anything.
 * Tests follow the scroll through Top, the content's upper edge in screen pixels, and the
 * normalized position, which is 1 at the top and 0 at the bottom.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.UI;

namespace Orbitkin.Engine.Tests.UI;

public class UiScrollRectTests
{
    /// <summary>
    /// A 200 × 300 list at screen x 100..300, y 100..400 whose content is a column of
    /// <paramref name="rows"/> 50-high rows (so 10 rows make 500).
    /// </summary>
    private static (UiFixture F, UiScrollRect Scroll, List<UiRect> Rows) List(int rows)
    {
        var f = new UiFixture();
        var scroll = UiScrollRect.Create("list", f.Canvas.UiRect, new Vector2(200f, 300f));
        var rect = scroll.UiRect;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(100f, 100f);
        var column = scroll.Content!.SceneObject.AddComponent<UiVerticalLayout>();
        // Keeps the column from stretching its rows, so each stays at its preferred 50 and the
        // content height is simply 50 times the active rows.
        column.ChildForceExpandHeight = false;
        var list = new List<UiRect>();
        for (int i = 0; i < rows; i++) list.Add(Row(scroll, i));
        f.Frame();
        return (f, scroll, list);
    }

    private static UiRect Row(UiScrollRect scroll, int i)
    {
        // The size given is zero: the column sets the width, and the layout element below asks for
        // the height.
        var row = UiRect.Create($"row{i}", scroll.Content, Vector2.Zero);
        // The image gives the row something for a raycast to hit.
        row.SceneObject.AddComponent<UiImage>();
        row.SceneObject.AddComponent<UiLayoutElement>().PreferredHeight = 50f;
        return row;
    }

    /// <summary>
    /// The viewport's top is at 400, so 400 means unscrolled and anything above it is the distance
    /// scrolled.
    /// </summary>
    private static float Top(UiScrollRect scroll) => scroll.Content!.WorldRect.yMax;

    [Fact]
    public void The_content_fits_its_rows_and_grows_and_shrinks_with_them()
    {
        var (f, scroll, rows) = List(10);
        Assert.Equal(500f, scroll.Content!.WorldRect.height, 3);
        Assert.Equal(400f, Top(scroll), 3);
        Assert.Equal(200f, scroll.Content.WorldRect.width, 3);

        Row(scroll, 10);
        f.Frame();
        Assert.Equal(550f, scroll.Content.WorldRect.height, 3);
        Assert.Equal(400f, Top(scroll), 3);

        // An inactive row takes no space, so eleven rows with one hidden measure 500 again.
        rows[0].SceneObject.SetActive(false);
        f.Frame();
        Assert.Equal(500f, scroll.Content.WorldRect.height, 3);
    }

    // Wheel notches over the list (negative towards the user) and where the content's top ends up.
    [Theory]
    [InlineData(new[] { -1f }, 430f)]
    [InlineData(new[] { -2f, 1f }, 430f)]
    [InlineData(new[] { -1f, 5f }, 400f)] // no gap above the first row
    [InlineData(new[] { -100f }, 600f)] // nor below the last
    public void The_wheel_over_the_list_scrolls_it_within_its_content(float[] notches, float top)
    {
        // One notch moves the content 30. Ten rows overflow the 300 high view by 200, so the top
        // stays within 400..600: -1 then 5 would reach 280 and stops at 400.
        var (f, scroll, _) = List(10);
        f.MouseTo(200f, 250f);
        foreach (var n in notches)
        {
            f.Input.Scroll(n);
            f.Frame();
        }
        Assert.Equal(top, Top(scroll), 3);
        // A top of 430 leaves 170 of the 200 still to scroll, a position of 0.85.
        Assert.Equal((600f - top) / 200f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_wheel_goes_up_from_the_hit_under_the_mouse_and_nowhere_else()
    {
        var (f, scroll, rows) = List(10);
        var listener = rows[3].SceneObject.AddComponent<ScrollRecorder>();
        f.MouseTo(200f, 250f);
        f.Input.Scroll(-1f);
        f.Frame();
        // The row under the mouse is the first handler; the list behind it hears nothing.
        Assert.Equal(new Vector2(0f, -1f), Assert.Single(listener.Seen));
        Assert.Equal(400f, Top(scroll), 3);

        listener.Enabled = false;
        // This point is right of the list, which ends at x 300, so the wheel has no handler to go
        // to.
        f.MouseTo(500f, 250f);
        f.Input.Scroll(-1f);
        f.Frame();
        Assert.Equal(400f, Top(scroll), 3);
    }

    [Fact]
    public void Dragging_a_row_scrolls_the_list_and_clicks_nothing()
    {
        var (f, scroll, rows) = List(10);
        var recorder = rows[2].SceneObject.AddComponent<PointerRecorder>();
        f.MouseTo(200f, 250f);
        f.MouseButton(true);
        // The two moves add up to 100, and the content follows all of it, including the step that
        // began the drag.
        f.MouseTo(200f, 300f);
        f.MouseTo(200f, 350f);
        Assert.True(scroll.IsDragging);
        f.MouseButton(false);

        Assert.Equal(500f, Top(scroll), 3);
        Assert.DoesNotContain("click", recorder.Log);
        Assert.False(scroll.IsDragging);

        // Dragging down past the top stops at the first row.
        f.MouseButton(true);
        // From 350 down to 100 would bring the top from 500 to 250; it stops at 400.
        f.MouseTo(200f, 200f);
        f.MouseTo(200f, 100f);
        f.MouseButton(false);
        Assert.Equal(400f, Top(scroll), 3);
    }

    [Fact]
    public void A_list_that_shrinks_comes_back_into_view_and_rows_outside_the_viewport_are_not_hit()
    {
        var (f, scroll, rows) = List(10);
        // At the bottom the content covers 100..600, which puts row 0 at 550..600, above the
        // viewport's edge at 400.
        scroll.VerticalNormalizedPosition = 0f;
        f.Frame();
        Assert.Equal(600f, Top(scroll), 3);
        // Row 0 sits above the viewport now: the mask keeps the mouse from reaching it.
        Assert.DoesNotContain(UiEventSystem.Raycast(new Vector2(200f, 580f)), h => h.Object == rows[0].SceneObject);

        // Four rows remain, 200 high and shorter than the viewport. With nothing to scroll, the
        // content goes back to the top and the position reads 1.
        for (int i = 4; i < 10; i++) rows[i].SceneObject.SetActive(false);
        f.Frame(2);
        Assert.Equal(200f, scroll.Content!.WorldRect.height, 3);
        Assert.Equal(400f, Top(scroll), 3);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_position_event_reports_each_move()
    {
        var (f, scroll, _) = List(10);
        var seen = new List<Vector2>();
        scroll.OnValueChanged.AddListener(seen.Add);
        // 50 of the 200 that can be scrolled takes the position from 1 to 0.75. The next call is
        // cut off at 0, and the third moves nothing and so raises no event.
        scroll.ScrollBy(new Vector2(0f, 50f));
        scroll.ScrollBy(new Vector2(0f, 1000f));
        scroll.ScrollBy(new Vector2(0f, 1000f));
        Assert.Equal(new[] { 0.75f, 0f }, seen.Select(v => MathF.Round(v.y, 3)));
        Assert.All(seen, v => Assert.Equal(0f, v.x));
        f.Frame();
    }

    private sealed class ScrollRecorder : Behaviour, IScrollHandler
    {
        public readonly List<Vector2> Seen = new();
        public void OnScroll(PointerData pointer) => Seen.Add(pointer.ScrollDelta);
    }
}

/*
 * Checks how moves, presses and canvas groups change which UI control is selected and what state
 * it shows. Grid gives each test case a new fixture with five controls; Move selects one of them,
 * sends it a move and returns the name selected afterwards. The tests then read the event system's
 * selected object, each control's CurrentState and the tint of its graphic. A change of group,
 * tint or layout is followed by Frame before it is checked.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.UI;

namespace Orbitkin.Engine.Tests.UI;

public class UiNavigationTests
{
    /// <summary>Controls A B over C D in a grid, and E low on the right; each 80 × 40.</summary>
    private static (UiFixture F, Dictionary<string, UiSelectable> Controls) Grid()
    {
        var f = new UiFixture();
        var controls = new Dictionary<string, UiSelectable>();
        // The positions are lower-left corners in screen pixels, so A covers x 100..180 and y
        // 400..440; the press at (120, 410) further down relies on that.
        foreach (var (name, x, y) in new[] { ("A", 100f, 400f), ("B", 300f, 400f), ("C", 100f, 200f), ("D", 300f, 200f), ("E", 600f, 100f) })
        {
            var image = f.ImageAt(name, x, y, 80f, 40f);
            controls[name] = image.SceneObject.AddComponent<UiSelectable>();
        }
        f.Frame();
        return (f, controls);
    }

    private static string Move(UiFixture f, Dictionary<string, UiSelectable> controls, string from, MoveDirection direction)
    {
        f.Events.SetSelected(controls[from].SceneObject);
        // The move goes to the selected object, whose own handler changes the selection; with no
        // neighbour that way it stays, and the starting name comes back.
        UiEvents.Execute(f.Events.SelectedObject, new MoveData(direction));
        return f.Events.SelectedObject!.Name;
    }

    [Theory]
    [InlineData("A", MoveDirection.Right, "B")]
    [InlineData("A", MoveDirection.Down, "C")]
    [InlineData("A", MoveDirection.Left, "A")]
    [InlineData("A", MoveDirection.Up, "A")]
    [InlineData("C", MoveDirection.Up, "A")]
    [InlineData("B", MoveDirection.Down, "D")]
    [InlineData("D", MoveDirection.Right, "E")]
    [InlineData("E", MoveDirection.Left, "D")]
    public void Automatic_moves_pick_the_nearest_control_that_way(string from, MoveDirection direction, string expected)
    {
        // Nothing lies left of or above A, so those moves expect A again. D and E reach each other
        // although E sits 100 lower.
        var (f, controls) = Grid();
        Assert.Equal(expected, Move(f, controls, from, direction));
    }

    [Fact]
    public void Explicit_neighbours_replace_the_search_and_skipped_controls_are_passed_over()
    {
        var (f, c) = Grid();
        // Down now leads to D where the search gives C, and Right to E where it gives B.
        c["A"].Navigation = UiNavigation.Explicit(up: null, down: c["D"], left: null, right: c["E"]);
        Assert.Equal("D", Move(f, c, "A", MoveDirection.Down));
        Assert.Equal("E", Move(f, c, "A", MoveDirection.Right));
        Assert.Equal("A", Move(f, c, "A", MoveDirection.Up));

        c["B"].Interactable = false;
        c["C"].Navigation = new UiNavigation { Mode = NavigationMode.None };
        // Mode None keeps C where it is, although D lies straight to its right.
        Assert.Equal("C", Move(f, c, "C", MoveDirection.Right));
        // D still searches: B, straight above, is not interactable, so A, up and to the left, is
        // taken.
        Assert.Equal("A", Move(f, c, "D", MoveDirection.Up));
    }

    [Fact]
    public void Selection_tells_both_controls_and_shows_the_selected_state()
    {
        var (f, c) = Grid();
        var a = c["A"];
        var image = (UiImage)a.TargetGraphic!;
        f.Events.SetSelected(a.SceneObject);
        Assert.True(a.HasSelection);
        Assert.Equal(SelectionState.Selected, a.CurrentState);

        f.Events.SetSelected(c["B"].SceneObject);
        f.Frame();
        Assert.False(a.HasSelection);
        Assert.Equal(SelectionState.Normal, a.CurrentState);

        // The tint fades on the unscaled clock and ends at the normal colour.
        f.Frame(10);
        Assert.Equal(UiColorBlock.Default.Normal, image.TintColor);
        Assert.Equal(UiColorBlock.Default.Selected, ((UiImage)c["B"].TargetGraphic!).TintColor);
    }

    [Fact]
    public void A_press_selects_the_control_and_a_press_on_nothing_clears_the_selection()
    {
        var (f, c) = Grid();
        f.MouseTo(120f, 410f);
        f.MouseButton(true);
        Assert.Equal(SelectionState.Pressed, c["A"].CurrentState);
        f.MouseButton(false);
        Assert.Equal("A", f.Events.SelectedObject!.Name);
        Assert.Equal(SelectionState.Selected, c["A"].CurrentState);

        // This point is outside all five controls, so the press finds no handler and the selection
        // becomes null.
        f.MouseTo(700f, 500f);
        f.MouseButton(true);
        f.MouseButton(false);
        Assert.Null(f.Events.SelectedObject);
        Assert.Equal(SelectionState.Normal, c["A"].CurrentState);
    }

    [Fact]
    public void A_canvas_group_that_is_not_interactable_disables_its_controls()
    {
        var (f, c) = Grid();
        var group = f.Canvas.SceneObject.AddComponent<UiCanvasGroup>();
        group.Interactable = false;
        f.Frame();
        Assert.All(c.Values, s => Assert.Equal(SelectionState.Disabled, s.CurrentState));
        // B is disabled by the same group, so the search from A has no candidate left and returns
        // null.
        Assert.Null(c["A"].FindSelectableOnRight());

        group.Interactable = true;
        f.Frame();
        Assert.Equal(SelectionState.Normal, c["A"].CurrentState);
    }
}

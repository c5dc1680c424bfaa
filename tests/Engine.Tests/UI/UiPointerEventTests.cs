/*
 * Checks which objects hear pointer events, in what order and with which pointer id. Recorder
 * components on the elements write each event as "name:id" into a log, and the tests compare the
 * whole log, so an extra or misplaced event fails too. The mouse helpers deliver their events at
 * once, while touches set through f.Input are heard on the next Frame. Logs grow through a test,
 * so each later assertion repeats the earlier events.
 */
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.UI;

namespace Orbitkin.Engine.Tests.UI;

public class UiPointerEventTests
{
    private static PointerRecorder Button(UiFixture f, string name, float x, float y) =>
        f.ImageAt(name, x, y, 100f, 100f).SceneObject.AddComponent<PointerRecorder>();

    // Mouse steps (move to x, y or press / release) and what the button at 100..200 hears.
    [Theory]
    [InlineData("move 150 150; press; release; move 300 300", "enter:-1 down:-1 up:-1 click:-1 exit:-1")]
    [InlineData("move 150 150; press; move 300 300; release", "enter:-1 down:-1 exit:-1 begindrag:-1 drag:-1 up:-1 enddrag:-1")]
    [InlineData("move 300 300; press; move 150 150; release", "enter:-1")]
    [InlineData("move 150 150; press; move 155 150; move 180 150; move 190 150; release", "enter:-1 down:-1 begindrag:-1 drag:-1 drag:-1 up:-1 click:-1 enddrag:-1")]
    [InlineData("move 150 150; rpress; rrelease", "enter:-1 down:-2 up:-2 click:-2")]
    public void The_mouse_enters_presses_clicks_drags_and_exits(string steps, string expected)
    {
        // The rows differ in where the press and release fall. A press on empty space at (300,
        // 300) gives the button no down, up or click later. Moving from 150 to 155 is too short to
        // begin a drag, while 180 begins one and drags in the same step. Released over the button,
        // that drag still clicks, because the button handles both press and drag. The right button
        // reports as -2, but entering stays with -1.
        var f = new UiFixture();
        var button = f.ImageAt("button", 100f, 100f, 100f, 100f).SceneObject.AddComponent<DragRecorder>();
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            var parts = step.Split(' ');
            switch (parts[0])
            {
                case "move": f.MouseTo(float.Parse(parts[1]), float.Parse(parts[2])); break;
                case "press": f.MouseButton(true); break;
                case "release": f.MouseButton(false); break;
                case "rpress": f.MouseButton(true, 1); break;
                case "rrelease": f.MouseButton(false, 1); break;
            }
        }
        Assert.Equal(expected, button.Log);
    }

    [Fact]
    public void Each_finger_enters_presses_and_releases_on_its_own_and_a_lifted_finger_exits()
    {
        var f = new UiFixture(mode: InputMode.Touch);
        var a = Button(f, "a", 100f, 100f);
        var b = Button(f, "b", 300f, 100f);

        // Both fingers are set before one Frame, so the two presses arrive together and must still
        // be told apart by id.
        f.Input.Touch(0, new Vector2(150f, 150f)).Touch(1, new Vector2(350f, 150f));
        f.Frame();
        Assert.Equal("enter:0 down:0", a.Log);
        Assert.Equal("enter:1 down:1", b.Log);

        // Finger 0 slides off a onto b: a hears the exit, b the enter, and nobody a second press.
        f.Input.Touch(0, new Vector2(330f, 150f));
        f.Frame();
        Assert.Equal("enter:0 down:0 exit:0", a.Log);
        Assert.Equal("enter:1 down:1 enter:0", b.Log);

        // Lifted over b, finger 0 lets go of a (which it pressed), clicks nothing, and leaves b.
        f.Input.Lift(0);
        f.Frame();
        Assert.Equal("enter:0 down:0 exit:0 up:0", a.Log);
        Assert.Equal("enter:1 down:1 enter:0 exit:0", b.Log);

        f.Input.Lift(1);
        f.Frame();
        // Finger 1 pressed and lifted on b, so it clicks; finger 0 passing over b in between has
        // not disturbed that press.
        Assert.Equal("enter:1 down:1 enter:0 exit:0 up:1 click:1 exit:1", b.Log);
        Assert.False(f.Events.IsPointerOverUi(1));
    }

    [Fact]
    public void Presses_go_to_the_first_handler_up_the_chain_and_every_ancestor_hears_enter_and_exit()
    {
        var f = new UiFixture();
        var outer = f.ImageAt("outer", 0f, 0f, 400f, 400f);
        var outerRecorder = outer.SceneObject.AddComponent<PointerRecorder>();
        // The middle rectangle has no graphic and cannot be hit itself; it hears events only
        // through its child, the icon.
        var middle = UiRect.Create("middle", outer.UiRect, new Vector2(400f, 400f));
        var middleRecorder = middle.SceneObject.AddComponent<PointerRecorder>();
        var icon = f.ImageAt("icon", 100f, 100f, 50f, 50f, middle);

        f.MouseTo(120f, 120f);
        f.MouseButton(true);
        f.MouseButton(false);
        // The mouse leaves the icon but is still on outer's own image, so middle hears an exit and
        // outer does not.
        f.MouseTo(300f, 300f);

        Assert.Equal("enter:-1 down:-1 up:-1 click:-1 exit:-1", middleRecorder.Log);
        Assert.Equal("enter:-1", outerRecorder.Log);
        Assert.True(f.Events.IsPointerOverUi());
        Assert.Equal("outer", f.Events.GetPointer(Orbitkin.Engine.Input.Input.MousePointerId)!.PointerEnter!.Name);
        Assert.Equal("icon", icon.Name);
    }

    /// <summary>
    /// Handles presses but no drags, so a drag that starts on it has to look for a handler further
    /// up.
    /// </summary>
    private sealed class PressOnly : Behaviour, IPointerDown, IPointerUp, IPointerClick
    {
        public readonly List<string> Seen = new();
        public void OnPointerDown(PointerData p) => Seen.Add("down");
        public void OnPointerUp(PointerData p) => Seen.Add("up");
        public void OnPointerClick(PointerData p) => Seen.Add("click");
    }

    [Fact]
    public void A_drag_taken_by_a_parent_lets_go_of_the_childs_press_without_a_click()
    {
        var f = new UiFixture(mode: InputMode.Touch);
        var list = f.ImageAt("list", 0f, 0f, 400f, 400f);
        var listRecorder = list.SceneObject.AddComponent<DragRecorder>();
        var item = f.ImageAt("item", 100f, 100f, 100f, 100f, list.UiRect).SceneObject.AddComponent<PressOnly>();

        f.Input.Touch(3, new Vector2(150f, 150f));
        f.Frame();
        // The finger moves 40 up and is still inside the item, so a lift here would click if the
        // list had not taken the drag. The item gets its up when it loses the press, and the list
        // logs no down because the item took it.
        f.Input.Touch(3, new Vector2(150f, 190f));
        f.Frame();
        f.Input.Lift(3);
        f.Frame();

        Assert.Equal(new[] { "down", "up" }, item.Seen);
        Assert.Equal("enter:3 begindrag:3 drag:3 enddrag:3 exit:3", listRecorder.Log);
    }
}

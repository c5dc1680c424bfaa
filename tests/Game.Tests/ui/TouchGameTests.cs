/*
 * Plays the real touch interface with scripted mouse moves and presses that count as a finger,
 * stepping frames so that each input is seen before the next. Tests address buttons by their index
 * in UIManager.touchArea: slot 2 jumps or takes off, slot 3 attacks or lands, and slot 4 is the
 * context button. Some tests go through the pointer, others call the manager or broadcast a
 * message and then check panels, sprites and the pause count. The layout test also starts a second
 * game on the same save folder.
 */
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Core;
using Orbitkin.Game.Tests.Content;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Visuals;
using A = Orbitkin.Game.Ui.UITouchAction.TouchActionId;

namespace Orbitkin.Game.Tests.Ui;

/// <summary>The game's own touch buttons, tutorials and fade with the mouse acting as a finger (--touch-sim).</summary>
public sealed class TouchGameTests : IDisposable
{
    private readonly ContentGame _game = ContentGame.Menus(InputMode.TouchSimulation);

    public void Dispose() => _game.Dispose();

    private UIManager Ui => _game.Ui;

    /// <summary>
    /// The centre is used directly as a mouse position and as a raycast point, so rects and pointer
    /// share one coordinate space. It is computed at each call and follows a button that has moved.
    /// </summary>
    private Vector2 CentreOf(int slot) => Ui.touchArea[slot].Get<UiRect>()!.WorldRect.center;

    [Fact]
    public void A_finger_on_a_touch_button_holds_it_until_it_lifts()
    {
        Assert.Equal(1f, Ui.inputPanel!.Get<UiCanvasGroup>()!.Alpha);
        // The pointer gets a frame to arrive before the press, so the press lands on the button.
        _game.Input.MoveMouse(CentreOf(2));
        _game.Step();
        _game.Input.SetMouseButton(0, true);
        _game.Step();
        // The press edge is checked in its own frame; after three more frames the hold is what
        // counts.
        Assert.True(Ui.touchArea[2].TouchedDown());
        _game.Step(3);
        Assert.True(Ui.touchArea[2].Touched());
        Assert.False(Ui.touchArea[0].Touched());
        _game.Input.SetMouseButton(0, false);
        _game.Step();
        Assert.True(Ui.touchArea[2].TouchedUp());
        Assert.False(Ui.touchArea[2].Touched());
    }

    [Fact]
    public void The_context_button_shows_while_asked_and_boarding_the_lander_switches_slots_2_and_3_and_shows_the_radar()
    {
        var context = (UITouchInteract)Ui.touchArea[4];
        Assert.False(context.SceneObject.ActiveSelf);
        // Both actions are asked for in every frame, because a request lasts only briefly;
        // EnterLander wins over Interact by priority.
        for (int i = 0; i < 5; i++)
        {
            context.RequestAction(A.EnterLander);
            context.RequestAction(A.Interact);
            _game.Step();
        }
        Assert.True(context.SceneObject.ActiveSelf);
        Assert.Equal(A.EnterLander, context.TouchActionId);
        // With nobody asking, the button hides after three frames that ran a physics step, as
        // TouchTests pins; five frames leave room for frames without one.
        _game.Step(5);
        Assert.False(context.SceneObject.ActiveSelf);

        // The message is sent by name, so renaming it on one side only would leave the slots
        // unchanged without a compile error.
        Messenger.Broadcast("LanderControl", true);
        Assert.Equal(A.TakeOff, Ui.touchArea[2].TouchActionId);
        Assert.Equal(A.Land, Ui.touchArea[3].TouchActionId);
        Assert.Equal(UIPanel.UIState.Active, Ui.radarPanel!.State);
        Messenger.Broadcast("LanderControl", false);
        Assert.Equal(A.Jump, Ui.touchArea[2].TouchActionId);
        // The astronaut carries the bubble gun: its attack slot throws.
        Assert.True(_game.Gm.player!.PlayerModel!.gunRigged);
        Assert.Equal(A.ThrowBubble, Ui.touchArea[3].TouchActionId);
        Assert.Equal(UIPanel.UIState.Inactive, Ui.radarPanel.State);
    }

    [Fact]
    public void The_map_hides_the_touch_buttons_and_the_new_map_indicator_and_shows_its_open_sprite()
    {
        // Switched on by hand, so that finding it off later is the map's doing.
        Ui.newMap!.SetActive(true);
        _game.Gm.OpenUniverseMap();
        _game.Step(90);
        Assert.Equal(UIPanel.UIState.Inactive, Ui.inputPanel!.State);
        Assert.False(Ui.inputPanel.SceneObject.ActiveSelf);
        Assert.False(Ui.newMap.ActiveSelf);
        Assert.Same(Ui.mapSprite, Ui.mapButton!.Get<UiImage>()!.OverrideSprite);
        // The same call closes the map when it is open. Clearing the override sprite gives the
        // button its normal picture back.
        _game.Gm.OpenUniverseMap();
        _game.Step(90);
        Assert.Equal(UIPanel.UIState.Active, Ui.inputPanel.State);
        Assert.Null(Ui.mapButton.Get<UiImage>()!.OverrideSprite);
    }

    [Fact]
    public void A_tutorial_bounces_in_pauses_and_OK_resumes()
    {
        Ui.OpenPanel(UIManager.UIPanelType.Tutorial);
        // The pause is counted as soon as the panel opens, before any frame runs.
        Assert.Equal(1, _game.Gm.pauseRefCount);
        _game.Step(80);
        Assert.Equal("OK", _game.Selected);
        _game.Click("OK");
        Assert.Empty(Ui.PanelStack);
        Assert.Equal(0, _game.Gm.pauseRefCount);
        // The click already emptied the stack and released the pause; the object itself is only
        // required to be off after these frames for the closing.
        _game.Step(40);
        Assert.False(Ui.tutorialPanel!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void While_the_screen_fades_no_control_can_be_hit()
    {
        var fade = Engine.Objects.SceneObject.FindByName("Transition")!.Get<ScreenFade>()!;
        var point = CentreOf(2);
        // Entry 0 is the topmost hit, the control that would receive the touch.
        Assert.Same(Ui.touchArea[2].SceneObject, UiEventSystem.Raycast(point)[0].Object);
        // Half faded is enough: the object named "Area" then lies over the button and takes the
        // hit, until alpha is back at 0.
        fade.alpha = 0.5f;
        _game.Step();
        Assert.Equal("Area", UiEventSystem.Raycast(point)[0].Object.Name);
        fade.alpha = 0f;
        _game.Step();
        Assert.Same(Ui.touchArea[2].SceneObject, UiEventSystem.Raycast(point)[0].Object);
    }

    [Fact]
    public void The_layout_page_moves_a_button_by_dragging_its_proxy_and_the_layout_persists()
    {
        _game.Tap(Key.Escape);
        _game.Step(80);
        _game.Click("TabSettings");
        _game.Click("Controls");
        _game.Step();
        var proxy = ContentGame.Get<UiRect>("ProxyJump");
        // The proxy must open exactly over the button it stands for, otherwise applying without a
        // drag would shift the layout.
        Assert.Equal(CentreOf(2), proxy.WorldRect.center);

        // Drag the proxy 200 pixels left and 100 up, then apply.
        var from = proxy.WorldRect.center;
        _game.Input.MoveMouse(from);
        _game.Step();
        _game.Input.SetMouseButton(0, true);
        _game.Step();
        // Ten moves of (-20, 10) take the pointer to (-200, 100). The first one only starts the
        // drag, so the proxy covers the other nine: (-180, 90).
        for (int i = 1; i <= 10; i++)
        {
            _game.Input.MoveMouse(from + new Vector2(-20f * i, 10f * i));
            _game.Step();
        }
        _game.Input.SetMouseButton(0, false);
        _game.Step();
        // Two measures are kept: the anchored position is what gets stored and compared exactly,
        // while the centre shows where the button lands on screen, within one pixel.
        var moved = proxy.AnchoredPosition;
        var dropped = proxy.WorldRect.center;
        // The proxy follows the pointer from where the drag began (one step past the press).
        Assert.True(Vector2.Distance(from + new Vector2(-180f, 90f), dropped) < 1f, $"{dropped}");
        _game.Click("Apply");
        Assert.False(_game.Ui.pausePanel!.Get<UIPause>()!.panelControls!.SceneObject.ActiveSelf);
        Assert.Equal(moved, Ui.touchArea[2].Get<UiRect>()!.AnchoredPosition);
        Assert.True(Vector2.Distance(dropped, CentreOf(2)) < 1f, $"{CentreOf(2)}");

        // Nothing here calls a save, so finding the position in a second game on the same folder
        // shows that applying the layout stored it.
        using var again = ContentGame.Menus(InputMode.TouchSimulation, _game.DataDir);
        Assert.Equal(moved, again.Ui.touchArea[2].Get<UiRect>()!.AnchoredPosition);
    }
}

/*
 * Checks how a UIPanel slides on and off the screen by running engine frames of chosen lengths and
 * comparing its anchored position with hand-worked values. The constructor fixes the static screen
 * size those values depend on, Build makes a panel that has not started yet, and the first
 * RunFrame starts it and settles its outside position. From there a test calls Activate, advances
 * time and reads the position, state and active flag. Dispose puts the screen size back for tests
 * that run later.
 */
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Tests.Ui;

/// <summary>
/// The panel slide on a 1920 × 1080 screen with canvas scale 1.5: a 400 × 200 panel, pivot in its
/// middle, shown at (100, 50) from the canvas centre (600 × 300 pixels on screen).
/// </summary>
public sealed class UIPanelTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create();
    private const double Frame = 0.01;

    public UIPanelTests()
    {
        _host.RethrowExceptions = true;
        Screen.Width = 1920;
        Screen.Height = 1080;
    }

    public void Dispose()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    /// <summary>
    /// Returns before any frame has run, so side and stateAtStart are in place when the panel
    /// starts, and a test can still call Activate ahead of that start.
    /// </summary>
    private static UIPanel Build(UIPanel.UISide side, UIPanel.UIState atStart = UIPanel.UIState.Inactive)
    {
        var canvas = new SceneObject("Canvas").AddComponent<UiCanvas>();
        canvas.ScaleFactor = 1.5f;
        var rect = UiRect.Create("Panel", canvas.UiRect, new Vector2(400f, 200f));
        rect.AnchoredPosition = new Vector2(100f, 50f);
        var panel = rect.SceneObject.AddComponent<UIPanel>();
        panel.side = side;
        panel.stateAtStart = atStart;
        return panel;
    }

    private static Vector2 Position(UIPanel panel) => panel.Get<UiRect>()!.AnchoredPosition;

    /// <summary>
    /// Expected outside positions. The panel leaves along one axis and keeps the other: 960 + 300 =
    /// 1260 sideways (half the screen plus half the panel, in pixels) and 540 + 150 = 690 up or
    /// down.
    /// </summary>
    public static TheoryData<UIPanel.UISide, float, float> Sides => new()
    {
        // Left: the right edge just off the left of the screen: -(960 + 100) - 300.
        { UIPanel.UISide.Left, -1260f, 50f },
        { UIPanel.UISide.Right, 1260f, 50f },
        { UIPanel.UISide.Top, 100f, 690f },
        { UIPanel.UISide.Bottom, 100f, -690f },
        // A side outside the four: the panel never moves.
        { (UIPanel.UISide)7, 100f, 50f },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void A_panel_starts_hidden_beyond_its_side_and_slides_in_with_one_bounce(UIPanel.UISide side, float outX, float outY)
    {
        var panel = Build(side);
        _host.RunFrame(Frame);
        Assert.Equal(new Vector2(outX, outY), panel.outsidePosition);
        Assert.Equal(new Vector2(outX, outY), Position(panel));
        // Hiding also deactivates the object, so the panel with side 7, which stays at (100, 50),
        // is hidden too.
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal(UIPanel.UIState.Inactive, panel.State);

        var shown = new List<UIPanel>();
        panel.OnShow.AddListener(shown.Add);
        panel.Activate(true);
        // The repeat finds the panel already active, so OnShow fires once.
        panel.Activate(true);
        Assert.Single(shown);
        Assert.True(panel.SceneObject.ActiveSelf);

        // 8/11 of the 1.2 s slide: the ease reaches the inside position, then dips to 0.89656 of
        // the way at 19/22 before settling.
        _host.RunFrame(1.2 * 8 / 11);
        AssertNear(new Vector2(100f, 50f), Position(panel));
        // Brings the slide to 1.2 × 19/22 s. For the left side the expected x is -1260 + 1360 ×
        // 0.89656, about -40.7.
        _host.RunFrame(1.2 * (19.0 / 22 - 8.0 / 11));
        AssertNear(new Vector2(outX, outY) + (new Vector2(100f, 50f) - new Vector2(outX, outY)) * 0.89656f, Position(panel));
        // About 1.44 s have now passed, more than the 1.2 s duration, so the timer must have
        // stopped.
        _host.RunFrame(0.4);
        AssertNear(new Vector2(100f, 50f), Position(panel));
        Assert.False(panel.displaytimer.running);
    }

    [Fact]
    public void Hiding_slides_out_linearly_and_deactivates_only_after_the_slide()
    {
        var panel = Build(UIPanel.UISide.Right);
        _host.RunFrame(Frame);
        panel.Activate(true);
        // Longer than the 1.2 s show slide, so hiding starts from a panel at rest.
        _host.RunFrame(1.3);
        _host.RunFrame(Frame);
        var hidden = new List<UIPanel>();
        panel.OnHide.AddListener(hidden.Add);
        panel.Activate(false);
        panel.Activate(false);
        Assert.Single(hidden);

        // Half of the 0.6 s hide slide: 100 + (1260 - 100) / 2 = 680.
        _host.RunFrame(0.3);
        AssertNear(new Vector2(680f, 50f), Position(panel));
        Assert.True(panel.SceneObject.ActiveSelf);
        _host.RunFrame(0.3);
        Assert.True(panel.SceneObject.ActiveSelf);   // exactly the duration is not past it
        _host.RunFrame(Frame);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(1260f, 50f), Position(panel));
    }

    [Fact]
    public void A_panel_reversed_mid_slide_starts_its_new_slide_from_the_far_end()
    {
        var panel = Build(UIPanel.UISide.Bottom);
        _host.RunFrame(Frame);
        panel.Activate(true);
        _host.RunFrame(0.3);
        Assert.True(Position(panel).y < 0f);
        panel.Activate(false);
        // One frame of hiding gives y = 50 - 740 × 0.01 / 0.6, about 37.7. A slide that began
        // where the panel had got to, below 0, could not give this.
        _host.RunFrame(Frame);
        // From the inside position, whatever the panel had reached.
        AssertNear(new Vector2(100f, 50f + (-690f - 50f) * (float)(Frame / 0.6)), Position(panel));
    }

    [Fact]
    public void A_panel_shown_before_its_first_start_stays_shown_and_slides_in()
    {
        var panel = Build(UIPanel.UISide.Left);
        // Comes before the panel's start, whose stateAtStart is Inactive; the start must not undo
        // the request.
        panel.Activate(true);
        _host.RunFrame(Frame);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(UIPanel.UIState.Active, panel.State);
        _host.RunFrame(1.3);
        AssertNear(new Vector2(100f, 50f), Position(panel));
        Assert.True(panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_panel_that_starts_active_stays_in_place()
    {
        var panel = Build(UIPanel.UISide.Top, UIPanel.UIState.Active);
        _host.RunFrame(Frame);
        Assert.Equal(UIPanel.UIState.Active, panel.State);
        Assert.Equal(new Vector2(100f, 50f), Position(panel));
        // The outside position is worked out even for a panel that starts in view, so a later hide
        // has somewhere to go.
        Assert.Equal(new Vector2(100f, 690f), panel.outsidePosition);
    }

    /// <summary>
    /// Allows a distance of 0.05 for float rounding along the slide.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.05f, $"expected {expected}, got {actual}");
    }
}

using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Timing;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Ui;
using A = Orbitkin.Game.Ui.UITouchAction.TouchActionId;

namespace Orbitkin.Game.Tests.Ui;

/// <summary>Touch buttons' press and release edges and the context button's request windows, on a bare host.</summary>
public sealed class TouchTests
{
    private readonly EngineHost _host = EngineHost.Create();

    public TouchTests() => _host.RethrowExceptions = true;

    private static T Button<T>() where T : UITouchArea, new()
    {
        var canvas = new SceneObject("Canvas").AddComponent<UiCanvas>();
        var rect = UiRect.Create("Button", canvas.UiRect, new Vector2(100f, 100f));
        rect.SceneObject.AddComponent<UiImage>();
        return rect.SceneObject.AddComponent<T>();
    }

    private static PointerData Finger(int id) => new(id, PointerButton.Left);

    /// <summary>Events per frame: d = down, u = up, n = enter, x = exit, each with a finger (0 or 1); "." is a frame with none.</summary>
    [Theory]
    [InlineData("a press and a release in one frame: only released", "d0u0", "U")]
    [InlineData("a press, held, released", "d0 . u0", "D H U")]
    [InlineData("a second finger on a held button is ignored", "d0 d1u1 u0", "D H U")]
    [InlineData("a finger sliding on presses it", "n0 . x0", "D H U")]
    [InlineData("sliding off and lifting releases twice", "d0 x0 u0", "D U U")]
    public void Press_and_release_edges(string _, string script, string expected)
    {
        var button = Button<UITouchArea>();
        _host.RunFrame(0.02);
        var seen = new List<string>();
        foreach (var frame in script.Split(' '))
        {
            _host.RunFrame(0.02);
            for (int i = 0; i + 1 < frame.Length; i += 2)
            {
                var finger = Finger(frame[i + 1] - '0');
                switch (frame[i])
                {
                    case 'd': button.OnPointerDown(finger); break;
                    case 'u': button.OnPointerUp(finger); break;
                    case 'n': button.OnPointerEnter(finger); break;
                    case 'x': button.OnPointerExit(finger); break;
                }
            }
            // D pressed in this frame (and held), H held, U released in this frame, . idle.
            seen.Add(button.TouchedDown() && button.Touched() ? "D" : button.Touched() ? "H" : button.TouchedUp() ? "U" : ".");
        }
        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Fact]
    public void Switching_the_action_takes_its_sprites_and_an_action_without_an_entry_keeps_them()
    {
        var button = Button<UITouchArea>();
        Sprite S(string name) => Sprite.Create(TextureGenerator.Solid(2, 2, Color.white, name));
        var (jump, jumpDown, takeOff) = (S("jump"), S("jump pressed"), S("take off"));
        button.touchActions = new[]
        {
            new UITouchAction { actionId = A.Jump, defaultSprite = jump, pressedSprite = jumpDown },
            new UITouchAction { actionId = A.TakeOff, defaultSprite = takeOff },
        };
        _host.RunFrame(0.02);
        var image = button.Get<UiImage>()!;
        button.TouchActionId = A.Jump;
        Assert.Same(jump, image.Sprite);
        button.OnPointerDown(Finger(0));
        Assert.Same(jumpDown, image.Sprite);
        button.TouchActionId = A.TakeOff;   // held: the pressed sprite stays (the entry has none)
        Assert.Same(jumpDown, image.Sprite);
        button.OnPointerUp(Finger(0));
        Assert.Same(takeOff, image.Sprite);
        button.TouchActionId = A.Satellite;
        Assert.Equal(A.Satellite, button.TouchActionId);
        Assert.Same(takeOff, image.Sprite);
    }

    /// <summary>
    /// Requests per frame ("-" none), each frame either after a physics step ("+" prefix) or not;
    /// the expected shown action after each frame ("hidden" when the button's object is off).
    /// </summary>
    [Theory]
    [InlineData("a higher priority wins the window", "+Interact,EnterLander +- +-", "EnterLander EnterLander EnterLander")]
    [InlineData("a tie keeps the first", "+SwitchPlayerKitten,SwitchPlayerAstronaut +-", "SwitchPlayerKitten SwitchPlayerKitten")]
    [InlineData("the satellite beats everything", "+Jump,Land,Satellite,ExitLander", "Satellite")]
    [InlineData("no request for three stepped frames hides the button", "+Interact +- +- +- +-", "Interact Interact Interact hidden hidden")]
    [InlineData("frames without a step do not count", "+Interact - - - - +-", "Interact Interact Interact Interact Interact Interact")]
    [InlineData("a request after hiding shows it again", "+Interact +- +- +- +- +EnterPipe", "Interact Interact Interact hidden hidden EnterPipe")]
    public void The_context_button_shows_the_best_request_of_each_window(string _, string script, string expected)
    {
        var button = Button<UITouchInteract>();
        _host.RunFrame(0.005);
        var shown = new List<string>();
        foreach (var frame in script.Split(' '))
        {
            bool stepped = frame.StartsWith('+');
            var requests = frame.TrimStart('+');
            if (requests != "-")
                foreach (var r in requests.Split(',')) button.RequestAction(Enum.Parse<A>(r));
            // A 0.02 s frame runs one physics step before the frame step; a short one runs none.
            _host.RunFrame(stepped ? Clock.StepLength : 0.001);
            shown.Add(button.SceneObject.ActiveSelf ? button.TouchActionId.ToString() : "hidden");
        }
        Assert.Equal(expected, string.Join(" ", shown));
        if (!button.SceneObject.ActiveSelf)
        {
            Assert.Equal(1000, button.requestFrameCount);
            Assert.False(button.Get<UiImage>()!.Enabled);
        }
    }
}

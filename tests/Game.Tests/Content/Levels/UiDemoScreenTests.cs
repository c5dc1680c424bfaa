/*
 * Drives the demo UI screen through a real engine host with scripted input and a recording render
 * device, then checks what was drawn, selected and written. The constructor builds the host, adds
 * input, rendering and UI, and loads the scene. Each test then feeds keys, gamepad buttons, mouse
 * or touches into the shared input source, runs frames so the UI reacts, and reads the result back
 * from scene objects found by name. xUnit makes a new instance for each test, so selection and
 * slider value start afresh.
 */
using Orbitkin.Content.Demo;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Tests.Content.Levels;

public sealed class UiDemoScreenTests
{
    private readonly EngineHost _host;
    private readonly ScriptedInputSource _input = new();
    private readonly InputSystem _inputSystem;
    private readonly RecordingRenderDevice _device = new();

    public UiDemoScreenTests()
    {
        _host = EngineHost.Create();
        // An exception thrown while a frame runs reaches the test and fails it there, not later as
        // a puzzling assertion.
        _host.RethrowExceptions = true;
        Screen.Width = 1280;
        Screen.Height = 720;
        _inputSystem = _host.AddSystem(new InputSystem(_input, InputMode.Mouse));
        _host.AddSystem(new RenderSystem(_device));
        _host.AddSystem(new UiSystem());
        // The scene is loaded by name, so it has to be registered first.
        UiDemoScreen.Register();
        Scenes.Load(UiDemoScreen.SceneName);
        // Frames must run before a test looks: the drawing test reads the recorded draws without
        // running any of its own.
        _host.RunFrames(2);
    }

    private static string Selected => UiEventSystem.Current!.SelectedObject!.Name;
    private static string Status => SceneObject.FindByName("Status")!.Get<UiText>()!.Text;
    private static Vector2 CentreOf(string name) => SceneObject.FindByName(name)!.Get<UiRect>()!.WorldRect.center;
    private static UiToggle Toggle(string name) => SceneObject.FindByName(name)!.Get<UiToggle>()!;

    /// <summary>
    /// Press and release each get a frame of their own, so two taps in a row count as two presses
    /// and not one long hold.
    /// </summary>
    private void Tap(Key key)
    {
        _input.Press(key);
        _host.RunFrame(1.0 / 60.0);
        _input.Release(key);
        _host.RunFrame(1.0 / 60.0);
    }

    private void Tap(GamepadButton button)
    {
        _input.SetGamepadButton(0, button, true);
        _host.RunFrame(1.0 / 60.0);
        _input.SetGamepadButton(0, button, false);
        _host.RunFrame(1.0 / 60.0);
    }

    [Fact]
    public void The_screen_draws_sliced_and_simple_images_a_dial_and_text()
    {
        var kinds = _device.ScreenDraws.Select(d => d.Info.Kind).ToList();
        Assert.Contains(ScreenDrawKind.Quad, kinds);
        Assert.Contains(ScreenDrawKind.NineSlice, kinds);
        Assert.Contains(ScreenDrawKind.Filled, kinds);
        var texts = _device.ScreenDraws.Where(d => d.Info.Kind == ScreenDrawKind.Text).Select(d => d.Info.Text).ToList();
        Assert.Contains("Play", texts);
        Assert.Contains("Volume 50%", texts);
        // The buttons are laid out top to bottom by their column.
        Assert.True(CentreOf("Play").y > CentreOf("Options").y && CentreOf("Options").y > CentreOf("Quit").y);
    }

    [Fact]
    public void The_keyboard_moves_the_selection_and_enter_presses()
    {
        Assert.Equal("Play", Selected);
        Tap(Key.DownArrow);
        Assert.Equal("Options", Selected);
        Tap(Key.Enter);
        Assert.Equal("Options pressed", Status);

        // Up returns from Options to Play, and right from there reaches the difficulty toggles.
        Tap(Key.UpArrow);
        Tap(Key.RightArrow);
        Assert.Equal("Easy", Selected);
        Tap(Key.Enter);
        Assert.True(Toggle("Easy").IsOn);
        // Turning Easy on must also turn Normal off.
        Assert.False(Toggle("Normal").IsOn);
        Assert.Equal("Difficulty: Easy", Status);
    }

    [Fact]
    public void The_gamepad_moves_onto_the_slider_and_changes_it()
    {
        _input.ConnectGamepad(0, "pad");
        Tap(GamepadButton.DPadRight);
        Assert.Equal("Easy", Selected);
        Tap(GamepadButton.DPadDown);
        Assert.Equal("Volume", Selected);
        Tap(GamepadButton.DPadRight);
        Tap(GamepadButton.DPadRight);
        // The volume starts at 50% and each press right adds 10%, so two presses give 70%, which
        // the dial's fill shows as 0.7.
        Assert.Equal("Volume 70%", SceneObject.FindByName("VolumeLabel")!.Get<UiText>()!.Text);
        Assert.Equal(0.7f, SceneObject.FindByName("DialFill")!.Get<UiImage>()!.FillAmount, 3);
    }

    [Fact]
    public void The_mouse_and_fingers_press_buttons_and_toggles_and_drag_the_slider()
    {
        var quit = CentreOf("Quit");
        _input.MoveMouse(quit).SetMouseButton(0, true);
        _host.RunFrame(1.0 / 60.0);
        _input.SetMouseButton(0, false);
        _host.RunFrame(1.0 / 60.0);
        Assert.Equal("Quit pressed", Status);

        _inputSystem.ForceMode(InputMode.Touch);
        _input.SetTouchSupported(true).Touch(0, CentreOf("Hard"));
        _host.RunFrame(1.0 / 60.0);
        _input.Lift(0);
        _host.RunFrame(1.0 / 60.0);
        Assert.True(Toggle("Hard").IsOn);

        var track = SceneObject.FindByName("HandleArea")!.Get<UiRect>()!.WorldRect;
        // The finger lands a quarter along the track and slides to nine tenths while still down.
        // On a track from x = 100 and 400 wide, that is 200, then 460.
        _input.Touch(1, new Vector2(track.xMin + track.width * 0.25f, track.center.y));
        _host.RunFrame(1.0 / 60.0);
        _input.Touch(1, new Vector2(track.xMin + track.width * 0.9f, track.center.y));
        _host.RunFrame(1.0 / 60.0);
        _input.Lift(1);
        _host.RunFrame(1.0 / 60.0);
        Assert.Equal("Volume 90%", SceneObject.FindByName("VolumeLabel")!.Get<UiText>()!.Text);
    }
}

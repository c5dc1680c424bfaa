using Orbitkin.Content;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Core;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Tests.Ui;

/// <summary>
/// The game's own content, headless: the real "Preload" and first level, scripted keys, pad and
/// mouse, a manual clock of 1/60 s frames, save files in a temporary folder.
/// </summary>
public sealed class RealGame : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public readonly string DataDir;
    private readonly bool _ownsDataDir;
    public readonly EngineHost Host;
    public readonly ScriptedInputSource Input = new();

    /// <summary>With <paramref name="physics"/> the physics world runs too (contacts and triggers).</summary>
    public RealGame(InputMode mode = InputMode.Mouse, string? dataDir = null, Action? beforeStart = null, bool physics = false)
    {
        _ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("orbitkin-ui").FullName;
        Host = EngineHost.Create();
        Screen.Width = 1280;
        Screen.Height = 720;
        App.PersistentDataPath = DataDir;
        // The home system's opening cinematic has played: the game runs from the start.
        HomeSystemScene.SkipCinematic();
        Input.ConnectGamepad(0, "Test Pad");
        Host.AddSystem(new InputSystem(Input, mode));
        Host.AddSystem(new UiSystem());
        if (physics) Host.AddSystem(new Orbitkin.Engine.Physics.PhysicsWorld());
        beforeStart?.Invoke();
        ContentRegistry.RegisterAll();
        ContentRegistry.StartGame(null);
        Host.RunUntil(() => GameManager.postLoadLevel == -1 && Scenes.Active.Name == ContentRegistry.FirstLevelName && !GameManager.Instance!.IsLoadingInProgress(), 600, Frame, "the first level is active");
        // The fade in after the load.
        Step(60);
    }

    public UIManager Ui => UIManager.Instance!;
    public GameManager Gm => GameManager.Instance!;
    public LocalizationManager Localization => LocalizationManager.Instance!;

    public void Step(int frames = 1) => Host.RunFrames(frames, Frame);

    public void Tap(Key key)
    {
        Input.Press(key);
        Step();
        Input.Release(key);
        Step();
    }

    public void Tap(GamepadButton button)
    {
        Input.SetGamepadButton(0, button, true);
        Step();
        Input.SetGamepadButton(0, button, false);
        Step();
    }

    /// <summary>Pushes the pad's stick for one move and lets it go.</summary>
    public void Stick(float x, float y)
    {
        Input.SetGamepadAxis(0, GamepadAxis.LeftX, x).SetGamepadAxis(0, GamepadAxis.LeftY, y);
        Step();
        Input.SetGamepadAxis(0, GamepadAxis.LeftX, 0f).SetGamepadAxis(0, GamepadAxis.LeftY, 0f);
        Step(12);
    }

    public void Click(string name)
    {
        // A page that just opened is laid out in the next frame.
        Step();
        var target = Find(name);
        Input.MoveMouse(target.Get<UiRect>()!.WorldRect.center);
        Step();
        Input.SetMouseButton(0, true);
        Step();
        Input.SetMouseButton(0, false);
        Step();
    }

    public static SceneObject Find(string name) => SceneObject.FindByName(name) ?? throw new InvalidOperationException($"no active object '{name}'");

    public static T Get<T>(string name) where T : class => Find(name).Get<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}");

    public string? Selected => UiEventSystem.Current!.SelectedObject?.Name;

    public string SaveFile(string name) => Path.Combine(DataDir, "save_games", name + ".sav");

    public void Dispose()
    {
        App.PersistentDataPath = "";
        if (_ownsDataDir) Directory.Delete(DataDir, recursive: true);
    }
}

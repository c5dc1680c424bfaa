using Orbitkin.Content;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Raylib;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Core;
using Orbitkin.Game.Ui;

namespace Orbitkin.App.Tests;

/// <summary>The real game in a window with scripted keys: Escape opens the pause menu over the HUD.</summary>
public class PauseMenuWindowTests
{
    [Fact]
    public void Escape_opens_the_pause_menu_over_the_HUD_and_escape_closes_it()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No display: run the tests through ./test.sh, which starts Xvfb.");
        string dir = Directory.CreateTempSubdirectory("orbitkin-pause").FullName;
        var host = EngineHost.Create();
        var window = new RaylibWindow(new WindowOptions(1280, 720, "Orbitkin pause menu test", TargetFps: 0, VSync: false));
        var keys = new ScriptedInputSource();
        try
        {
            window.Open();
            host.AddSystem(window);
            Engine.Platform.App.PersistentDataPath = dir;
            // The home system's opening cinematic has played: the game runs from the start.
            Content.Scenes.HomeSystemScene.SkipCinematic();
            host.AddSystem(new PhysicsWorld());
            host.AddSystem(new InputSystem(keys, InputMode.Mouse));
            host.AddSystem(new AudioSystem(null));
            host.AddSystem(new AnimationSystem());
            host.AddSystem(new RenderSystem(new RaylibRenderDevice(window)));
            host.AddSystem(new UiSystem());
            ContentRegistry.RegisterAll();
            ContentRegistry.StartGame(null);
            host.RunFrames(90);

            string before = Path.Combine(dir, "hud.png");
            Shot(host, window, before);
            keys.Press(Key.Escape);
            host.RunFrame(1.0 / 60.0);
            keys.Release(Key.Escape);
            // Until the menu has slid in: every panel at rest.
            host.RunUntil(() => UIManager.Instance!.PanelStack.Count == 1 && PanelsAtRest(), 240, 1.0 / 60.0, "the pause menu is open");
            host.RunFrame(1.0 / 60.0);
            Assert.Single(UIManager.Instance!.PanelStack);
            Assert.Equal(0f, Engine.Timing.Clock.TimeScale);
            string during = Path.Combine(dir, "pause.png");
            Shot(host, window, during);

            var (w, _, hud) = PngProbe.Read(before);
            var (_, _, menu) = PngProbe.Read(during);
            int At(int[] pixels, int x, int y) => pixels[y * w + x];
            // The pause panel (900 × 560, centred) shows its Night frame left of its page; the HUD's
            // map button at the top-right stays as it was.
            Assert.Equal(0x1D2150, At(menu, 200, 400) & 0xFFFFFF);
            Assert.NotEqual(At(hud, 200, 400), At(menu, 200, 400));
            Assert.Equal(At(hud, 1230, 50), At(menu, 1230, 50));
            // The HUD's bubble icon at the top-left is Sea in its middle, under the menu too.
            Assert.Equal(0x3A9BD5, At(hud, 48, 44) & 0xFFFFFF);
            Assert.Equal(0x3A9BD5, At(menu, 48, 44) & 0xFFFFFF);

            keys.Press(Key.Escape);
            host.RunFrame(1.0 / 60.0);
            keys.Release(Key.Escape);
            host.RunUntil(() => UIManager.Instance!.PanelStack.Count == 0 && PanelsAtRest(), 240, 1.0 / 60.0, "the pause menu is closed");
            host.RunFrame(1.0 / 60.0);
            Assert.Empty(UIManager.Instance!.PanelStack);
            Assert.Equal(1f, Engine.Timing.Clock.TimeScale);
        }
        finally
        {
            host.Shutdown();
            Engine.Platform.App.PersistentDataPath = "";
            if (Environment.GetEnvironmentVariable("ORBITKIN_KEEP_SHOTS") == null) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>No panel is sliding in or out.</summary>
    private static bool PanelsAtRest() => Engine.SceneManagement.Scenes.FindAll<UIPanel>().All(p => !p.displaytimer.running);

    private static void Shot(EngineHost host, RaylibWindow window, string path)
    {
        window.RequestScreenshot(path);
        host.RunFrame(1.0 / 60.0);
        window.WaitForScreenshot();
        Assert.True(File.Exists(path), "no screenshot was written");
    }
}

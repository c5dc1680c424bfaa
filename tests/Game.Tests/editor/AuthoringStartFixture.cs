using Orbitkin.Content;
using Orbitkin.Content.Editor;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Tests.Editor;

/// <summary>
/// The editor scene as the authoring start builds it, in a fresh data folder, with scripted input.
/// <paramref name="drawn"/> adds a 1280 × 720 screen, the renderer on a recording device and the UI pass.
/// </summary>
public abstract class AuthoringStartFixture : IDisposable
{
    protected readonly string _dir;
    protected readonly ScriptedInputSource _input = new();
    protected readonly EngineHost _host;

    /// <summary>With <c>drawn</c>: the device that keeps each frame's draws.</summary>
    protected readonly RecordingRenderDevice? _device;

    /// <summary>The number format before the test, given back after it (a test may take another).</summary>
    private readonly System.Globalization.CultureInfo _format = App.Culture;

    protected AuthoringStartFixture(string folderPrefix, bool drawn = false, int settleFrames = 2)
    {
        _dir = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        if (drawn)
        {
            Screen.Width = 1280;
            Screen.Height = 720;
        }
        _host = EngineHost.Create();
        // The simulation runs as in the app: the editor must hold its level still by itself.
        _host.AddSystem(new PhysicsWorld());
        _host.AddSystem(new InputSystem(_input));
        if (drawn)
        {
            _device = new RecordingRenderDevice();
            _host.AddSystem(new RenderSystem(_device));
            _host.AddSystem(new UiSystem());
        }
        App.PersistentDataPath = _dir;
        ContentRegistry.RegisterAll();
        ContentRegistry.StartGame(null, authoring: true);
        _host.RunUntil(() => Scenes.Active.Name == EditorContent.SceneName && GameManager.postLoadLevel == -1, 20, 0.02, "the editor scene is active");
        Frames(settleFrames);
    }

    public virtual void Dispose()
    {
        App.IsAuthoring = false;
        App.PersistentDataPath = "";
        App.Culture = _format;
        Directory.Delete(_dir, recursive: true);
        GC.SuppressFinalize(this);
    }

    protected void Frames(int n = 1) => _host.RunFrames(n, 0.02);
}

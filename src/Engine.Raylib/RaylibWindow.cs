using Raylib_cs;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Platform;
using Rl = Raylib_cs.Raylib;

namespace Orbitkin.Engine.Raylib;

/// <summary>Options for the desktop window.</summary>
public sealed record WindowOptions(int Width = 1280, int Height = 720, string Title = "Orbitkin", int TargetFps = 60, bool VSync = true);

/// <summary>
/// The desktop window on Raylib: opens it, keeps <see cref="Screen"/> up to date, forwards focus
/// changes and can save the presented frame as PNG. When a <see cref="RaylibRenderDevice"/> draws
/// into it, the device opens and presents each frame; otherwise the window frames an empty render
/// itself, so input keeps being polled.
/// </summary>
public sealed class RaylibWindow : EngineSystem
{
    private readonly WindowOptions _options;
    private bool _open;
    private bool _focused = true;
    private string? _screenshotPath;

    public RaylibWindow(WindowOptions options) => _options = options;

    /// <summary>Runs first in every hook so drawing is framed around everyone else.</summary>
    public override int Order => -1000;

    /// <summary>True once a render device opens and presents the frames.</summary>
    internal bool PresentedByRenderer { get; set; }

    /// <summary>Raised just before the window (and its GL context) closes.</summary>
    internal event Action? Closing;

    /// <summary>True while the window is open.</summary>
    public bool IsOpen => _open;

    /// <summary>The colour the frame is cleared to.</summary>
    public Color ClearColor { get; set; } = new(14, 18, 40, 255);

    /// <summary>True when the user closed the window.</summary>
    public bool CloseRequested => _open && Rl.WindowShouldClose();

    /// <summary>Opens the window. Throws when no display can be opened.</summary>
    public void Open()
    {
        RaylibLog.Install();
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("Could not open the game window (is a display available?).");
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetTargetFPS(_options.TargetFps);
        _open = true;
        UpdateScreen();
    }

    /// <summary>Saves the next presented frame as PNG at <paramref name="path"/> (directories are created).</summary>
    public void RequestScreenshot(string path) => _screenshotPath = Path.GetFullPath(path);

    /// <summary>The real time of the last frame, as measured by the window's clock.</summary>
    public double FrameTime => _open ? Rl.GetFrameTime() : 0;

    public override void BeginFrame()
    {
        if (!_open) return;
        UpdateScreen();
        bool focused = Rl.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            EngineHost.Current?.NotifyFocus(focused);
        }
    }

    public override void Render()
    {
        if (!_open || PresentedByRenderer) return;
        BeginFrameDrawing();
    }

    public override void EndRender()
    {
        if (!_open || PresentedByRenderer) return;
        PresentFrame();
    }

    /// <summary>Opens the frame's drawing and clears it to <see cref="ClearColor"/>.</summary>
    internal void BeginFrameDrawing()
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(ClearColor);
    }

    /// <summary>Saves a requested screenshot, then presents the frame (and polls input).</summary>
    internal void PresentFrame()
    {
        if (_screenshotPath != null)
        {
            SaveScreenshot(_screenshotPath);
            _screenshotPath = null;
        }
        Rl.EndDrawing();
    }

    public override void Shutdown()
    {
        if (!_open) return;
        Closing?.Invoke();
        _open = false;
        Rl.CloseWindow();
    }

    private void SaveScreenshot(string path)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Read the back buffer before it is presented; the library's own screenshot call drops the
        // directory. Shapes are batched until the end of drawing, so flush the batch first.
        Rlgl.DrawRenderBatchActive();
        Image image = Rl.LoadImageFromScreen();
        try
        {
            if (!Rl.ExportImage(image, path)) Log.Error($"Could not write screenshot: {path}");
            else Log.Info($"Screenshot saved to: {path}");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    private static void UpdateScreen()
    {
        Screen.Width = Rl.GetScreenWidth();
        Screen.Height = Rl.GetScreenHeight();
    }
}

using System.Runtime.InteropServices;
using Raylib_cs;
using Orbitkin.Engine.Assets;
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
    private Task<string?>? _screenshotWrite;
    private string _screenshotWritePath = "";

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

    /// <summary>What the player is told to do when no window can be opened.</summary>
    public const string NoWindowHint = "run with --headless, or under a virtual display such as xvfb-run";

    /// <summary>The one line printed when no window can be opened, for <paramref name="reason"/>.</summary>
    public static string CannotOpenMessage(string reason) => $"cannot open a window: {reason}; {NoWindowHint}";

    /// <summary>
    /// Checks, before any window is created, that a display can be opened: on X11 systems that
    /// DISPLAY is set and its server answers. Returns null when it can, else the reason ("no
    /// display", ...). The window library itself cannot be asked: when it finds no display it goes
    /// on into drawing set-up and the process dies.
    /// </summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return "no display";
        try
        {
            nint connection = XOpenDisplay(0);
            if (connection == 0) return $"no display (the display \"{display}\" cannot be opened)";
            XCloseDisplay(connection);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is missing";
        }
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    /// <summary>True while <see cref="Open"/> creates the window (the log watches for its failure then).</summary>
    internal static bool Opening { get; private set; }

    /// <summary>
    /// Called from the library's log while the window is being created, when it reports that the
    /// window could not be made. The library would go on to set up drawing without a context and
    /// crash the process, so the one-line message is printed and the process ends here with code 1.
    /// </summary>
    internal static void FailOpening(string reason)
    {
        Console.Error.WriteLine(CannotOpenMessage(reason));
        Console.Error.Flush();
        Environment.Exit(1);
    }

    /// <summary>
    /// Opens the window. Check <see cref="DisplayProblem"/> first. A window the library cannot create
    /// ends the process with code 1 and one line on standard error (see <see cref="FailOpening"/>);
    /// one that reports itself not ready afterwards throws.
    /// </summary>
    public void Open()
    {
        RaylibLog.Install();
        var flags = ConfigFlags.ResizableWindow;
        if (Multisampled(Environment.GetEnvironmentVariable, HasRenderNode)) flags |= ConfigFlags.Msaa4xHint;
        else Log.Info("No graphics card found (software rendering): the window draws without multisampling");
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        Rl.SetConfigFlags(flags);
        Opening = true;
        try
        {
            Rl.InitWindow(_options.Width, _options.Height, _options.Title);
        }
        finally
        {
            Opening = false;
        }
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("the window library could not create the window");
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetTargetFPS(_options.TargetFps);
        _open = true;
        UpdateScreen();
    }

    /// <summary>
    /// Whether the window asks for 4x multisampled edges. A software rasteriser (no graphics card: Linux without a
    /// render node, or software GL forced with LIBGL_ALWAYS_SOFTWARE) spends about half of a frame on the extra
    /// samples, so it draws single-sampled and keeps the pace; ORBITKIN_MSAA=1 or 0 decides it either way.
    /// </summary>
    public static bool Multisampled(Func<string, string?> environment, Func<bool> hasRenderNode)
    {
        switch (environment("ORBITKIN_MSAA")?.Trim())
        {
            case "1": return true;
            case "0": return false;
        }
        if (environment("LIBGL_ALWAYS_SOFTWARE") is { } forced && forced.Trim() is not ("" or "0" or "false")) return false;
        return !OperatingSystem.IsLinux() || hasRenderNode();
    }

    private static bool HasRenderNode()
    {
        try
        {
            return Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>
    /// Saves the next presented frame as PNG at <paramref name="path"/> (directories are created). The
    /// file is written in the background: <see cref="WaitForScreenshot"/> waits until it is on disk.
    /// </summary>
    public void RequestScreenshot(string path) => _screenshotPath = Path.GetFullPath(path);

    /// <summary>
    /// Set when a requested screenshot could not be written (the error is logged as one line with the
    /// path and the reason). Reading it waits for a screenshot still being written.
    /// </summary>
    public bool ScreenshotFailed
    {
        get
        {
            WaitForScreenshot();
            return _screenshotFailed;
        }
        private set => _screenshotFailed = value;
    }

    private bool _screenshotFailed;

    /// <summary>How many screenshots were read back from the frame (written or not).</summary>
    public int ScreenshotsTaken { get; private set; }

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

    /// <summary>Opens the frame's drawing and clears it to <see cref="ClearColor"/> (unless <paramref name="clear"/> is false: the caller clears it).</summary>
    internal void BeginFrameDrawing(bool clear = true)
    {
        Rl.BeginDrawing();
        if (!clear) return;
        Rlgl.ClearColor(ClearColor.R, ClearColor.G, ClearColor.B, ClearColor.A);
        GlClear.All();
    }

    /// <summary>Saves a requested screenshot, then presents the frame (and polls input).</summary>
    internal void PresentFrame()
    {
        if (_screenshotWrite is { IsCompleted: true }) WaitForScreenshot();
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
        WaitForScreenshot();
        Closing?.Invoke();
        _open = false;
        Rl.CloseWindow();
    }

    /// <summary>
    /// Reads the back buffer before it is presented and hands it to a worker that encodes and writes
    /// it, so the frame does not wait for the PNG (about a tenth of a second for a 1280×720 frame).
    /// The library's own screenshot call drops the directory. Shapes are batched until the end of
    /// drawing, so the batch is flushed first. The PNG is encoded in memory and written by us, so a
    /// failure comes with its reason.
    /// </summary>
    private void SaveScreenshot(string path)
    {
        WaitForScreenshot();
        Rlgl.DrawRenderBatchActive();
        Image image = Rl.LoadImageFromScreen();
        ScreenshotsTaken++;
        _screenshotWritePath = path;
        _screenshotWrite = Task.Run(() => WriteScreenshot(image, path));
    }

    /// <summary>
    /// Waits until a screenshot being written is on disk (or has failed, which is logged and sets
    /// <see cref="ScreenshotFailed"/>). Does nothing when none is being written.
    /// </summary>
    public void WaitForScreenshot()
    {
        if (_screenshotWrite == null) return;
        string? error = _screenshotWrite.GetAwaiter().GetResult();
        string path = _screenshotWritePath;
        _screenshotWrite = null;
        if (error == null)
        {
            Log.Info($"Screenshot saved to: {path}");
            return;
        }
        ScreenshotFailed = true;
        Log.Error($"Could not write screenshot {path}: {error}");
    }

    /// <summary>Encodes <paramref name="image"/> as PNG, frees it and writes the file: null when written, else the reason it was not.</summary>
    private unsafe string? WriteScreenshot(Image image, string path)
    {
        byte[] png;
        try
        {
            int size = 0;
            sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            byte* data = (byte*)Rl.ExportImageToMemory(image, type, &size);
            if (data == null || size <= 0)
            {
                if (data != null) Rl.MemFree(data);
                return "the frame could not be encoded as PNG";
            }
            png = new ReadOnlySpan<byte>(data, size).ToArray();
            Rl.MemFree(data);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
        try
        {
            if (Directory.Exists(path)) throw new IOException("a folder has that name");
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                var kind = Files.Inspect(dir, out string reason);
                if (kind is PathKind.File or PathKind.Special) throw new IOException($"its folder {dir} is a file");
                if (kind == PathKind.Unreachable) throw new IOException($"its folder {dir} cannot be reached: {reason}");
                Directory.CreateDirectory(dir);
            }
            File.WriteAllBytes(path, png);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static void UpdateScreen()
    {
        Screen.Width = Rl.GetScreenWidth();
        Screen.Height = Rl.GetScreenHeight();
    }
}

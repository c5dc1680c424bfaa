using System.Globalization;

namespace Orbitkin.Engine.Hosting;

/// <summary>The command-line options of the game, parsed once at start.</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? Scene { get; private set; }
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    public bool DebugDraw { get; private set; }
    public bool Mouse { get; private set; }
    public bool TouchSim { get; private set; }
    public bool Authoring { get; private set; }

    /// <summary>The player walks the home system's scripted route over and over, in a new game each time (--walk).</summary>
    public bool Walk { get; private set; }

    /// <summary>With --headless: frames run back to back at a fixed 1/60 s of game time (soak runs, scripted checks).</summary>
    public bool Fast { get; private set; }

    /// <summary>
    /// In the window: frames run unpaced at a fixed 1/60 s of game time each, and at the end the draw
    /// calls and the main thread's CPU per frame are printed (--draw-stats).
    /// </summary>
    public bool DrawStats { get; private set; }

    /// <summary>
    /// In the window: at the end, the frames a second the paced window kept from its third second on,
    /// with the median and slowest frame interval (--pace).
    /// </summary>
    public bool Pace { get; private set; }

    /// <summary>With --draw-stats: a text file that gets one line per frame, its main-thread CPU and draw calls (--frame-log), or null.</summary>
    public string? FrameLog { get; private set; }

    /// <summary>Developer-console lines to run after start-up, separated by ";" (--exec), or null.</summary>
    public string? Exec { get; private set; }

    public bool Help { get; private set; }

    /// <summary>The usage text printed by --help and after a bad option.</summary>
    public const string Usage = """
        Usage: Orbitkin [options]
          --headless          run without a window (real clock, no drawing)
          --fast              with --headless: run frames unpaced, each a fixed 1/60 s
          --frames N          stop after N frames and exit with code 0
          --screenshot PATH   with --frames: save the last frame as a PNG file
          --scene NAME|INDEX  the level to start in
          --data-dir DIR      folder for save games and level files
          --seed N            seed of the shared random generator
          --debug-draw        draw debug lines and gizmos
          --mouse             mouse input mode (the mouse acts as a single touch)
          --touch-sim         show and simulate the on-screen touch controls
          --authoring         developer start: opens the level editor, or with
                              --scene the given level as in the authoring environment
          --exec "LINE; LINE" run developer-console lines after start-up
                              ("wait N" holds the lines after it for N frames)
          --draw-stats        in the window: run frames unpaced, each a fixed 1/60 s,
                              and print the draw calls and main-thread CPU per frame
          --frame-log PATH    with --draw-stats: write each frame's main-thread CPU
                              (ms), draw calls and end time to PATH, one line a frame
          --pace              in the window: print the frames a second it kept
                              (from the third second on) when it ends
          --walk              the player walks the home system's route by script,
                              in a new game each time (soak runs; no other input)
          --help              show this text
        """;

    /// <summary>
    /// Parses the arguments. Returns false with a message naming the bad option; the caller prints
    /// it with <see cref="Usage"/> and exits.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error)
    {
        options = new LaunchOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? Next()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (arg)
            {
                case "--headless": options.Headless = true; break;
                case "--fast": options.Fast = true; break;
                case "--debug-draw": options.DebugDraw = true; break;
                case "--mouse": options.Mouse = true; break;
                case "--touch-sim": options.TouchSim = true; break;
                case "--authoring": options.Authoring = true; break;
                case "--walk": options.Walk = true; break;
                case "--draw-stats": options.DrawStats = true; break;
                case "--pace": options.Pace = true; break;
                case "--help" or "-h": options.Help = true; break;
                case "--frames":
                {
                    string? v = Next();
                    if (v == null || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        error = $"--frames needs a whole number of frames above 0, got '{v}'.";
                        return false;
                    }
                    options.Frames = n;
                    break;
                }
                case "--seed":
                {
                    string? v = Next();
                    if (v == null || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                    {
                        error = $"--seed needs a whole number, got '{v}'.";
                        return false;
                    }
                    options.Seed = n;
                    break;
                }
                case "--screenshot":
                    options.ScreenshotPath = Next();
                    if (options.ScreenshotPath == null) { error = "--screenshot needs a file path."; return false; }
                    break;
                case "--scene":
                    options.Scene = Next();
                    if (options.Scene == null) { error = "--scene needs a scene name or build index."; return false; }
                    break;
                case "--exec":
                    options.Exec = Next();
                    if (options.Exec == null) { error = "--exec needs console lines, for example --exec \"help; help clear\"."; return false; }
                    break;
                case "--frame-log":
                    options.FrameLog = Next();
                    if (options.FrameLog == null) { error = "--frame-log needs a file path."; return false; }
                    break;
                case "--data-dir":
                    options.DataDir = Next();
                    if (options.DataDir == null) { error = "--data-dir needs a folder."; return false; }
                    if (options.DataDir.Trim().Length == 0) { error = "--data-dir needs a folder: an empty path names none."; return false; }
                    break;
                default:
                    error = $"Unknown option '{arg}'.";
                    return false;
            }
        }
        if (options.ScreenshotPath != null && options.Frames == null)
        {
            error = "--screenshot needs --frames N (the frame to save).";
            return false;
        }
        if (options.Fast && !options.Headless)
        {
            error = "--fast needs --headless (a window keeps the display's pace).";
            return false;
        }
        if (options.DrawStats && options.Headless)
        {
            error = "--draw-stats needs a window (headless runs draw nothing); leave out --headless.";
            return false;
        }
        if (options.Pace && (options.Headless || options.DrawStats))
        {
            error = "--pace needs the paced window; leave out --headless and --draw-stats.";
            return false;
        }
        if (options.FrameLog != null && !options.DrawStats)
        {
            error = "--frame-log needs --draw-stats (the frames it logs).";
            return false;
        }
        if (options.ScreenshotPath != null && options.Headless)
        {
            error = "--screenshot needs a window; leave out --headless.";
            return false;
        }
        return true;
    }
}

using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Engine.Developer;

/// <summary>
/// Runs the developer console in the frame. At the start of each frame (after input is sampled) the
/// backquote key opens or closes it; while open it has the keyboard, reads the typed characters,
/// and handles Backspace, Enter (run the line), Tab (complete the command), Up/Down (history),
/// Page Up/Down (scroll) and Escape (close). Start-up lines (the --exec option) run at the end of
/// the first frame, in order, each once its command is registered. Start-up has registered its
/// commands once a frame ends with a scene loaded and no load pending (the scene's components have
/// started by then); from that frame on an unknown command gets the console's unknown-command reply
/// at once and the lines after it run on. Before it, a line whose command is unknown waits and says
/// so, at most <see cref="ExecWaitFrames"/> frames. The open console is drawn on top of the GUI pass
/// through <see cref="Gui"/>.
/// </summary>
public sealed class DevConsoleSystem : EngineSystem
{
    /// <summary>Frames a start-up line waits for its command to be registered while start-up is still running.</summary>
    public const int ExecWaitFrames = 120;

    /// <summary>Line height of the console text, in pixels.</summary>
    public const float TextSize = 14f;

    /// <summary>Share of the screen height the open console covers.</summary>
    public const float HeightShare = 0.45f;

    private readonly Queue<string> _pending = new();
    private readonly object _focusOwner = new();
    private int _waited;
    private bool _startupDone;
    private int _historyIndex = -1;
    private int _scroll;
    private Texture2D? _white;

    /// <param name="execLines">Lines to run after start-up, separated by ";" (null for none).</param>
    public DevConsoleSystem(string? execLines = null)
    {
        foreach (var line in DevConsole.SplitLines(execLines)) _pending.Enqueue(line);
        DevConsole.OpenChanged += OnOpenChanged;
    }

    /// <summary>
    /// After the input system in the frame's start (keys are read before any component runs) and
    /// after the renderer and the UI pass in the UI step (the GUI pass it draws into is open).
    /// </summary>
    public override int Order => 300;

    /// <summary>The line being typed.</summary>
    public string InputLine { get; private set; } = "";

    /// <summary>Start-up lines not run yet.</summary>
    public int PendingLines => _pending.Count;

    /// <summary>The start-up line that holds the lines after it for a number of frames ("wait 120").</summary>
    public const string WaitLine = "wait";

    private int _holdFrames;

    /// <summary>True from the end of the first frame with a scene loaded and no load pending: start-up has registered its commands.</summary>
    public bool StartupDone => _startupDone;

    public override void BeginFrame()
    {
        bool toggled = Input.Input.KeyPressedOrRepeated(Key.BackQuote);
        if (toggled) DevConsole.Toggle();
        // The key that opened or closed the console typed its own character: drop this frame's text.
        if (DevConsole.IsOpen && !toggled) ReadKeys();
    }

    public override void EndFrame()
    {
        if (!_startupDone) _startupDone = Scenes.LoadedScenes.Count > 0 && !Scenes.LoadsPending;
        if (_holdFrames > 0)
        {
            _holdFrames--;
            return;
        }
        while (_pending.Count > 0)
        {
            var (name, rest) = DevConsole.Split(_pending.Peek());
            // "wait N" among the start-up lines holds the lines after it for N frames.
            if (name == WaitLine)
            {
                // Frames are counted from the end of start-up, so "wait 60" means the same on a slow start.
                if (!_startupDone) return;
                _pending.Dequeue();
                if (int.TryParse(rest.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int frames) && frames > 0)
                {
                    _holdFrames = frames;
                    return;
                }
                Log.Warning($"--exec: 'wait' takes a whole number of frames, not '{rest}'");
                continue;
            }
            if (DevConsole.Find(name) == null && !_startupDone && _waited < ExecWaitFrames)
            {
                if (_waited == 0) Log.Info($"--exec: waiting for start-up to register the command '{name}' (at most {ExecWaitFrames} frames)");
                _waited++;
                return;
            }
            _waited = 0;
            DevConsole.ExecuteLines(_pending.Dequeue());
        }
    }

    public override void RenderUi()
    {
        if (!DevConsole.IsOpen || RenderSystem.Current == null) return;
        Draw();
    }

    public override void Shutdown()
    {
        DevConsole.OpenChanged -= OnOpenChanged;
        Input.Input.ClearKeyboardFocus(_focusOwner);
    }

    private void OnOpenChanged(bool open)
    {
        _historyIndex = -1;
        _scroll = 0;
        if (open)
        {
            if (Input.Input.Map != null) Input.Input.SetKeyboardFocus(_focusOwner);
        }
        else
        {
            InputLine = "";
            Input.Input.ClearKeyboardFocus(_focusOwner);
        }
    }

    private void ReadKeys()
    {
        foreach (char c in Input.Input.TypedText)
            if (!char.IsControl(c) && c != '`') InputLine += c;

        if (Input.Input.KeyPressedOrRepeated(Key.Backspace) && InputLine.Length > 0) InputLine = InputLine[..^1];
        if (Input.Input.KeyPressedOrRepeated(Key.Tab)) InputLine = DevConsole.Complete(InputLine);
        if (Input.Input.KeyPressedOrRepeated(Key.UpArrow)) StepHistory(-1);
        if (Input.Input.KeyPressedOrRepeated(Key.DownArrow)) StepHistory(+1);
        if (Input.Input.KeyPressedOrRepeated(Key.PageUp)) _scroll = Math.Min(_scroll + VisibleLines() / 2, Math.Max(0, DevConsole.Lines.Count - VisibleLines()));
        if (Input.Input.KeyPressedOrRepeated(Key.PageDown)) _scroll = Math.Max(0, _scroll - VisibleLines() / 2);
        if (Input.Input.KeyPressedOrRepeated(Key.Enter) || Input.Input.KeyPressedOrRepeated(Key.KeypadEnter))
        {
            string line = InputLine.Trim();
            InputLine = "";
            _historyIndex = -1;
            _scroll = 0;
            if (line.Length > 0)
            {
                DevConsole.Remember(line);
                DevConsole.Evaluate(line);
            }
        }
        if (Input.Input.KeyPressedOrRepeated(Key.Escape)) DevConsole.Close();
    }

    private void StepHistory(int step)
    {
        var history = DevConsole.History;
        if (history.Count == 0) return;
        int index = _historyIndex < 0 ? (step < 0 ? history.Count - 1 : -1) : _historyIndex + step;
        if (index < 0 || index >= history.Count)
        {
            _historyIndex = -1;
            InputLine = "";
            return;
        }
        _historyIndex = index;
        InputLine = history[index];
    }

    private static int VisibleLines() => Math.Max(1, (int)((Screen.Height * HeightShare - TextSize * 3f) / (TextSize * 1.2f)));

    private void Draw()
    {
        if (_white == null || !_white.IsAlive) _white = TextureGenerator.Solid(1, 1, Color.white, "ConsoleBackground");
        float width = Screen.Width, height = MathF.Round(Screen.Height * HeightShare);
        float line = TextSize * 1.2f;
        var oldColor = Gui.Color;
        int oldDepth = Gui.Depth;
        // The lowest depth draws last: the console covers every other GUI.
        Gui.Depth = int.MinValue;
        try
        {
            Gui.Color = new Color(0.03f, 0.04f, 0.09f, 0.88f);
            Gui.DrawTexture(new Rect(0f, 0f, width, height), _white);
            Gui.Color = new Color(0.35f, 0.6f, 1f, 1f);
            Gui.DrawTexture(new Rect(0f, height, width, 2f), _white);
            Gui.Color = Color.white;

            float y = height - line * 2f - 6f;
            var lines = DevConsole.Lines;
            int last = lines.Count - 1 - _scroll;
            for (int i = last; i >= 0 && y > -line; i--, y -= line)
                Gui.Label(new Rect(8f, y, width - 16f, line), lines[i].Text, Style(ColorOf(lines[i].Level)));

            bool caret = ((int)(Clock.UnscaledTime * 2f) & 1) == 0;
            Gui.Label(new Rect(8f, height - line - 4f, width - 16f, line), "> " + InputLine + (caret ? "_" : ""), Style(Color.white));
            var (word, parameter) = DevConsole.Split(InputLine);
            if (word.Length > 0 && parameter.Length == 0 && !InputLine.EndsWith(' '))
            {
                var suggestions = DevConsole.Suggest(word);
                if (suggestions.Count > 0)
                    Gui.Label(new Rect(8f, height + 4f, width - 16f, line), string.Join("  ", suggestions), Style(new Color(0.6f, 0.75f, 1f, 1f)));
            }
        }
        finally
        {
            Gui.Depth = oldDepth;
            Gui.Color = oldColor;
        }
    }

    private static GuiStyle Style(Color color) => new() { FontSize = TextSize, TextColor = color, Padding = 0f };

    private static Color ColorOf(LogLevel level) => level switch
    {
        LogLevel.Warning => new Color(1f, 0.85f, 0.3f, 1f),
        LogLevel.Error => new Color(1f, 0.4f, 0.35f, 1f),
        _ => new Color(0.85f, 0.88f, 0.95f, 1f),
    };
}

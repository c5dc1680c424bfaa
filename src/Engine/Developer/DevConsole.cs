using System.Globalization;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Platform;

namespace Orbitkin.Engine.Developer;

/// <summary>One command of the developer console.</summary>
/// <param name="Name">The first word of a line that runs it.</param>
/// <param name="Description">Shown in the command list and by its help.</param>
/// <param name="Handler">Takes the parameter text (trimmed, empty when none) and returns the reply, or null for none.</param>
/// <param name="Help">The usage line shown under the description by "help name", or null.</param>
public sealed record DevConsoleCommand(string Name, string Description, Func<string, string?> Handler, string? Help)
{
    /// <summary>The command takes no argument: a line with one is refused in one line and the handler does not run.</summary>
    public bool TakesNoArgument { get; init; }
}

/// <summary>
/// The developer console: a table of named commands, the evaluation of typed lines, help,
/// suggestions, and a buffer of output lines that mirrors every log line. The
/// <see cref="DevConsoleSystem"/> opens it with the backquote key, feeds it typed characters and
/// draws it; game components register their commands when they start. Everything runs on the main
/// thread; handlers run inside <see cref="Evaluate"/>. Log lines may come from any thread: they wait
/// in a queue until the main thread next touches the buffer. A fresh engine host starts with an empty
/// table (apart from "help" and "clear") and an empty buffer.
/// </summary>
public static class DevConsole
{
    /// <summary>Output lines kept; older ones are dropped.</summary>
    public const int MaxLines = 500;

    /// <summary>Typed lines remembered for the up and down keys.</summary>
    public const int MaxHistory = 50;

    // The main thread's own: plain fields, touched by no other thread.
    private static readonly List<DevConsoleCommand> Table = new();
    private static readonly List<DevConsoleLine> Buffer = new();
    private static readonly List<string> TypedHistory = new();

    // The handoff from the log, under the log's gate: the sink puts every entry into this ring on
    // whichever thread logged, and the main thread takes them out, in order, into the buffer before it
    // reads or adds to the buffer; workers never touch the buffer itself. Made once at the buffer's
    // size, so a line handed over makes no garbage; while the main thread does not look (the console
    // closed in a headless run) the oldest go, as the buffer would drop them. It keeps what the
    // console shows, an entry's text and level, never the object it concerns or its exception: a
    // closed console must not hold an unloaded level's objects alive.
    private static readonly DevConsoleLine[] Logged = new DevConsoleLine[MaxLines];
    private static int _loggedFirst, _loggedCount;
    private static readonly DevConsoleLogSink Sink = new();

    // Per thread: set while this thread's console output goes on to the log, so that its own entry is
    // not mirrored back; a worker's lines written meanwhile still are.
    [ThreadStatic] private static bool _writingToLog;

    static DevConsole()
    {
        Log.AddSink(Sink);
        EngineHost.ResetState += Reset;
        RegisterBuiltins();
    }

    /// <summary>True while the console is shown and has the keyboard.</summary>
    public static bool IsOpen { get; private set; }

    /// <summary>Raised when the console opens (true) or closes (false).</summary>
    public static event Action<bool>? OpenChanged;

    /// <summary>The registered commands in the order they were registered.</summary>
    public static IReadOnlyList<DevConsoleCommand> Commands => Table;

    /// <summary>The output lines, oldest first, with every line logged so far. Main thread.</summary>
    public static IReadOnlyList<DevConsoleLine> Lines
    {
        get
        {
            TakeLogged();
            return Buffer;
        }
    }

    /// <summary>Lines typed and run, oldest first.</summary>
    public static IReadOnlyList<string> History => TypedHistory;

    /// <summary>The sink that copies log lines into the buffer (attached for the whole process).</summary>
    public static ILogSink LogSink => Sink;

    /// <summary>
    /// Adds a command. Refused, with a logged error, when the name is empty, contains a blank, or is
    /// taken already (names compare without case); the first registration stays.
    /// </summary>
    public static bool Register(string name, string description, Func<string, string?> handler, string? help = null) =>
        Add(new DevConsoleCommand(name, description ?? "", handler, help));

    private static bool Add(DevConsoleCommand command)
    {
        ArgumentNullException.ThrowIfNull(command.Handler);
        string name = command.Name;
        if (string.IsNullOrWhiteSpace(name) || name.Any(char.IsWhiteSpace))
        {
            Log.Error($"A console command needs a name of one word, got '{name}'.");
            return false;
        }
        if (Find(name) != null)
        {
            Log.Error($"A console command named '{name}' is already registered; the new one is refused.");
            return false;
        }
        Table.Add(command);
        return true;
    }

    /// <summary>
    /// Adds a command that takes no argument: a line with one gets a one-line refusal and nothing
    /// runs, so a typed "quit now" does not quit on a guess. Refused as <see cref="Register"/> refuses.
    /// </summary>
    public static bool RegisterNoArgument(string name, string description, Func<string, string?> handler) =>
        Add(new DevConsoleCommand(name, description ?? "", handler, null) { TakesNoArgument = true });

    /// <summary>The reply to a command that takes no argument given one.</summary>
    public static string NoArgumentRefusal(string name) => $"{name} takes no argument; type {name} alone.";

    /// <summary>The command of that name (any case), or null.</summary>
    public static DevConsoleCommand? Find(string name) =>
        Table.FirstOrDefault(c => string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Splits a line at its first blank: the first word names the command, the rest (blanks around
    /// it removed) is the parameter, empty when the line is the command alone.
    /// </summary>
    public static (string Name, string Parameter) Split(string line)
    {
        line = (line ?? "").Trim();
        int blank = line.IndexOfAny(Blanks);
        return blank < 0 ? (line, "") : (line[..blank], line[(blank + 1)..].Trim());
    }

    /// <summary>
    /// Runs one line as if typed: echoes it, runs its command with the parameter and prints the
    /// reply when there is one. Unknown commands and handlers that throw get a reply saying so. An
    /// empty line does nothing. Returns the reply.
    /// </summary>
    public static string? Evaluate(string line) => Evaluate(line, toLog: false);

    /// <summary>
    /// Runs lines separated by ";" in order (the --exec option). The echo and replies also go to the
    /// log, so a headless run shows them.
    /// </summary>
    public static void ExecuteLines(string lines)
    {
        foreach (var line in SplitLines(lines)) Evaluate(line, toLog: true);
    }

    /// <summary>The lines of a ";"-separated list, trimmed, empty ones left out.</summary>
    public static IReadOnlyList<string> SplitLines(string? lines) =>
        (lines ?? "").Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Command names starting with <paramref name="prefix"/> (any case), sorted; all of them for an empty prefix.</summary>
    public static IReadOnlyList<string> Suggest(string prefix)
    {
        prefix = (prefix ?? "").TrimStart();
        return Table.Where(c => c.Name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            .Select(c => c.Name).OrderBy(n => n, StringComparer.OrdinalIgnoreCase).ToList();
    }

    /// <summary>
    /// Completes the command word of a typed line: to the one matching name (plus a blank), or as
    /// far as all matching names agree. A line that already has a parameter is left alone.
    /// </summary>
    public static string Complete(string typed)
    {
        typed ??= "";
        var word = typed.TrimStart();
        if (word.Length == 0 || word.IndexOfAny(Blanks) >= 0) return typed;
        var matches = Suggest(word);
        if (matches.Count == 0) return typed;
        if (matches.Count == 1) return matches[0] + " ";
        string common = matches[0];
        foreach (var m in matches)
        {
            int n = 0;
            while (n < common.Length && n < m.Length && char.ToLowerInvariant(common[n]) == char.ToLowerInvariant(m[n])) n++;
            common = common[..n];
        }
        return common.Length > word.Length ? common : typed;
    }

    /// <summary>Adds a line of output. Main thread.</summary>
    public static void Print(string text, LogLevel level = LogLevel.Info)
    {
        TakeLogged();
        AddLines(text, level);
    }

    /// <summary>Empties the output, lines logged so far included. Main thread.</summary>
    public static void Clear()
    {
        lock (Log.Gate)
        {
            Array.Clear(Logged);
            _loggedFirst = _loggedCount = 0;
        }
        Buffer.Clear();
    }

    public static void Open() => SetOpen(true);

    public static void Close() => SetOpen(false);

    public static void Toggle() => SetOpen(!IsOpen);

    // ---- numbers as the commands read and write them ----

    /// <summary>
    /// A decimal number in the device's number format, read as the editor's fields read it
    /// (<see cref="CultureNumbers"/>): a group separator only where it groups digits as the format
    /// does, so "0.5" typed on a German keyboard is no number rather than 5.
    /// </summary>
    public static bool TryParseFloat(string text, out float value) => CultureNumbers.TryParseFloat(text, App.Culture, out value);

    /// <summary>A signed whole number in the device's number format; blanks around it are allowed.</summary>
    public static bool TryParseInt(string text, out int value) => CultureNumbers.TryParseInt(text, App.Culture, out value);

    /// <summary>A decimal number in its shortest general form in the device's format (60 → "60", 0.5 → "0.5").</summary>
    public static string Format(float value) => value.ToString(App.Culture);

    /// <summary>Remembers a typed line for the up and down keys.</summary>
    internal static void Remember(string line)
    {
        if (line.Length == 0 || (TypedHistory.Count > 0 && TypedHistory[^1] == line)) return;
        TypedHistory.Add(line);
        if (TypedHistory.Count > MaxHistory) TypedHistory.RemoveAt(0);
    }

    // The sink's side of the handoff: any thread (the log calls it under the gate already).
    internal static void AddLogLine(in LogEntry entry)
    {
        if (_writingToLog) return;
        lock (Log.Gate)
        {
            Logged[(_loggedFirst + _loggedCount) % MaxLines] = new DevConsoleLine(entry.Text, entry.Level);
            if (_loggedCount < MaxLines) _loggedCount++;
            else _loggedFirst = (_loggedFirst + 1) % MaxLines;
        }
    }

    // The main thread's side: the logged lines, oldest first, into the buffer (each taken under the
    // gate, its text split and added outside it).
    private static void TakeLogged()
    {
        while (true)
        {
            DevConsoleLine entry;
            lock (Log.Gate)
            {
                if (_loggedCount == 0) return;
                entry = Logged[_loggedFirst];
                Logged[_loggedFirst] = default;
                _loggedFirst = (_loggedFirst + 1) % MaxLines;
                _loggedCount--;
            }
            string text = entry.Level switch
            {
                LogLevel.Warning => "[warning] " + entry.Text,
                LogLevel.Error => "[error] " + entry.Text,
                _ => entry.Text,
            };
            AddLines(text, entry.Level);
        }
    }

    private static readonly char[] Blanks = { ' ', '\t' };

    private static string? Evaluate(string line, bool toLog)
    {
        var (name, parameter) = Split(line);
        if (name.Length == 0) return null;
        Output("> " + (line ?? "").Trim(), toLog);
        var command = Find(name);
        string? reply;
        if (command == null)
        {
            reply = $"Unknown command '{name}'. Type help for the list of commands.";
        }
        else if (command.TakesNoArgument && parameter.Length > 0)
        {
            reply = NoArgumentRefusal(command.Name);
        }
        else
        {
            try
            {
                reply = command.Handler(parameter);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                reply = $"Command '{command.Name}' failed: {e.Message}";
            }
        }
        if (reply != null) Output(reply, toLog);
        return reply;
    }

    private static void Output(string text, bool toLog)
    {
        Print(text);
        if (!toLog) return;
        // The buffer has the line already; the log gets it without it coming back.
        _writingToLog = true;
        try
        {
            Log.Info(text);
        }
        finally
        {
            _writingToLog = false;
        }
    }

    private static void AddLines(string? text, LogLevel level)
    {
        foreach (var part in (text ?? "").Replace("\r", "").Split('\n')) AddLine(new DevConsoleLine(part, level));
    }

    private static void AddLine(DevConsoleLine line)
    {
        Buffer.Add(line);
        if (Buffer.Count > MaxLines) Buffer.RemoveRange(0, Buffer.Count - MaxLines);
    }

    private static void SetOpen(bool open)
    {
        if (IsOpen == open) return;
        IsOpen = open;
        OpenChanged?.Invoke(open);
    }

    private static void RegisterBuiltins()
    {
        Register("help", "List the commands, or describe one", Help, "Usage: help [command]");
        RegisterNoArgument("clear", "Clear the console", _ =>
        {
            Clear();
            return null;
        });
        // "wait" is carried out by the console system among the start-up lines (--exec); listed here
        // so that help shows it, and typed on its own it says where it works.
        Register(DevConsoleSystem.WaitLine, "Hold the start-up lines after it for a number of frames",
            _ => "wait only holds start-up lines, e.g. --exec \"wait 60; load 3\"", "Usage: wait [frames], among the --exec lines");
    }

    private static string Help(string parameter)
    {
        if (parameter.Length == 0) return string.Join("\n", Table.Select(c => $"{c.Name} - {c.Description}"));
        var command = Find(parameter);
        if (command == null) return $"No command named '{parameter}'.";
        return command.Help == null ? $"{command.Name} - {command.Description}" : $"{command.Name} - {command.Description}\n{command.Help}";
    }

    private static void Reset()
    {
        Table.Clear();
        Clear();
        TypedHistory.Clear();
        IsOpen = false;
        OpenChanged = null;
        RegisterBuiltins();
    }
}

/// <summary>One line of console output and the log level it came with.</summary>
public readonly record struct DevConsoleLine(string Text, LogLevel Level);

/// <summary>Copies every log line into the console's buffer, warnings and errors marked.</summary>
internal sealed class DevConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry) => DevConsole.AddLogLine(entry);
}

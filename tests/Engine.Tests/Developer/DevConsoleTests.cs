/*
 * Drives the developer console in two ways. Most tests call the static DevConsole directly: they
 * register commands, evaluate lines and compare the replies and the kept lines. The others use
 * Running, which puts a DevConsoleSystem in a host with scripted keys and optional start-up lines,
 * and step it frame by frame. DevConsole's commands and lines are shared by the whole process, so
 * each test begins with EngineHost.Create; the comparisons with complete lists rely on starting
 * from just the built-in commands and no lines.
 */
using System.Globalization;
using Orbitkin.Engine.Developer;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;

namespace Orbitkin.Engine.Tests.Developer;

using Input = Orbitkin.Engine.Input.Input;

public class DevConsoleTests
{
    /// <summary>
    /// Registers a "load" command and returns the list its handler goes on filling, one parameter
    /// per run. The host is not used; asking for it makes sure one is created before the command is
    /// registered. Only the parameter "x" gets a reply, so both kinds of handler result can be
    /// tried.
    /// </summary>
    private static List<string> Received(EngineHost _)
    {
        var received = new List<string>();
        DevConsole.Register("load", "Load a level (no param for reload)", p =>
        {
            received.Add(p);
            return p == "x" ? "Didn't understand your param" : null;
        }, "Usage: load [level to load]");
        return received;
    }

    [Theory]
    [InlineData("load 3", "load", "3")]
    [InlineData("   load    3   ", "load", "3")]
    [InlineData("load", "load", "")]
    [InlineData("load a  b ", "load", "a  b")]
    [InlineData("load\t3", "load", "3")]
    [InlineData("", "", "")]
    public void A_line_splits_at_its_first_blank_and_the_parameter_is_trimmed(string line, string name, string parameter)
    {
        EngineHost.Create();
        // Just the first run of blanks separates, and a tab counts as one: "load a  b " keeps both
        // blanks inside "a  b". A missing parameter is an empty string, not null.
        Assert.Equal((name, parameter), DevConsole.Split(line));
    }

    [Fact]
    public void Evaluation_runs_the_command_with_its_parameter_and_prints_replies_that_are_not_null()
    {
        var received = Received(EngineHost.Create());

        Assert.Null(DevConsole.Evaluate("load  3 "));
        Assert.Equal("Didn't understand your param", DevConsole.Evaluate("LOAD x"));
        Assert.Null(DevConsole.Evaluate("   "));
        Assert.Equal(new[] { "3", "x" }, received);
        // The echo is trimmed at its ends but keeps its inner blanks and the case as typed,
        // although LOAD finds load. The blank line leaves no echo, and a null reply adds no line.
        Assert.Equal(new[] { "> load  3", "> LOAD x", "Didn't understand your param" }, DevConsole.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Unknown_commands_and_failing_handlers_are_answered_and_nothing_throws()
    {
        EngineHost.Create();
        DevConsole.Register("boom", "Throws", _ => throw new InvalidOperationException("no level"));
        using var log = Log.Capture();

        Assert.Equal("Unknown command 'teleprot'. Type help for the list of commands.", DevConsole.Evaluate("teleprot 1"));
        Assert.Equal("Command 'boom' failed: no level", DevConsole.Evaluate("boom"));
        // The one error belongs to the handler that threw; a mistyped name is answered but not
        // logged as an error.
        Assert.Equal(1, log.Count(LogLevel.Error));
    }

    [Theory]
    [InlineData("load", false)]
    [InlineData("LOAD", false)]
    [InlineData("help", false)]
    [InlineData("", false)]
    [InlineData("two words", false)]
    [InlineData("teleport", true)]
    public void Registration_refuses_taken_and_malformed_names(string name, bool accepted)
    {
        Received(EngineHost.Create());
        using var log = Log.Capture();
        Assert.Equal(accepted, DevConsole.Register(name, "d", _ => null));
        Assert.Equal(accepted ? 0 : 1, log.Count(LogLevel.Error));
        // A refused registration must leave the first one whole: had "load" been replaced, its
        // description would now be "d".
        Assert.Equal("Load a level (no param for reload)", DevConsole.Find("load")!.Description);
    }

    /// <summary>
    /// The list has the built-in commands first, then the others in the order they were registered,
    /// and leaves out usages. Help for one command adds its usage on a second line if it has one.
    /// </summary>
    [Theory]
    [InlineData("help load", "load - Load a level (no param for reload)\nUsage: load [level to load]")]
    [InlineData("help teleport", "teleport - Load selected level in map")]
    [InlineData("help nope", "No command named 'nope'.")]
    [InlineData("help wait", "wait - Hold the start-up lines after it for a number of frames\nUsage: wait [frames], among the --exec lines")]
    [InlineData("help", "help - List the commands, or describe one\nclear - Clear the console\nwait - Hold the start-up lines after it for a number of frames\nload - Load a level (no param for reload)\nteleport - Load selected level in map")]
    public void Help_lists_the_commands_or_describes_one_with_its_usage(string line, string expected)
    {
        Received(EngineHost.Create());
        DevConsole.Register("teleport", "Load selected level in map", _ => null);
        Assert.Equal(expected, DevConsole.Evaluate(line));
    }

    /// <summary>
    /// A single match is completed in its registered spelling with a blank after it, ready for a
    /// parameter, so "CA" becomes "camera_fov ". "c" also matches the built-in clear, and the two
    /// share no more than that letter, so the text stays as typed. Once a parameter has begun
    /// nothing is completed.
    /// </summary>
    [Theory]
    [InlineData("j", "jetpack_time", "jetpack_time ")]
    [InlineData("CA", "camera_fov", "camera_fov ")]
    [InlineData("c", "camera_fov clear", "c")]
    [InlineData("g", "global_gravity", "global_gravity ")]
    [InlineData("x", "", "x")]
    [InlineData("jetpack_time 3", "", "jetpack_time 3")]
    public void Suggestions_and_completion_follow_the_typed_prefix(string typed, string suggestions, string completed)
    {
        EngineHost.Create();
        foreach (var name in new[] { "camera_fov", "global_gravity", "jetpack_time" }) DevConsole.Register(name, name, _ => null);
        var expected = suggestions.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(expected, typed.Contains(' ') ? Array.Empty<string>() : DevConsole.Suggest(typed));
        Assert.Equal(completed, DevConsole.Complete(typed));
    }

    [Fact]
    public void Every_log_line_is_mirrored_into_the_console_with_its_level()
    {
        EngineHost.Create();
        Log.Info("Saving game to: /tmp/a.sav");
        Log.Warning("Video was skipped.");
        Log.Error("Video failed to show.");
        // Warnings and errors carry their level in the text; plain information has no prefix.
        Assert.Equal(new[] { "Saving game to: /tmp/a.sav", "[warning] Video was skipped.", "[error] Video failed to show." }, DevConsole.Lines.Select(l => l.Text));
        Assert.Equal(LogLevel.Warning, DevConsole.Lines[1].Level);
    }

    [Theory]
    [InlineData("en-US", " 0.5 ", true, 0.5f)]
    [InlineData("de-DE", "0,5", true, 0.5f)]
    [InlineData("de-DE", "-1", true, -1f)]
    [InlineData("en-US", "abc", false, 0f)]
    [InlineData("en-US", "NaN", false, 0f)]
    [InlineData("de-DE", "0.5", false, 0f)]
    [InlineData("en-US", "1,5", false, 0f)]
    // Group separators count only where they group the whole part's digits as the format does.
    [InlineData("de-DE", "1.000,5", true, 1000.5f)]
    [InlineData("de-DE", " -12.345.678 ", true, -12345678f)]
    [InlineData("de-DE", "1.000e2", true, 100000f)]
    [InlineData("de-DE", "2.5", false, 0f)]
    [InlineData("de-DE", "1.00", false, 0f)]
    [InlineData("de-DE", "1.0000", false, 0f)]
    [InlineData("de-DE", "1.000.00", false, 0f)]
    [InlineData("de-DE", ".500", false, 0f)]
    [InlineData("de-DE", "1000.", false, 0f)]
    [InlineData("de-DE", "1,000.5", false, 0f)]
    [InlineData("de-DE", "1..000", false, 0f)]
    [InlineData("en-US", "1,000.5", true, 1000.5f)]
    [InlineData("en-US", "1,00", false, 0f)]
    [InlineData("en-US", "1.5e1,000", false, 0f)]
    [InlineData("hi-IN", "12,34,567.5", true, 1234567.5f)]
    [InlineData("hi-IN", "1,234,567", false, 0f)]
    public void Decimal_numbers_are_read_in_the_device_format(string culture, string text, bool ok, float value)
    {
        // The culture is shared by the whole process, so it is put back even when an assertion
        // fails; otherwise later tests would read numbers in this format.
        var before = App.Culture;
        App.Culture = CultureInfo.GetCultureInfo(culture);
        try
        {
            // A plain .NET parse that allows group separators ignores where they stand and would
            // read the German "2.5" as 25. Such text has to be refused, while "1.000,5" is 1000.5.
            // Hindi groups three digits and then twos, so "12,34,567.5" is accepted and
            // "1,234,567" is not.
            Assert.Equal(ok, DevConsole.TryParseFloat(text, out float v));
            if (ok) Assert.Equal(value, v);
        }
        finally
        {
            App.Culture = before;
        }
    }

    /// <summary>
    /// Builds a host with scripted input and a console system. The exec text holds the start-up
    /// lines separated by semicolons; null means there are none.
    /// </summary>
    private static (EngineHost Host, ScriptedInputSource Keys, DevConsoleSystem Console) Running(string? exec = null)
    {
        var host = EngineHost.Create();
        host.RethrowExceptions = true;
        var keys = new ScriptedInputSource();
        host.AddSystem(new InputSystem(keys, InputMode.Mouse));
        var console = host.AddSystem(new DevConsoleSystem(exec));
        return (host, keys, console);
    }

    [Fact]
    public void The_backquote_opens_the_console_which_takes_the_keyboard_and_runs_typed_lines()
    {
        var (host, keys, console) = Running();
        var received = Received(host);

        // The key that opens the console also types its character in the same frame, and that
        // character must not end up in the input line.
        keys.Press(Key.BackQuote).Type("`");
        host.RunFrame(1.0 / 60.0);
        Assert.True(DevConsole.IsOpen);
        Assert.Equal("", console.InputLine);

        keys.Release(Key.BackQuote).Press(Key.A).Type("load 12");
        // The backspace acts after the typed text of the same frame, so "load 12" becomes "load
        // 1".
        keys.Repeat(Key.Backspace);
        host.RunFrame(1.0 / 60.0);
        Assert.Equal("load 1", console.InputLine);
        // A is still held down, but an open console keeps the keyboard from the game.
        Assert.False(Input.Key(Key.A));

        keys.Release(Key.A).Press(Key.Enter);
        host.RunFrame(1.0 / 60.0);
        Assert.Equal(new[] { "1" }, received);
        Assert.Equal("", console.InputLine);

        // The up arrow brings back the line that Enter ran and cleared.
        keys.Release(Key.Enter).Press(Key.UpArrow);
        host.RunFrame(1.0 / 60.0);
        Assert.Equal("load 1", console.InputLine);

        keys.Release(Key.UpArrow).Press(Key.BackQuote);
        host.RunFrame(1.0 / 60.0);
        Assert.False(DevConsole.IsOpen);
        Assert.Null(Input.KeyboardFocus);
    }

    [Fact]
    public void Start_up_lines_run_in_order_each_once_its_command_is_registered()
    {
        // The third entry, between the two semicolons, is empty and is passed over. No scene is
        // loaded, so start-up never ends here and an unknown command gets its full wait.
        var (host, _, console) = Running("first; later 5;; nothing_here; first again");
        var seen = new List<string>();
        DevConsole.Register("first", "d", p => { seen.Add("first:" + p); return null; });

        host.RunFrame(1.0 / 60.0);
        Assert.Equal(new[] { "first:" }, seen);

        // While "later" is unregistered it holds back every line behind it; the lines never
        // overtake one another.
        host.RunFrames(2);
        DevConsole.Register("later", "d", p => { seen.Add("later:" + p); return null; });
        host.RunFrame(1.0 / 60.0);
        Assert.Equal(new[] { "first:", "later:5" }, seen);

        // An unknown command waits its time, reports itself and lets the rest run.
        host.RunFrames(DevConsoleSystem.ExecWaitFrames - 1);
        // The wait for nothing_here counts from the frame in which "later" ran, so it is still one
        // frame short and "first again" has not run.
        Assert.Equal(new[] { "first:", "later:5" }, seen);
        // Capturing starts only now, so the answer found below must come from this last frame.
        using var log = Log.Capture();
        host.RunFrame(1.0 / 60.0);
        Assert.Equal(new[] { "first:", "later:5", "first:again" }, seen);
        Assert.Contains("Unknown command 'nothing_here'. Type help for the list of commands.", log.TextsAt(LogLevel.Info));
        Assert.Equal(0, console.PendingLines);
    }

    /// <summary>Registers "ready" when it starts, as the game's command components do.</summary>
    private sealed class ReadyCommand : Behaviour
    {
        /// <summary>
        /// Static because the scene builder creates the component and the test never holds it. It
        /// outlives a test, so it is cleared before use.
        /// </summary>
        public static readonly List<string> Seen = new();

        protected internal override void OnFirstStart() =>
            DevConsole.Register("ready", "d", p => { Seen.Add("ready:" + p); return null; });
    }

    [Fact]
    public void After_start_up_an_unknown_line_is_answered_at_once_and_the_next_line_runs_on()
    {
        var (host, _, console) = Running("nothing_here; ready 1");
        ReadyCommand.Seen.Clear();
        BuildList.Register(0, "Boot", _ => new SceneObject("Commands").AddComponent<ReadyCommand>());
        Scenes.Load(0);
        using var log = Log.Capture();

        host.RunFrame(1.0 / 60.0);
        // One frame after the scene is loaded start-up counts as done. No more commands are
        // expected from it, so the unknown line is answered at once instead of after
        // ExecWaitFrames.
        Assert.True(console.StartupDone);
        Assert.Contains("Unknown command 'nothing_here'. Type help for the list of commands.", log.TextsAt(LogLevel.Info));
        host.RunFrame(1.0 / 60.0);
        // The component registered "ready" as it started, so the second line finds its command by
        // the next frame.
        Assert.Equal(new[] { "ready:1" }, ReadyCommand.Seen);
        Assert.Equal(0, console.PendingLines);
    }

    [Fact]
    public void Before_start_up_is_done_a_waiting_line_says_what_it_waits_for()
    {
        var (host, _, console) = Running("later 2");
        using var log = Log.Capture();
        host.RunFrames(3);
        Assert.False(console.StartupDone);
        // Three frames pass but the notice must appear once, not once a frame. The line itself
        // stays pending.
        Assert.Single(log.TextsAt(LogLevel.Info), t => t == $"--exec: waiting for start-up to register the command 'later' (at most {DevConsoleSystem.ExecWaitFrames} frames)");
        Assert.Equal(1, console.PendingLines);
    }

    [Fact]
    public void The_open_console_is_drawn_over_the_gui()
    {
        var (host, _, _) = Running();
        var device = new RecordingRenderDevice();
        host.AddSystem(new RenderSystem(device));
        // Logged while the console is still closed: lines are kept from then on and show when it
        // opens.
        Log.Info("hello there");
        DevConsole.Open();
        host.RunFrame(1.0 / 60.0);

        var texts = device.ScreenDraws.Where(d => d.Info.Kind == ScreenDrawKind.Text).Select(d => d.Info.Text).ToList();
        Assert.Contains("hello there", texts);
        // No line has been evaluated, so there is no echo in the list, and the text that starts
        // with "> " is the input line.
        Assert.Contains(texts, t => t!.StartsWith("> ", StringComparison.Ordinal));

        DevConsole.Close();
        host.RunFrame(1.0 / 60.0);
        // This relies on ScreenDraws holding the latest frame only; the draws of the frame before
        // would still contain the text.
        Assert.DoesNotContain(device.ScreenDraws, d => d.Info.Text == "hello there");
    }
}

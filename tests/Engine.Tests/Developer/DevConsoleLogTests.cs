using System.Runtime.CompilerServices;
using Orbitkin.Engine.Developer;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;

namespace Orbitkin.Engine.Tests.Developer;

/// <summary>What the console keeps of the log while nobody looks at it.</summary>
public class DevConsoleLogTests
{
    /// <summary>Logs a line about itself when it starts, as a level's objects do.</summary>
    private sealed class Talker : Behaviour
    {
        protected internal override void OnFirstStart() => Log.Warning("the crate landed", this);
    }

    [Fact]
    public void An_unloaded_level_is_collected_while_the_console_is_closed_and_the_console_keeps_its_lines()
    {
        var host = EngineHost.Create();
        bool printed = Log.ConsoleSink.Enabled;
        Log.ConsoleSink.Enabled = false;
        try
        {
            DevConsole.Clear();
            BuildList.Register(1, "Level", _ => new SceneObject("Crate").AddComponent<Talker>());
            BuildList.Register(2, "Other", _ => new SceneObject("Floor"));
            var level = LoadLevelAndLeaveIt(host);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();

            Assert.False(DevConsole.IsOpen);
            Assert.False(level.IsAlive, "the console's log keeps the unloaded level's objects alive");
            Assert.Contains(new DevConsoleLine("[warning] the crate landed", LogLevel.Warning), DevConsole.Lines);
        }
        finally
        {
            Log.ConsoleSink.Enabled = printed;
        }
    }

    // Kept out of the test's own frame, so that no local of it holds the level.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadLevelAndLeaveIt(EngineHost host)
    {
        Scenes.Load(1);
        host.RunFrames(2, 1.0 / 60.0);
        var crate = new WeakReference(SceneObject.FindByName("Crate") ?? throw new InvalidOperationException("the level did not load"));
        Scenes.Load(2);
        host.RunFrames(2, 1.0 / 60.0);
        return crate;
    }
}

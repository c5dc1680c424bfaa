/*
 * Drives scene loading and unloading one frame at a time and checks the exact order in which
 * objects come alive and go away. `HostWithScenes` registers three small scenes whose builders
 * call `Place`, and each placed `Listener` writes its callbacks to the shared static `Calls`.
 * Tests request a load or unload, advance the host with `RunFrame`, then compare `Calls`, the
 * operation's state and the scene list. Since requests take effect during later frames, assertions
 * made before a `RunFrame` describe the waiting state.
 */
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Engine.Tests.SceneManagement;

public class SceneLoadingTests
{
    /// <summary>
    /// Shared by the `Listener` instances of all tests here, so `HostWithScenes` empties it, and
    /// tests clear it again just before the part they want to observe.
    /// </summary>
    internal static readonly List<string> Calls = new();

    /// <summary>Notes its lifecycle; subscribes to the scene-loaded notification while enabled.</summary>
    internal sealed class Listener : Behaviour, IAfterLoad
    {
        public string label = "";

        public void OnAfterLoad() => Calls.Add($"{label}.AfterLoad");

        protected internal override void OnCreate() => Calls.Add($"{label}.Create");

        protected internal override void OnEnabled()
        {
            Calls.Add($"{label}.Enabled");
            // Subscribing here means a listener in a newly loaded scene hears about its own scene,
            // since objects are enabled before the notification goes out. `OnDisabled` removes the
            // handler, otherwise the static event would keep calling a destroyed object.
            Scenes.Loaded += OnSceneLoaded;
        }

        protected internal override void OnFirstStart() => Calls.Add($"{label}.Start");
        protected internal override void OnPhysicsStep() => Calls.Add($"{label}.Step");

        protected internal override void OnDisabled()
        {
            Calls.Add($"{label}.Disabled");
            Scenes.Loaded -= OnSceneLoaded;
        }

        protected internal override void OnDestroyed() => Calls.Add($"{label}.Destroyed");

        private void OnSceneLoaded(Scene scene, LoadMode mode) => Calls.Add($"{label} heard {scene.Name} {mode}");
    }

    private static void Place(string label)
    {
        var o = new SceneObject(label);
        // The label is assigned after `AddComponent`, so it appears in the entries only because
        // the lifecycle callbacks wait until the builder has returned.
        o.AddComponent<Listener>().label = label;
    }

    /// <summary>Build index 0 "Preload" with a manager, 1 "Level" with two objects, 2 "Other".</summary>
    private static EngineHost HostWithScenes()
    {
        var host = EngineHost.Create();
        // The list is static and may still hold entries from an earlier test.
        Calls.Clear();
        BuildList.Register(0, "Preload", _ => Place("Manager"));
        BuildList.Register(1, "Level", _ =>
        {
            Place("A");
            Place("B");
        });
        BuildList.Register(2, "Other", _ => Place("C"));
        return host;
    }

    [Fact]
    public void Additive_async_load_holds_at_0_9_then_activates_before_first_starts()
    {
        var host = HostWithScenes();
        // `Load` without a mode replaces the loaded scenes, as the "Single" entry below shows,
        // while `LoadAsync` without a mode adds to them.
        var boot = Scenes.Load(0);
        Assert.False(boot.IsDone);
        host.RunFrame(0.02);
        Assert.True(boot.IsDone);
        Assert.Equal(new[] { "Manager.AfterLoad", "Manager.Create", "Manager.Enabled", "Manager heard Preload Single", "Manager.Start", "Manager.Step" }, Calls);

        Calls.Clear();
        var op = Scenes.LoadAsync(1);
        // This has to be set before a frame reaches activation, otherwise the scene would come
        // alive and there would be nothing left to hold.
        op.AllowActivation = false;
        Assert.Equal((0f, false), (op.Progress, op.IsDone));

        // One frame is enough to build the scene; the extra ones prove that progress stays at 0.9
        // for as long as activation is withheld.
        host.RunFrames(3, 0.02);
        Assert.Equal((0.9f, false), (op.Progress, op.IsDone));
        // The objects exist and have had `OnAfterLoad`, yet lookup by name must not find them
        // until the scene is activated.
        Assert.Null(SceneObject.FindByName("A"));
        Assert.Equal(new[] { "A.AfterLoad", "B.AfterLoad", "Manager.Step", "Manager.Step", "Manager.Step" }, Calls);

        Calls.Clear();
        op.AllowActivation = true;
        host.RunFrame(0.02);

        Assert.Equal((1f, true), (op.Progress, op.IsDone));
        // Activation goes in waves: each object is created and enabled in turn, then the
        // subscribers are notified in subscription order (Manager first), then the first starts
        // run, and only then the physics steps.
        Assert.Equal(new[]
        {
            "A.Create", "A.Enabled", "B.Create", "B.Enabled",
            "Manager heard Level Additive", "A heard Level Additive", "B heard Level Additive",
            "A.Start", "B.Start",
            "Manager.Step", "A.Step", "B.Step",
        }, Calls);
        Assert.Equal("Preload", Scenes.Active.Name); // additive loads leave the active scene alone
        Assert.Equal(new[] { "Preload", "Level" }, Scenes.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void An_unheld_async_load_is_built_on_one_frame_and_active_on_the_next()
    {
        var host = HostWithScenes();
        var op = Scenes.LoadAsync(1);
        // The first frame builds the scene and stops at 0.9; activation waits for the second even
        // though nothing holds it back.
        host.RunFrame(0.02);
        Assert.Equal((0.9f, false), (op.Progress, op.IsDone));
        host.RunFrame(0.02);
        Assert.True(op.IsDone);
        Assert.Equal(1, op.Scene!.BuildIndex);
        Assert.True(op.Scene.IsLoaded);
    }

    [Fact]
    public void Cancelled_loads_never_come_alive_and_are_done_without_a_scene()
    {
        var host = HostWithScenes();
        var held = Scenes.LoadAsync(2);
        held.AllowActivation = false;
        host.RunFrame(0.02);
        Assert.Equal(0.9f, held.Progress);
        // Dropping the entries made while building "Other" means the empty list checked at the end
        // speaks only for what happens after the cancel.
        Calls.Clear();

        // One load is already built and held, the other has not begun, so the cancel is tested on
        // both stages.
        var now = Scenes.Load(1, LoadMode.Additive);
        Scenes.CancelPendingLoads();
        // Both are done at once, with no frame in between. Code that waits on `IsDone` therefore
        // has to check `Scene` for null as well.
        Assert.True(now.IsDone && held.IsDone);
        Assert.Null(held.Scene);
        host.RunFrames(3, 0.02);
        Assert.Empty(Calls);
        Assert.Null(Scenes.GetByBuildIndex(1));
        Assert.Null(Scenes.GetByBuildIndex(2));
    }

    public static TheoryData<string, bool> SecondLoads => new()
    {
        // what happens to the loaded level first, whether the second additive load goes ahead
        { "still loaded", false },
        { "unload started", true },
        { "unloaded now", true },
    };

    [Theory]
    [MemberData(nameof(SecondLoads))]
    public void A_second_additive_load_is_refused_only_while_the_scene_is_still_loaded(string before, bool accepted)
    {
        var host = HostWithScenes();
        Scenes.Load(1, LoadMode.Additive);
        host.RunFrame(0.02);
        var level = Scenes.GetByBuildIndex(1)!;
        // After this the scene is still present but marked as unloading, and that alone is enough
        // to let a new load of the same index through.
        if (before == "unload started") Scenes.UnloadAsync(level);
        if (before == "unloaded now") Scenes.UnloadNow(level);
        using var log = Log.Capture();

        var again = Scenes.LoadAsync(1);

        // A refused operation is done immediately; an accepted one is still pending because no
        // frame has run.
        Assert.Equal(!accepted, again.IsDone);
        Assert.Equal(!accepted, log.Has(LogLevel.Warning, "Scene 'Level' (build index 1) is already loaded; the additive load is refused."));
        host.RunFrames(3, 0.02);
        Assert.True(again.IsDone);
        // In all three cases exactly one copy of the level remains: the old one if the load was
        // refused, the new one if it was accepted.
        Assert.Single(Scenes.LoadedScenes, s => s.BuildIndex == 1);
        Assert.Single(Scenes.FindAll<Listener>(), l => l.label == "A");
    }

    [Fact]
    public void Unloading_keeps_objects_until_the_flush_and_spares_persistent_ones()
    {
        var host = HostWithScenes();
        Scenes.Load(1);
        host.RunFrame(0.02);
        var level = Scenes.Active;
        var keeper = SceneObject.FindByName("B")!;
        // This detaches B from the fate of its scene, so the unload below should take only A.
        Scenes.KeepAcrossSceneLoads(keeper);
        var unloaded = new List<string>();
        Scenes.Unloaded += s => unloaded.Add(s.Name);
        Calls.Clear();

        var op = Scenes.UnloadAsync(level);
        Assert.NotNull(SceneObject.FindByName("A")); // still there in this frame
        Assert.True(level.IsUnloading);
        host.RunFrame(0.02);

        // Step entries are filtered out because objects still alive go on stepping during the
        // frame, and only the teardown order matters here.
        Assert.Equal(new[] { "A.Disabled", "A.Destroyed" }, Calls.Where(c => !c.EndsWith("Step")));
        Assert.Null(SceneObject.FindByName("A"));
        Assert.Same(keeper, SceneObject.FindByName("B"));
        host.RunFrame(0.02);
        Assert.True(op.IsDone);
        Assert.Equal(new[] { "Level" }, unloaded);
        Assert.DoesNotContain(level, Scenes.LoadedScenes);
        Assert.False(level.IsLoaded);
    }

    [Fact]
    public void A_single_load_replaces_every_scene_but_the_persistent_one()
    {
        var host = HostWithScenes();
        Scenes.Load(0);
        // Two requests made in the same frame are both carried out by the single `RunFrame` that
        // follows, the replacing one first.
        Scenes.Load(1, LoadMode.Additive);
        host.RunFrame(0.02);
        Scenes.KeepAcrossSceneLoads(SceneObject.FindByName("Manager")!);
        Calls.Clear();

        Scenes.Load("Other");
        host.RunFrame(0.02);

        // "Preload" is gone from the list although its Manager survives: keeping an object does
        // not keep its scene loaded.
        Assert.Equal(new[] { "Other" }, Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal("Other", Scenes.Active.Name);
        Assert.NotNull(SceneObject.FindByName("Manager"));
        // The new scene is built, then the old scene's objects are gone before the new ones come alive.
        Assert.Equal(new[] { "C.AfterLoad", "A.Disabled", "A.Destroyed", "B.Disabled", "B.Destroyed", "C.Create", "C.Enabled" },
            Calls.Take(7));
    }

    [Theory]
    [InlineData(7, null, "Build index 7 is not in the build list (3 scenes); nothing is loaded.")]
    [InlineData(-1, null, "Build index -1 is not in the build list (3 scenes); nothing is loaded.")]
    [InlineData(0, "Nowhere", "Scene 'Nowhere' is not in the build list; nothing is loaded.")]
    public void An_unknown_scene_is_logged_and_the_operation_is_done_at_once(int index, string? name, string message)
    {
        var host = HostWithScenes();
        using var log = Log.Capture();

        // The index counts only when no name is given, so the 0 in the "Nowhere" case is a filler.
        var op = name == null ? Scenes.LoadAsync(index) : Scenes.Load(name);

        Assert.True(op.IsDone);
        Assert.Null(op.Scene);
        Assert.True(log.Has(LogLevel.Error, message), string.Join("\n", log.TextsAt(LogLevel.Error)));
        Assert.Equal(1, log.Count(LogLevel.Error));
        host.RunFrame(0.02);
        // Restricting the check to indexes from 0 up ignores a scene that does not come from the
        // build list.
        Assert.DoesNotContain(Scenes.LoadedScenes, s => s.BuildIndex >= 0);
    }

    [Fact]
    public void A_throwing_scene_loaded_subscriber_does_not_stop_the_others()
    {
        var host = HostWithScenes();
        var heard = new List<string>();
        Scenes.Loaded += (s, _) => heard.Add("first " + s.Name);
        // The failing subscriber sits between two working ones, so the test would notice if its
        // exception ended the notification early.
        Scenes.Loaded += (_, _) => throw new InvalidDataException("damaged save");
        Scenes.Loaded += (s, _) => heard.Add("third " + s.Name);
        using var log = Log.Capture();

        Scenes.Load(0);
        host.RunFrame(0.02);

        Assert.Equal(new[] { "first Preload", "third Preload" }, heard);
        Assert.True(log.HasContaining(LogLevel.Error, "InvalidDataException in a scene-loaded subscriber"));
        // The failure must not cut activation short either: the first start comes after the
        // notification.
        Assert.Contains("Manager.Start", Calls);
    }

    [Fact]
    public void A_load_requested_during_a_frame_is_in_place_at_the_start_of_the_next()
    {
        var host = HostWithScenes();
        host.RunFrame(0.02);
        // Noting the frame number here shows that exactly one further frame brings the scene in.
        int requested = Clock.FrameCount;
        Scenes.Load(2);
        Assert.Null(SceneObject.FindByName("C"));
        host.RunFrame(0.02);
        Assert.NotNull(SceneObject.FindByName("C"));
        Assert.Equal(requested + 1, Clock.FrameCount);
        Assert.Equal(3, Scenes.SceneCountInBuild);
        // Lookup by name ignores case: "other" finds "Other" at index 2.
        Assert.Equal((2, "Other"), (BuildList.IndexOf("other"), BuildList.NameOf(2)));
    }
}

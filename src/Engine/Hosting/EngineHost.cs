using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Engine.Hosting;

/// <summary>
/// Runs frames. The window app calls <see cref="RunFrame"/> from its loop with the real frame time;
/// tests call <see cref="RunFrames"/> and <see cref="RunUntil"/> with fixed deltas. One host is
/// current at a time; creating one resets the engine's clocks, scenes and objects.
/// </summary>
/// <remarks>
/// The order of one frame is written here once:
/// 1 begin (clocks, input, focus) · 2 finished scene loads · 3 first starts · 4 physics steps
/// (first starts, physics-step callbacks, engine step, contacts, destroy flush) · 5 first starts,
/// frame callbacks · 6 timed calls, then routines · 7 animators · 8 after-frame callbacks ·
/// 9 destroy flush (delayed ones too) · 9b particles · 10 audio, scene render, UI canvases, GUI
/// pass, present · 11 end-of-frame routines.
/// </remarks>
public sealed partial class EngineHost
{
    private readonly List<EngineSystem> _systems = new();
    private readonly FixedStepAccumulator _accumulator = new();
    private bool? _pendingFocus;

    private EngineHost()
    {
        Clock.StepLengthChanged += OnStepLengthChanged;
    }

    /// <summary>The host that runs frames now.</summary>
    public static EngineHost? Current { get; private set; }

    /// <summary>The plugged-in systems in hook order.</summary>
    public IReadOnlyList<EngineSystem> Systems => _systems;

    /// <summary>When true, exceptions from callbacks and routines propagate instead of being logged (tests).</summary>
    public bool RethrowExceptions
    {
        get => ObjectRuntime.RethrowExceptions;
        set => ObjectRuntime.RethrowExceptions = value;
    }

    /// <summary>Hooks of the object model around the frame phases (scene integration, timed calls, routines).</summary>
    internal static event Action? IntegrateScenes;
    internal static event Action? RunTimedCalls;
    internal static event Action? RunRoutines;
    internal static event Action? RunEndOfFrameRoutines;
    internal static event Action? ResetState;

    /// <summary>
    /// Creates a fresh host and makes it current: clocks, scenes, objects and queues start over.
    /// The previous host's systems are shut down.
    /// </summary>
    public static EngineHost Create()
    {
        if (Current != null) Current.Shutdown();
        Clock.Reset();
        ObjectRuntime.Reset();
        Scenes.Reset();
        Platform.App.Reset();
        Diagnostics.Debug.Reset();
        Diagnostics.Gizmos.Reset();
        ResetState?.Invoke();
        Current = new EngineHost();
        return Current;
    }

    /// <summary>Plugs in a system; its hooks run from the next phase on.</summary>
    public T AddSystem<T>(T system) where T : EngineSystem
    {
        _systems.Add(system);
        // Stable sort so systems of equal order keep the order they were added in.
        var sorted = _systems.OrderBy(s => s.Order).ToList();
        _systems.Clear();
        _systems.AddRange(sorted);
        return system;
    }

    /// <summary>The first plugged-in system of type T, or null.</summary>
    public T? GetSystem<T>() where T : EngineSystem => _systems.OfType<T>().FirstOrDefault();

    /// <summary>Queues a window-focus change; components hear it at the start of the next frame.</summary>
    public void NotifyFocus(bool focused) => _pendingFocus = focused;

    /// <summary>Runs one whole frame with the given real frame time in seconds.</summary>
    public void RunFrame(double unscaledDelta)
    {
        // 1. Begin the frame (from the second one on, work held until the first was shown may start).
        BackgroundWork.FrameStarting();
        ObjectRuntime.RecycleSnapshots();
        double scaled = Clock.BeginFrame(unscaledDelta);
        _accumulator.AddFrame(scaled, Clock.MaxFrameDelta);
        RunSystems(Hook.BeginFrame);
        if (_pendingFocus is bool focus)
        {
            _pendingFocus = null;
            ObjectRuntime.DeliverFocus(focus);
        }

        // 2. Finished scene loads and unloads; 3. first starts.
        IntegrateScenes?.Invoke();
        ObjectRuntime.DrainFirstStarts();

        // 4. Physics loop.
        while (_accumulator.TryTakeStep(Clock.StepLength, Clock.TimeScale, Clock.MaxFrameDelta))
        {
            Clock.EnterPhysicsStep();
            try
            {
                ObjectRuntime.DrainFirstStarts();
                ObjectRuntime.RunPhase(CallbackKind.PhysicsStep);
                RunSystems(Hook.PhysicsStep);
                RunSystems(Hook.DispatchContacts);
            }
            finally
            {
                Clock.ExitPhysicsStep();
            }
            ObjectRuntime.FlushDestroys(includeDelayed: false);
        }

        // 5. Frame callbacks.
        ObjectRuntime.DrainFirstStarts();
        ObjectRuntime.RunPhase(CallbackKind.Frame);

        // 6. Timed calls, then routines.
        RunTimedCalls?.Invoke();
        RunRoutines?.Invoke();

        // 7. Animators; 8. after-frame callbacks.
        RunSystems(Hook.Animate);
        ObjectRuntime.RunPhase(CallbackKind.AfterFrame);

        // 9. Destroy flush, delayed destructions included; 9b. particles.
        ObjectRuntime.FlushDestroys(includeDelayed: true);
        RunSystems(Hook.Simulate);

        // 10. Audio, render, UI, GUI pass, present.
        RunSystems(Hook.UpdateAudio);
        RunSystems(Hook.Render);
        RunSystems(Hook.RenderUi);
        ObjectRuntime.RunPhase(CallbackKind.Gui);
        RunSystems(Hook.EndRender);

        // 11. End-of-frame routines.
        RunEndOfFrameRoutines?.Invoke();
        RunSystems(Hook.EndFrame);
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> seconds each.</summary>
    public void RunFrames(int frames, double delta = 1.0 / 60.0)
    {
        for (int i = 0; i < frames; i++) RunFrame(delta);
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame) and returns
    /// the number of frames run. Throws when <paramref name="maxFrames"/> pass without it.
    /// </summary>
    public int RunUntil(Func<bool> condition, int maxFrames, double delta = 1.0 / 60.0, string? what = null)
    {
        for (int i = 0; i <= maxFrames; i++)
        {
            if (condition()) return i;
            if (i == maxFrames) break;
            RunFrame(delta);
        }
        throw new TimeoutException($"Condition {(what == null ? "" : $"'{what}' ")}not met within {maxFrames} frames.");
    }

    /// <summary>Shuts the systems down; the host stops being current.</summary>
    public void Shutdown()
    {
        foreach (var s in _systems) Safe(s, "Shutdown", s.Shutdown);
        _systems.Clear();
        Clock.StepLengthChanged -= OnStepLengthChanged;
        if (Current == this) Current = null;
    }

    private void OnStepLengthChanged() => _accumulator.OnStepLengthChanged(Clock.MaxFrameDelta);

    /// <summary>The systems' hooks in a frame.</summary>
    private enum Hook { BeginFrame, PhysicsStep, DispatchContacts, Animate, Simulate, UpdateAudio, Render, RenderUi, EndRender, EndFrame }

    /// <summary>Runs one hook of every system in order, each under the callback policy (without a delegate per call).</summary>
    private void RunSystems(Hook hook)
    {
        foreach (var s in _systems)
        {
            AllocationMeter.Enter(s.GetType(), HookNames[(int)hook]);
            try
            {
                switch (hook)
                {
                    case Hook.BeginFrame: s.BeginFrame(); break;
                    case Hook.PhysicsStep: s.PhysicsStep(); break;
                    case Hook.DispatchContacts: s.DispatchContacts(); break;
                    case Hook.Animate: s.Animate(); break;
                    case Hook.Simulate: s.Simulate(); break;
                    case Hook.UpdateAudio: s.UpdateAudio(); break;
                    case Hook.Render: s.Render(); break;
                    case Hook.RenderUi: s.RenderUi(); break;
                    case Hook.EndRender: s.EndRender(); break;
                    default: s.EndFrame(); break;
                }
            }
            catch (Exception e) when (!RethrowExceptions)
            {
                Log.Write(new LogEntry(LogLevel.Error, $"{e.GetType().Name} in {s.GetType().Name}.{hook}: {e.Message}", s, e));
            }
            finally
            {
                AllocationMeter.Leave();
            }
        }
    }

    private static readonly string[] HookNames = Enum.GetNames<Hook>();

    private void Safe(EngineSystem system, string hook, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (!RethrowExceptions)
        {
            Log.Write(new LogEntry(LogLevel.Error, $"{e.GetType().Name} in {system.GetType().Name}.{hook}: {e.Message}", system, e));
        }
    }
}

using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.SceneManagement;

/// <summary>
/// A scene load or unload under way. Poll <see cref="IsDone"/> once per frame (or listen to
/// <see cref="Completed"/>). An asynchronous load builds its objects over the next frame and stops at
/// <see cref="Progress"/> 0.9 while <see cref="AllowActivation"/> is false; activation comes at the
/// start of a later frame (its objects' creation and enable callbacks, then the scene-loaded
/// notification), and only then is it done.
/// </summary>
public sealed class SceneOperation
{
    internal enum Stage
    {
        Requested,
        Built,
        Done,
    }

    private Action<SceneOperation>? _completed;

    internal SceneOperation(bool isLoad, int buildIndex, LoadMode mode, bool async)
    {
        IsLoad = isLoad;
        BuildIndex = buildIndex;
        Mode = mode;
        IsAsync = async;
    }

    /// <summary>0 when requested, 0.9 once built (held there while activation is not allowed), 1 when done.</summary>
    public float Progress { get; internal set; }

    /// <summary>True once the scene is active (loads) or gone (unloads); also at once for a refused request.</summary>
    public bool IsDone => CurrentStage == Stage.Done;

    /// <summary>While false, a built asynchronous load waits at 0.9 and does not activate. Default true.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>The scene loaded (once built) or unloaded; null for a request that named no known scene.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Raised once when the operation is done (at once, for a subscriber added after that).</summary>
    public event Action<SceneOperation> Completed
    {
        add
        {
            if (IsDone) ObjectRuntime.SafeNotify("scene operation completed", value, () => value(this));
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal bool IsLoad { get; }
    internal int BuildIndex { get; }
    internal LoadMode Mode { get; }
    internal bool IsAsync { get; }
    internal Stage CurrentStage { get; set; }
    internal int RequestFrame { get; set; }
    internal int BuiltFrame { get; set; }

    internal void Finish()
    {
        if (CurrentStage == Stage.Done) return;
        CurrentStage = Stage.Done;
        Progress = 1f;
        var handlers = _completed;
        _completed = null;
        if (handlers == null) return;
        foreach (Action<SceneOperation> h in handlers.GetInvocationList())
            ObjectRuntime.SafeNotify("scene operation completed", h, () => h(this));
    }

    public override string ToString() => $"{(IsLoad ? "load" : "unload")} {Scene?.Name ?? BuildIndex.ToString()} ({Progress:0.##})";
}

namespace Orbitkin.Engine.Objects;

/// <summary>
/// Base of everything the engine owns: scene objects and components. A destroyed object compares
/// equal to null (<c>==</c>, <c>!=</c>, <c>Equals</c> and the bool test), so game code writes
/// <c>if (target == null)</c> or <c>IsAlive</c>. C#'s <c>?.</c>, <c>??</c> and <c>is null</c> bypass
/// that rule and must not be used on engine objects.
/// </summary>
public abstract partial class EngineObject
{
    private static int _nextId;

    // Scene objects and components made so far, and how many of them before the current engine host started.
    private static int _nextInScene;
    private static int _hostSceneBase;

    // A fresh engine host counts its objects' instance identifiers from 1 again.
    static EngineObject() => Hosting.EngineHost.ResetState += () => _hostSceneBase = Volatile.Read(ref _nextInScene);

    /// <summary>Stable, unique per object and component, never reused in a process.</summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);

    // The scene count at this object's making; 0 for data and render assets, which do not count.
    private int _sceneNumber;

    private protected EngineObject() => _sceneNumber = this is SceneObject or Component ? Interlocked.Increment(ref _nextInScene) : 0;

    /// <summary>Takes the next scene number, as an object made now would (a pooled object handed out again).</summary>
    internal void TakeNextSceneNumber()
    {
        if (_sceneNumber != 0) _sceneNumber = Interlocked.Increment(ref _nextInScene);
    }

    /// <summary>
    /// The instance identifier: the scene object's or component's number counted from the start of the
    /// current engine host, so the same level makes the same numbers in every run, whatever the process
    /// made before. Assets do not count (they are 0 here): art, sounds and fonts made once per process
    /// would otherwise shift every number in the first level a process loads. Staggered work reads it
    /// as unsigned.
    /// </summary>
    public int InstanceId => _sceneNumber == 0 ? 0 : _sceneNumber - _hostSceneBase;

    /// <summary>True once the destruction has been carried out (after the flush).</summary>
    internal bool IsDestroyed { get; private protected set; }

    /// <summary>True from <see cref="Destroy(EngineObject, float)"/> on: no more frame, physics or contact callbacks.</summary>
    internal bool IsMarkedForDestroy { get; set; }

    /// <summary>
    /// True when this very object was handed to a destroy (not only marked through an ancestor), so
    /// it stays marked wherever it moves; an object marked only through an ancestor is freed again
    /// when it leaves that ancestor before the flush.
    /// </summary>
    internal bool DestroyRequested { get; set; }

    /// <summary>False once destroyed. An object only marked for destruction is still alive until the flush.</summary>
    public bool IsAlive => !IsDestroyed;

    /// <summary>The object's name.</summary>
    public abstract string Name { get; set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aDead = a is null || a.IsDestroyed;
        bool bDead = b is null || b.IsDestroyed;
        if (aDead || bDead) return aDead && bDead;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>The bool test: true when the object exists and is not destroyed.</summary>
    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj)
    {
        if (obj is null) return IsDestroyed;
        return obj is EngineObject other && this == other;
    }

    public override int GetHashCode() => Id;

    public override string ToString() => IsDestroyed ? "null" : Name;
}

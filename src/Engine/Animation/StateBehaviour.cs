namespace Orbitkin.Engine.Animation;

/// <summary>
/// Code attached to an animator state in controller data. Each animator has its own instance
/// (<see cref="Animator.GetBehaviours{T}"/>). The hooks run inside the animator's update.
/// </summary>
public abstract class StateBehaviour
{
    /// <summary>The state was entered: at the first update of a transition into it, or when it was switched to.</summary>
    public virtual void OnStateEnter(Animator animator, StateInfo stateInfo, int layerIndex) { }

    /// <summary>Each update while the state is current or being blended in.</summary>
    public virtual void OnStateUpdate(Animator animator, StateInfo stateInfo, int layerIndex) { }

    /// <summary>The state was left: at the end of the transition out of it.</summary>
    public virtual void OnStateExit(Animator animator, StateInfo stateInfo, int layerIndex) { }
}

/// <summary>What a layer is playing: the state's hashes, normalized time, length and loop flag.</summary>
public readonly struct StateInfo
{
    private readonly string? _name;

    internal StateInfo(AnimatorState state, double normalizedTime)
    {
        _name = state.Name;
        FullPathHash = state.FullPathHash;
        ShortNameHash = state.ShortNameHash;
        NormalizedTime = (float)normalizedTime;
        Length = state.Speed == 0f ? state.ClipLength : state.ClipLength / MathF.Abs(state.Speed);
        Loop = state.Loop;
        Speed = state.Speed;
    }

    /// <summary>The state's name ("" when the layer has no state).</summary>
    public string Name => _name ?? "";

    /// <summary>Hash of "&lt;layer&gt;.&lt;state&gt;".</summary>
    public int FullPathHash { get; }

    /// <summary>Hash of the state's name.</summary>
    public int ShortNameHash { get; }

    /// <summary>Passes played: 1 is the end of the first pass, 2.5 the middle of the third. Not wrapped.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of one pass at the state's speed.</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>The state's speed multiplier.</summary>
    public float Speed { get; }

    /// <summary>True when <paramref name="name"/> is the state's name or its full path.</summary>
    public bool IsName(string name)
    {
        int h = Animator.Hash(name);
        return FullPathHash != 0 && (h == ShortNameHash || h == FullPathHash);
    }

    public override string ToString() => $"{Name} @ {NormalizedTime:0.###}";
}

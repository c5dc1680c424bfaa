namespace Orbitkin.Engine.Animation;

/// <summary>Kinds of animator parameter.</summary>
public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    /// <summary>A bool that stays set until a transition that tests it fires (or it is reset).</summary>
    Trigger,
}

/// <summary>A parameter of a controller with its default value.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue, int index)
    {
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
        Hash = Animator.Hash(name);
        Index = index;
    }

    /// <summary>Case-sensitive name.</summary>
    public string Name { get; }
    public AnimatorParameterType Type { get; }

    /// <summary>The value an animator starts with (ints rounded, bools and triggers: non-zero is set).</summary>
    public float DefaultValue { get; }

    public int Hash { get; }
    internal int Index { get; }
}

/// <summary>How a transition condition tests its parameter.</summary>
public enum ConditionMode
{
    /// <summary>Bool is true, or trigger is set.</summary>
    If,
    /// <summary>Bool is false.</summary>
    IfNot,
    /// <summary>Int or float above the threshold.</summary>
    Greater,
    /// <summary>Int or float below the threshold.</summary>
    Less,
    /// <summary>Int equal to the threshold.</summary>
    Equals,
    /// <summary>Int not equal to the threshold.</summary>
    NotEqual,
}

/// <summary>One test of a transition.</summary>
public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold);

/// <summary>
/// A move from one state (or from any state) to another, when all its conditions hold and, with an
/// exit time, once the source state's normalized time has reached it. A transition with neither
/// conditions nor exit time never fires. Blends over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorTransition(AnimatorState? source, AnimatorState destination)
    {
        Source = source;
        Destination = destination;
    }

    /// <summary>The state it leaves, or null for an any-state transition.</summary>
    public AnimatorState? Source { get; }
    public AnimatorState Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    public bool HasExitTime { get; private set; }

    /// <summary>
    /// Normalized time of the source state at which it may fire. Below 1 on a looping state it may
    /// fire at that point of every pass; otherwise from that time on.
    /// </summary>
    public float ExitTime { get; private set; }

    /// <summary>Blend length in seconds; 0 switches at once.</summary>
    public float Duration { get; private set; }

    /// <summary>Normalized time the destination starts at.</summary>
    public float Offset { get; private set; }

    /// <summary>Any-state transitions only: may also restart the state it leads to when that is the current one.</summary>
    public bool CanTransitionToSelf { get; private set; }

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        _conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WhenTrigger(string trigger) => When(trigger, ConditionMode.If);
    public AnimatorTransition WhenTrue(string parameter) => When(parameter, ConditionMode.If);
    public AnimatorTransition WhenFalse(string parameter) => When(parameter, ConditionMode.IfNot);
    public AnimatorTransition WhenEquals(string parameter, int value) => When(parameter, ConditionMode.Equals, value);
    public AnimatorTransition WhenNotEqual(string parameter, int value) => When(parameter, ConditionMode.NotEqual, value);
    public AnimatorTransition WhenGreater(string parameter, float value) => When(parameter, ConditionMode.Greater, value);
    public AnimatorTransition WhenLess(string parameter, float value) => When(parameter, ConditionMode.Less, value);

    /// <summary>Fires only once the source state reached this normalized time.</summary>
    public AnimatorTransition AfterExitTime(float normalizedTime)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    /// <summary>Blends over this many seconds.</summary>
    public AnimatorTransition WithBlend(float seconds)
    {
        Duration = MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Starts the destination at this normalized time.</summary>
    public AnimatorTransition WithOffset(float normalizedTime)
    {
        Offset = normalizedTime;
        return this;
    }

    /// <summary>Lets an any-state transition restart its own destination.</summary>
    public AnimatorTransition AllowSelf()
    {
        CanTransitionToSelf = true;
        return this;
    }
}

/// <summary>A state of a layer: the clip it plays, its speed, loop flag, transitions and behaviours.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();
    private readonly List<Func<StateBehaviour>> _behaviours = new();

    internal AnimatorState(AnimatorLayer layer, string name, AnimationClip? clip, float speed, bool? loop)
    {
        Layer = layer;
        Name = name;
        Clip = clip;
        Speed = speed;
        LoopOverride = loop;
        ShortNameHash = Animator.Hash(name);
        FullPathHash = Animator.Hash(layer.Name + "." + name);
    }

    public AnimatorLayer Layer { get; }
    public string Name { get; }

    /// <summary>The clip, or null for an empty state (which lasts 1 s for its normalized time).</summary>
    public AnimationClip? Clip { get; }

    /// <summary>Playback speed multiplier of this state.</summary>
    public float Speed { get; }

    internal bool? LoopOverride { get; }

    /// <summary>Whether the state wraps around: its own setting, else its clip's.</summary>
    public bool Loop => LoopOverride ?? (Clip != null && Clip.Loop);

    /// <summary>Seconds of one pass at speed 1: the clip's length (1 s for an empty state or a zero-length clip).</summary>
    public float ClipLength => Clip == null || Clip.Length <= 0f ? 1f : Clip.Length;

    public int ShortNameHash { get; }

    /// <summary>Hash of "&lt;layer name&gt;.&lt;state name&gt;".</summary>
    public int FullPathHash { get; }

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    internal IReadOnlyList<Func<StateBehaviour>> BehaviourFactories => _behaviours;

    /// <summary>Adds a transition from this state (to itself allowed).</summary>
    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        CheckSameLayer(destination);
        var t = new AnimatorTransition(this, destination);
        _transitions.Add(t);
        return t;
    }

    /// <summary>Attaches a behaviour; each animator gets its own instance.</summary>
    public AnimatorState AddBehaviour<T>() where T : StateBehaviour, new()
    {
        _behaviours.Add(() => new T());
        return this;
    }

    internal void CheckSameLayer(AnimatorState other)
    {
        if (other.Layer != Layer) throw new ArgumentException($"State '{other.Name}' is on layer '{other.Layer.Name}', not '{Layer.Name}'; transitions stay within a layer.");
    }

    public override string ToString() => Layer.Name + "." + Name;
}

/// <summary>A layer of a controller: states, the default one, and transitions from any state.</summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();

    internal AnimatorLayer(AnimatorController controller, string name)
    {
        Controller = controller;
        Name = name;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }
    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Where the layer starts; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    /// <summary>Transitions tested from whatever state is current, before that state's own.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    /// <summary>Adds a state. <paramref name="loop"/> overrides the clip's loop flag.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f, bool? loop = null)
    {
        if (_states.Exists(s => s.Name == name)) throw new ArgumentException($"Layer '{Name}' already has a state '{name}'.", nameof(name));
        var s = new AnimatorState(this, name, clip, speed, loop);
        _states.Add(s);
        DefaultState ??= s;
        Controller.Changed();
        return s;
    }

    /// <summary>Adds a transition from any state.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        if (destination.Layer != this) throw new ArgumentException($"State '{destination.Name}' is not on layer '{Name}'.", nameof(destination));
        var t = new AnimatorTransition(null, destination);
        _anyState.Add(t);
        return t;
    }

    /// <summary>The state by name, full path ("Base Layer.Attack") or either hash; null when missing.</summary>
    public AnimatorState? FindState(string nameOrPath)
    {
        foreach (var s in _states)
            if (s.Name == nameOrPath || IsPath(nameOrPath, s.Name)) return s;
        return null;
    }

    // "Layer.State" compared in place, without building the path.
    private bool IsPath(string nameOrPath, string stateName) =>
        nameOrPath.Length == Name.Length + 1 + stateName.Length
        && nameOrPath[Name.Length] == '.'
        && nameOrPath.AsSpan(0, Name.Length).SequenceEqual(Name)
        && nameOrPath.AsSpan(Name.Length + 1).SequenceEqual(stateName);

    /// <summary>The state whose short-name or full-path hash is <paramref name="hash"/>; null when missing.</summary>
    public AnimatorState? FindState(int hash)
    {
        foreach (var s in _states)
            if (s.ShortNameHash == hash || s.FullPathHash == hash) return s;
        return null;
    }
}

/// <summary>
/// The state machine data an <see cref="Animator"/> runs: parameters with defaults and layers of
/// states and transitions. Authored in code (the game's controllers live with the content) and
/// shared by every animator that uses it.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorLayer> _layers = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    /// <summary>Layer 0, made as "Base Layer" when the controller has none yet.</summary>
    public AnimatorLayer BaseLayer => _layers.Count > 0 ? _layers[0] : AddLayer("Base Layer");

    /// <summary>Bumped by every structural change, so animators rebuild their runtime.</summary>
    internal int Version { get; private set; }

    public AnimatorLayer AddLayer(string name)
    {
        if (_layers.Exists(l => l.Name == name)) throw new ArgumentException($"Controller '{Name}' already has a layer '{name}'.", nameof(name));
        var l = new AnimatorLayer(this, name);
        _layers.Add(l);
        Changed();
        return l;
    }

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        if (FindParameter(name) != null) throw new ArgumentException($"Controller '{Name}' already has a parameter '{name}'.", nameof(name));
        var p = new AnimatorParameter(name, type, defaultValue, _parameters.Count);
        _parameters.Add(p);
        Changed();
        return p;
    }

    public AnimatorController AddInt(string name, int defaultValue = 0)
    {
        AddParameter(name, AnimatorParameterType.Int, defaultValue);
        return this;
    }

    public AnimatorController AddFloat(string name, float defaultValue = 0f)
    {
        AddParameter(name, AnimatorParameterType.Float, defaultValue);
        return this;
    }

    public AnimatorController AddBool(string name, bool defaultValue = false)
    {
        AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);
        return this;
    }

    public AnimatorController AddTrigger(string name)
    {
        AddParameter(name, AnimatorParameterType.Trigger);
        return this;
    }

    /// <summary>The parameter of that exact (case-sensitive) name, or null.</summary>
    public AnimatorParameter? FindParameter(string name)
    {
        // A plain loop: the animators look parameters up every frame, and that should make no garbage.
        foreach (var p in _parameters)
            if (p.Name == name) return p;
        return null;
    }

    /// <summary>The parameter with that name hash, or null.</summary>
    public AnimatorParameter? FindParameter(int hash)
    {
        foreach (var p in _parameters)
            if (p.Hash == hash) return p;
        return null;
    }

    /// <summary>True the first time a warning key is seen for this controller (warnings are logged once each).</summary>
    internal bool FirstWarning(string key) => _warned.Add(key);

    internal void Changed() => Version++;

    public override string ToString() => Name;
}

using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.Animation;

/// <summary>Which clock drives an animator.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>The scaled frame time: stands still at time scale 0.</summary>
    Normal,
    /// <summary>Real time: runs on while the game is paused (fades, cinematics).</summary>
    Unscaled,
}

/// <summary>Animators always animate, seen or not.</summary>
public enum AnimatorCullingMode
{
    AlwaysAnimate,
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: parameters, states and transitions per
/// layer, the clips' property tracks, animation events and root motion. The animation system advances
/// every enabled animator on an active object once per frame, after routines; <see cref="Advance"/>
/// updates one by hand, also when it is disabled. Enabling an animator (or reactivating its object)
/// restarts it at its default states with its parameters reset.
/// </summary>
/// <remarks>
/// Order of one update, per layer: advance the playing state(s) and collect the events they passed,
/// deliver those events, finish a blend that has run its course, then test transitions (any-state
/// first, then the current state's, the first that holds fires). After all layers the pose is applied
/// (later layers win) and root motion is delivered.
/// </remarks>
public sealed partial class Animator : Component
{
    private AnimatorController? _controller;
    private int _builtVersion = -1;
    // The controller and version the runtime records were last built for (kept across a restart).
    private AnimatorController? _builtController;
    private int _builtControllerVersion = -1;
    private float[] _values = Array.Empty<float>();
    private LayerRuntime[] _layers = Array.Empty<LayerRuntime>();
    private readonly Dictionary<AnimatorState, StateBehaviour[]> _behaviours = new();
    private readonly List<(AnimationEvent Event, int Layer)> _events = new();
    private Vector3 _rootDelta;
    private float _rootTurn;
    private bool _hasRootMotion;
    private bool _warnedNoController;

    /// <summary>The state machine it runs. Setting it restarts the animator.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _builtVersion = -1;
            EnsureRuntime();
        }
    }

    /// <summary>Number of layers of the controller (0 without one).</summary>
    public int LayerCount => _controller == null ? 0 : _controller.Layers.Count;

    /// <summary>Scaled or real time.</summary>
    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>Playback speed multiplier for every layer.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Always animate (no culling).</summary>
    public AnimatorCullingMode CullingMode { get; set; } = AnimatorCullingMode.AlwaysAnimate;

    /// <summary>
    /// With root motion and no component on the object handling <c>OnRootMotion</c>, move the object
    /// by the animation's deltas.
    /// </summary>
    public bool ApplyRootMotion { get; set; } = true;

    /// <summary>The root-motion position delta of the last update, in world units.</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>The root-motion rotation delta of the last update.</summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary>
    /// The stable 32-bit hash of a state or parameter name (FNV-1a over UTF-8): the same in every
    /// process, so it may be stored.
    /// </summary>
    public static int Hash(string name)
    {
        name ??= "";
        // Game code asks for state names every frame: no garbage for the usual short names.
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(name.Length);
        Span<byte> bytes = max <= 256 ? stackalloc byte[max] : new byte[max];
        int count = System.Text.Encoding.UTF8.GetBytes(name, bytes);
        uint h = 2166136261u;
        foreach (byte b in bytes[..count])
        {
            h ^= b;
            h *= 16777619u;
        }
        return unchecked((int)h);
    }

    // ---- parameters ----

    public void SetInt(string name, int value) => Set(Find(name), AnimatorParameterType.Int, value, name);
    public void SetInt(int hash, int value) => Set(Find(hash), AnimatorParameterType.Int, value, "#" + hash);
    public void SetFloat(string name, float value) => Set(Find(name), AnimatorParameterType.Float, value, name);
    public void SetFloat(int hash, float value) => Set(Find(hash), AnimatorParameterType.Float, value, "#" + hash);
    public void SetBool(string name, bool value) => Set(Find(name), AnimatorParameterType.Bool, value ? 1f : 0f, name);
    public void SetBool(int hash, bool value) => Set(Find(hash), AnimatorParameterType.Bool, value ? 1f : 0f, "#" + hash);

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires, or <see cref="ResetTrigger(string)"/>.</summary>
    public void SetTrigger(string name) => Set(Find(name), AnimatorParameterType.Trigger, 1f, name);
    public void SetTrigger(int hash) => Set(Find(hash), AnimatorParameterType.Trigger, 1f, "#" + hash);
    public void ResetTrigger(string name) => Set(Find(name), AnimatorParameterType.Trigger, 0f, name);
    public void ResetTrigger(int hash) => Set(Find(hash), AnimatorParameterType.Trigger, 0f, "#" + hash);

    public int GetInt(string name) => (int)Get(Find(name), AnimatorParameterType.Int, name);
    public float GetFloat(string name) => Get(Find(name), AnimatorParameterType.Float, name);
    public bool GetBool(string name) => Get(Find(name), AnimatorParameterType.Bool, name) != 0f;

    /// <summary>True while the trigger is set and not yet consumed.</summary>
    public bool GetTrigger(string name) => Get(Find(name), AnimatorParameterType.Trigger, name) != 0f;

    // ---- state queries ----

    /// <summary>The state a layer plays; during a blend, the state being left.</summary>
    public StateInfo CurrentState(int layer)
    {
        var l = Layer(layer);
        return l?.Current == null ? default : Info(l.Current);
    }

    /// <summary>During a blend, the state being blended in; otherwise an empty record.</summary>
    public StateInfo NextState(int layer)
    {
        var l = Layer(layer);
        return l?.Next == null ? default : Info(l.Next);
    }

    /// <summary>True while a layer blends from one state to another.</summary>
    public bool InTransition(int layer) => Layer(layer)?.Next != null;

    /// <summary>The name of a layer.</summary>
    public string GetLayerName(int layer) => Layer(layer)?.Def.Name ?? "";

    /// <summary>The index of a layer by name, or −1.</summary>
    public int GetLayerIndex(string name)
    {
        if (_controller == null) return -1;
        for (int i = 0; i < _controller.Layers.Count; i++)
            if (_controller.Layers[i].Name == name) return i;
        return -1;
    }

    /// <summary>True when the layer has a state with that short-name or full-path hash.</summary>
    public bool HasState(int layer, int stateHash) => Layer(layer)?.Def.FindState(stateHash) != null;

    /// <summary>This animator's instances of a behaviour type, over every state.</summary>
    public List<T> GetBehaviours<T>() where T : StateBehaviour
    {
        EnsureRuntime();
        return _behaviours.Values.SelectMany(b => b).OfType<T>().ToList();
    }

    // ---- control ----

    /// <summary>
    /// Jumps to a state with no blend, at a normalized time (0 is its start). Layer −1 means the
    /// first layer that has the state. Works on a disabled animator; the pose applies at the next
    /// update (<c>Advance(0)</c> applies it at once).
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) =>
        PlayState(stateName, 0, layer, normalizedTime);

    /// <summary>Jumps to a state given by its short-name or full-path hash.</summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f) =>
        PlayState(null, stateHash, layer, normalizedTime);

    /// <summary>Restarts at the default states with the parameters at their defaults.</summary>
    public void Rebind()
    {
        _builtVersion = -1;
        EnsureRuntime();
    }

    /// <summary>
    /// Updates the animator by <paramref name="deltaTime"/> seconds (× <see cref="Speed"/>): states,
    /// transitions, events, pose and root motion. Works when disabled and at time scale 0;
    /// <c>Advance(0)</c> applies the current pose without moving time.
    /// </summary>
    public void Advance(float deltaTime)
    {
        if (!EnsureRuntime()) return;
        float dt = float.IsNaN(deltaTime) ? 0f : deltaTime * Speed;
        _rootDelta = Vector3.Zero;
        _rootTurn = 0f;
        _hasRootMotion = false;

        var layers = _layers;
        for (int i = 0; i < layers.Length; i++)
        {
            UpdateLayer(layers[i], i, dt);
            // An event handler may have swapped the controller or destroyed the animator.
            if (!ReferenceEquals(layers, _layers) || !IsAlive) return;
        }
        ApplyPose();
        DeliverRootMotion(dt);
    }

    // ---- lifecycle ----

    protected internal override void OnCreate() => AnimatorRegistry.Add(this);

    protected internal override void OnEnabled()
    {
        if (_controller != null) Rebind();
    }

    protected internal override void OnDestroyed() => AnimatorRegistry.Remove(this);

    /// <summary>An instantiated copy runs the same (shared) controller with the same settings, from its default states.</summary>
    protected internal override void CopyStateFrom(Component template, IReferenceMap references)
    {
        var t = (Animator)template;
        UpdateMode = t.UpdateMode;
        Speed = t.Speed;
        CullingMode = t.CullingMode;
        ApplyRootMotion = t.ApplyRootMotion;
        Controller = t.Controller;
    }

    // ---- internals ----

    private LayerRuntime? Layer(int layer)
    {
        if (!EnsureRuntime()) return null;
        if ((uint)layer >= (uint)_layers.Length)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"Animator on '{Name}' has {_layers.Length} layer(s).");
        return _layers[layer];
    }

    private bool EnsureRuntime()
    {
        if (_controller == null) return false;
        if (_builtVersion == _controller.Version) return true;
        Build(_controller);
        return true;
    }

    private void Build(AnimatorController c)
    {
        // A restart of the controller it already runs (each time a pooled object comes back, its
        // animator is enabled again) starts afresh in the records and pose slots it has.
        bool restart = ReferenceEquals(_builtController, c) && _builtControllerVersion == c.Version;
        if (!restart || _values.Length != c.Parameters.Count) _values = new float[c.Parameters.Count];
        for (int i = 0; i < _values.Length; i++)
        {
            var p = c.Parameters[i];
            _values[i] = p.Type == AnimatorParameterType.Int ? MathF.Round(p.DefaultValue) : p.DefaultValue;
        }
        if (restart && _layers.Length == c.Layers.Count)
        {
            foreach (var l in _layers) l.Restart();
        }
        else
        {
            _layers = new LayerRuntime[c.Layers.Count];
            for (int i = 0; i < _layers.Length; i++) _layers[i] = new LayerRuntime(c.Layers[i]);
        }
        _behaviours.Clear();
        for (int i = 0; i < c.Layers.Count; i++)
        {
            var states = c.Layers[i].States;
            for (int j = 0; j < states.Count; j++)
                if (states[j].BehaviourFactories.Count > 0)
                    _behaviours[states[j]] = states[j].BehaviourFactories.Select(f => f()).ToArray();
        }
        _events.Clear();
        if (restart) RestartPose();
        else ClearPose();
        _builtController = c;
        _builtControllerVersion = c.Version;
        _builtVersion = c.Version;
    }

    private static StateInfo Info(StatePlay play) => new(play.State, play.Time / play.State.ClipLength);

    private AnimatorParameter? Find(string name)
    {
        if (_controller == null) return NoController();
        var p = _controller.FindParameter(name);
        if (p == null) WarnOnce("param:" + name, $"Animator controller '{_controller.Name}' has no parameter '{name}'.");
        return p;
    }

    private AnimatorParameter? Find(int hash)
    {
        if (_controller == null) return NoController();
        var p = _controller.FindParameter(hash);
        if (p == null) WarnOnce("param#" + hash, $"Animator controller '{_controller.Name}' has no parameter with hash {hash}.");
        return p;
    }

    private AnimatorParameter? NoController()
    {
        if (!_warnedNoController)
        {
            _warnedNoController = true;
            Log.Warning($"Animator on '{Name}' has no controller; its parameters are ignored.", this);
        }
        return null;
    }

    private void Set(AnimatorParameter? p, AnimatorParameterType type, float value, string name)
    {
        if (p == null || !EnsureRuntime()) return;
        if (!TypeMatches(p, type, name)) return;
        _values[p.Index] = value;
    }

    private float Get(AnimatorParameter? p, AnimatorParameterType type, string name)
    {
        if (p == null || !EnsureRuntime()) return 0f;
        return TypeMatches(p, type, name) ? _values[p.Index] : 0f;
    }

    private bool TypeMatches(AnimatorParameter p, AnimatorParameterType type, string name)
    {
        if (p.Type == type) return true;
        WarnOnce($"type:{name}:{type}", $"Parameter '{p.Name}' of animator controller '{_controller!.Name}' is of type {p.Type}, not {type}; the call is ignored.");
        return false;
    }

    private void WarnOnce(string key, string text)
    {
        if (_controller == null || _controller.FirstWarning(key)) Log.Warning(text, this);
    }

    // By name, or by hash when the name is null. Pooled objects play their rest state on every
    // reuse, so the look-up allocates nothing.
    private void PlayState(string? stateName, int stateHash, int layer, float normalizedTime)
    {
        if (!EnsureRuntime())
        {
            NoController();
            return;
        }
        for (int i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var def = _layers[i].Def;
            var state = stateName != null ? def.FindState(stateName) : def.FindState(stateHash);
            if (state == null) continue;
            var l = _layers[i];
            var old = l.Current;
            var oldNext = l.Next;
            l.Next = null;
            double time = (float.IsNaN(normalizedTime) ? 0f : normalizedTime) * state.ClipLength;
            var play = l.TakeSpare();
            if (play == null) play = new StatePlay(state, time);
            else play.Start(state, time);
            l.Current = play;
            if (oldNext != null) Exit(oldNext, i);
            if (old != null) Exit(old, i);
            // Once its exit has run nothing holds the replaced state's record (callbacks get its
            // values, never the record): the next jump or transition starts in it, so a state
            // scrubbed by a call every frame, or states cycling through transitions, allocate nothing.
            // A jump in the middle of a blend frees the blend's destination as well.
            if (old != null) l.PutSpare(old);
            if (oldNext != null) l.PutSpare(oldNext);
            return;
        }
        string what = stateName ?? "#" + stateHash;
        WarnOnce("state:" + layer + ":" + what, layer >= 0
            ? $"Animator controller '{_controller!.Name}' has no state '{what}' on layer {layer}."
            : $"Animator controller '{_controller!.Name}' has no state '{what}'.");
    }

    private sealed class LayerRuntime
    {
        public LayerRuntime(AnimatorLayer def)
        {
            Def = def;
            if (def.DefaultState != null) Current = new StatePlay(def.DefaultState, 0);
        }

        /// <summary>Back to the default state at time 0, not entered, nothing blending, in one of the records it has.</summary>
        public void Restart()
        {
            var play = Current ?? Next ?? Spare;
            var spare = play == Current ? Next ?? Spare : play == Next ? Spare : null;
            Next = null;
            Elapsed = 0f;
            Duration = 0f;
            if (Def.DefaultState == null)
            {
                Current = null;
                Spare = play;
                return;
            }
            if (play == null) play = new StatePlay(Def.DefaultState, 0);
            else play.Start(Def.DefaultState, 0);
            Current = play;
            Spare = spare;
        }

        public readonly AnimatorLayer Def;
        public StatePlay? Current;
        public StatePlay? Next;
        // Records no longer playing, for the next jumps and transitions to start in (a layer has
        // at most three: the current, the blend's destination and one spare; a jump during a blend
        // frees two).
        public StatePlay? Spare, Spare2;

        public StatePlay? TakeSpare()
        {
            var play = Spare ?? Spare2;
            if (play == Spare) Spare = null;
            else Spare2 = null;
            return play;
        }

        public void PutSpare(StatePlay play)
        {
            if (Spare == null) Spare = play;
            else Spare2 = play;
        }
        public float Elapsed;
        public float Duration;

        /// <summary>How far the blend into <see cref="Next"/> has come, 0..1.</summary>
        public float NextWeight => Next == null ? 0f : Duration <= 0f ? 1f : Math.Clamp(Elapsed / Duration, 0f, 1f);
    }

    private sealed class StatePlay
    {
        public StatePlay(AnimatorState state, double time) => Start(state, time);

        /// <summary>Starts <paramref name="state"/> afresh at <paramref name="time"/>: not advanced, not entered.</summary>
        public void Start(AnimatorState state, double time)
        {
            State = state;
            Time = time;
            PrevTime = time;
            Fresh = true;
            Entered = false;
        }

        public AnimatorState State = null!;

        /// <summary>Seconds of clip time played (not wrapped; the state's speed applied).</summary>
        public double Time;
        public double PrevTime;

        /// <summary>Not yet advanced: events exactly at its start time still fire.</summary>
        public bool Fresh = true;
        public bool Entered;
    }
}

/// <summary>Every created animator, in creation order, for the animation system.</summary>
internal static class AnimatorRegistry
{
    private static readonly SnapshotList<Animator> All = new();

    static AnimatorRegistry()
    {
        EngineHost.ResetState += () =>
        {
            All.Clear();
            AnimationEvents.Reset();
        };
    }

    public static void Add(Animator a) => All.Add(a);

    public static void Remove(Animator a) => All.Remove(a);

    /// <summary>The animators as they stood when this was called; animators made or destroyed while it is walked show from the next call.</summary>
    public static ReadOnlySpan<Animator> Snapshot() => All.Snapshot();
}

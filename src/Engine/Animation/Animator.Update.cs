using System.Buffers;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>Events per event and update at most, so a huge time step on a short looping clip cannot flood.</summary>
    private const int MaxEventRepeats = 64;

    private readonly Dictionary<(string Path, string Property), PoseSlot> _pose = new();
    // The slot of the pose each track sampled so far feeds, so a frame finds it without hashing
    // the track's path and property; forgotten whenever the pose's slots change.
    private readonly Dictionary<AnimationTrack, PoseSlot> _slotOfTrack = new();
    private readonly List<PoseSlot> _touchedLayer = new();
    private readonly List<PoseSlot> _touchedFrame = new();
    private readonly List<(double Time, AnimationEvent Event)> _found = new();
    private float[] _scratch = new float[4];
    private int _frameStamp;
    private int _layerStamp;

    private void UpdateLayer(LayerRuntime l, int index, float dt)
    {
        if (l.Current == null) return;
        if (!l.Current.Entered) Enter(l.Current, index);
        if (l.Next != null && !l.Next.Entered) Enter(l.Next, index);

        // 1. Advance the playing state(s), collecting the events they pass.
        AdvancePlay(l.Current, dt, index);
        if (l.Next != null)
        {
            l.Elapsed += MathF.Abs(dt);
            AdvancePlay(l.Next, dt, index);
        }
        float w = l.NextWeight;
        AccumulateRoot(l.Current, 1f - w);
        if (l.Next != null) AccumulateRoot(l.Next, w);

        // 2. Deliver the events; handlers may set parameters or jump to other states.
        DispatchEvents();
        if (l.Current == null) return;

        // 3. A blend that has run its course ends in its destination.
        if (l.Next != null && l.Elapsed >= l.Duration)
        {
            var old = l.Current;
            l.Current = l.Next;
            l.Next = null;
            Exit(old, index);
            l.PutSpare(old);
        }

        // 4. Transitions (not while blending).
        if (l.Next == null) CheckTransitions(l, index);

        // 5. Behaviours of the state(s) now playing.
        UpdateBehaviours(l.Current, index);
        if (l.Next != null) UpdateBehaviours(l.Next, index);
    }

    private void AdvancePlay(StatePlay play, float dt, int layer)
    {
        play.PrevTime = play.Time;
        play.Time += dt * (double)play.State.Speed;
        bool inclusive = play.Fresh;
        play.Fresh = false;

        var clip = play.State.Clip;
        if (clip == null || clip.Events.Count == 0) return;
        double lo = play.PrevTime, hi = play.Time;
        if (hi < lo || (hi == lo && !inclusive)) return;

        _found.Clear();
        double length = clip.Length;
        bool loop = play.State.Loop && length > 0;
        var events = clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (!loop)
            {
                if ((inclusive ? e.Time >= lo : e.Time > lo) && e.Time <= hi) _found.Add((e.Time, e));
                continue;
            }
            double k = Math.Max(0, Math.Ceiling((lo - e.Time) / length));
            for (int n = 0; n < MaxEventRepeats; n++, k++)
            {
                double t = k * length + e.Time;
                if (t > hi) break;
                if (t < lo || (t == lo && !inclusive)) continue;
                _found.Add((t, e));
            }
        }
        if (_found.Count > 1) _found.Sort((a, b) => a.Time.CompareTo(b.Time));
        foreach (var (_, e) in _found) _events.Add((e, layer));
    }

    private void DispatchEvents()
    {
        if (_events.Count == 0) return;
        // A rented copy: a handler may start a clip whose events come in the same frame.
        int n = _events.Count;
        var batch = ArrayPool<(AnimationEvent, int)>.Shared.Rent(n);
        _events.CopyTo(batch);
        _events.Clear();
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (!IsAlive) return;
                AnimationEvents.Deliver(this, batch[i].Item1);
            }
        }
        finally
        {
            Array.Clear(batch, 0, n);
            ArrayPool<(AnimationEvent, int)>.Shared.Return(batch);
        }
    }

    // ---- transitions ----

    private void CheckTransitions(LayerRuntime l, int index)
    {
        var current = l.Current!;
        var any = l.Def.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.Destination == current.State && !t.CanTransitionToSelf) continue;
            if (Holds(t, current))
            {
                Fire(l, t, index);
                return;
            }
        }
        var own = current.State.Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (Holds(t, current))
            {
                Fire(l, t, index);
                return;
            }
        }
    }

    private bool Holds(AnimatorTransition t, StatePlay from)
    {
        if (!t.HasExitTime && t.Conditions.Count == 0) return false;
        if (t.HasExitTime && !ExitTimeReached(t.ExitTime, from)) return false;
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
            if (!Holds(conditions[i])) return false;
        return true;
    }

    private static bool ExitTimeReached(float exitTime, StatePlay play)
    {
        double len = play.State.ClipLength;
        double before = play.PrevTime / len, now = play.Time / len;
        if (exitTime >= 1f || !play.State.Loop) return now >= exitTime;
        // Below 1 on a looping state: the point of each pass, as it is passed.
        return Math.Floor(now - exitTime) > Math.Floor(before - exitTime);
    }

    private bool Holds(AnimatorCondition c)
    {
        var p = _controller!.FindParameter(c.Parameter);
        if (p == null)
        {
            WarnOnce("cond:" + c.Parameter, $"A transition of animator controller '{_controller.Name}' tests the unknown parameter '{c.Parameter}'; it never holds.");
            return false;
        }
        float v = _values[p.Index];
        return c.Mode switch
        {
            ConditionMode.If => v != 0f,
            ConditionMode.IfNot => v == 0f,
            ConditionMode.Greater => v > c.Threshold,
            ConditionMode.Less => v < c.Threshold,
            ConditionMode.Equals => MathF.Round(v) == MathF.Round(c.Threshold),
            ConditionMode.NotEqual => MathF.Round(v) != MathF.Round(c.Threshold),
            _ => false,
        };
    }

    private void Fire(LayerRuntime l, AnimatorTransition t, int index)
    {
        // Triggers are consumed by the transition that tested them.
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            var p = _controller!.FindParameter(conditions[i].Parameter);
            if (p != null && p.Type == AnimatorParameterType.Trigger) _values[p.Index] = 0f;
        }
        double time = t.Offset * (double)t.Destination.ClipLength;
        var dest = l.TakeSpare();
        if (dest == null) dest = new StatePlay(t.Destination, time);
        else dest.Start(t.Destination, time);
        if (t.Duration > 0f)
        {
            l.Next = dest;
            l.Elapsed = 0f;
            l.Duration = t.Duration;
            Enter(dest, index);
        }
        else
        {
            var old = l.Current!;
            l.Current = dest;
            Exit(old, index);
            Enter(dest, index);
            l.PutSpare(old);
        }
    }

    // ---- state behaviours ----

    // The calls are guarded without a closure: a lambda capturing the layer would be allocated on
    // every entry, update and exit of every state, behaviours or not.
    private enum BehaviourCall { Enter, Update, Exit }

    private void Enter(StatePlay play, int layer)
    {
        play.Entered = true;
        if (_behaviours.TryGetValue(play.State, out var list)) CallBehaviours(list, BehaviourCall.Enter, Info(play), layer);
    }

    private void UpdateBehaviours(StatePlay play, int layer)
    {
        if (_behaviours.TryGetValue(play.State, out var list)) CallBehaviours(list, BehaviourCall.Update, Info(play), layer);
    }

    private void Exit(StatePlay play, int layer)
    {
        if (!play.Entered) return;
        play.Entered = false;
        if (_behaviours.TryGetValue(play.State, out var list)) CallBehaviours(list, BehaviourCall.Exit, Info(play), layer);
    }

    private void CallBehaviours(StateBehaviour[] list, BehaviourCall call, StateInfo info, int layer)
    {
        foreach (var b in list)
        {
            try
            {
                switch (call)
                {
                    case BehaviourCall.Enter: b.OnStateEnter(this, info, layer); break;
                    case BehaviourCall.Update: b.OnStateUpdate(this, info, layer); break;
                    default: b.OnStateExit(this, info, layer); break;
                }
            }
            catch (Exception e) when (!ObjectRuntime.RethrowExceptions)
            {
                ObjectRuntime.LogCallbackException(this, call switch
                {
                    BehaviourCall.Enter => "OnStateEnter",
                    BehaviourCall.Update => "OnStateUpdate",
                    _ => "OnStateExit",
                }, e);
            }
        }
    }

    // ---- pose ----

    private sealed class PoseSlot
    {
        public PoseSlot(AnimationTrack track)
        {
            Track = track;
            Layer = new float[track.ChannelCount];
            Final = new float[track.ChannelCount];
        }

        public readonly AnimationTrack Track;
        public readonly float[] Layer;
        public readonly float[] Final;
        public int LayerStamp;
        public int FrameStamp;
        public Transform? Target;
        public bool Missing;
    }

    /// <summary>A restart keeps the slots (the same tracks feed them); their targets are looked up afresh.</summary>
    private void RestartPose()
    {
        foreach (var slot in _pose.Values)
        {
            slot.Target = null;
            slot.Missing = false;
        }
        _touchedLayer.Clear();
        _touchedFrame.Clear();
    }

    private void ClearPose()
    {
        _pose.Clear();
        _slotOfTrack.Clear();
        _touchedLayer.Clear();
        _touchedFrame.Clear();
    }

    /// <summary>Samples every layer's state(s), blends within each layer, lets later layers win, then applies.</summary>
    private void ApplyPose()
    {
        _frameStamp++;
        _touchedFrame.Clear();
        foreach (var l in _layers)
        {
            if (l.Current == null) continue;
            _layerStamp++;
            _touchedLayer.Clear();
            float w = l.NextWeight;
            SampleInto(l.Current, 1f, blendOver: false);
            if (l.Next != null) SampleInto(l.Next, w, blendOver: true);

            foreach (var slot in _touchedLayer)
            {
                if (slot.FrameStamp != _frameStamp)
                {
                    slot.FrameStamp = _frameStamp;
                    Array.Fill(slot.Final, float.NaN);
                    _touchedFrame.Add(slot);
                }
                for (int c = 0; c < slot.Layer.Length; c++)
                    if (!float.IsNaN(slot.Layer[c])) slot.Final[c] = slot.Layer[c];
            }
        }
        foreach (var slot in _touchedFrame)
        {
            var target = ResolveTarget(slot);
            if (target != null) slot.Track.Apply(target, slot.Final);
        }
    }

    private void SampleInto(StatePlay play, float weight, bool blendOver)
    {
        var clip = play.State.Clip;
        if (clip == null || clip.Tracks.Count == 0) return;
        float t = ClipTime(play, play.Time);
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            if (!_slotOfTrack.TryGetValue(track, out var slot))
            {
                var key = (track.Path, track.Property);
                if (!_pose.TryGetValue(key, out slot) || slot.Track.ChannelCount != track.ChannelCount)
                {
                    slot = new PoseSlot(track);
                    _pose[key] = slot;
                    _slotOfTrack.Clear();
                }
                _slotOfTrack[track] = slot;
            }
            if (_scratch.Length < track.ChannelCount) _scratch = new float[track.ChannelCount];
            var values = _scratch.AsSpan(0, track.ChannelCount);
            track.Sample(t, values);

            if (!blendOver || slot.LayerStamp != _layerStamp)
            {
                values.CopyTo(slot.Layer);
            }
            else if (track.Stepped)
            {
                // Switches are not blended: the destination takes over halfway through.
                if (weight >= 0.5f) values.CopyTo(slot.Layer);
            }
            else
            {
                for (int c = 0; c < values.Length; c++)
                {
                    float a = slot.Layer[c], b = values[c];
                    slot.Layer[c] = float.IsNaN(a) ? b : float.IsNaN(b) ? a : a + (b - a) * weight;
                }
            }
            if (slot.LayerStamp != _layerStamp)
            {
                slot.LayerStamp = _layerStamp;
                _touchedLayer.Add(slot);
            }
        }
    }

    private Transform? ResolveTarget(PoseSlot slot)
    {
        if (slot.Target != null) return slot.Target;
        if (slot.Missing) return null;
        var target = slot.Track.Path.Length == 0 ? Transform : Transform.Find(slot.Track.Path);
        if (target == null)
        {
            slot.Missing = true;
            Log.Warning($"Animation track '{slot.Track.Property}' of animator on '{Name}' names the child '{slot.Track.Path}', which does not exist.", this);
            return null;
        }
        slot.Target = target;
        return target;
    }

    /// <summary>Clip-local time of an unwrapped state time: wrapped when looping, held at the ends otherwise.</summary>
    private static float ClipTime(StatePlay play, double time)
    {
        var clip = play.State.Clip!;
        double len = clip.Length;
        if (len <= 0) return 0f;
        if (play.State.Loop)
        {
            double local = time - Math.Floor(time / len) * len;
            // The end of a pass shows the clip's last frame rather than jumping back to the first.
            if (local == 0 && time > 0) local = len;
            return (float)local;
        }
        return (float)Math.Clamp(time, 0, len);
    }

    // ---- root motion ----

    private void AccumulateRoot(StatePlay play, float weight)
    {
        var track = play.State.Clip?.RootMotion;
        if (track == null) return;
        _hasRootMotion = true;
        var d = RootAt(play, track, play.Time) - RootAt(play, track, play.PrevTime);
        _rootDelta += new Vector3(d.x, d.y, d.z) * weight;
        _rootTurn += d.w * weight;
    }

    /// <summary>Root pose at an unwrapped state time; each finished loop adds one pass's whole motion.</summary>
    private static Vector4 RootAt(StatePlay play, RootMotionTrack track, double time)
    {
        double len = play.State.Clip!.Length;
        if (len <= 0) return track.At(0f);
        if (!play.State.Loop) return track.At((float)Math.Clamp(time, 0, len));
        double loops = Math.Floor(time / len);
        var pass = track.At((float)len) - track.At(0f);
        return track.At((float)(time - loops * len)) + pass * (float)loops;
    }

    private void DeliverRootMotion(float dt)
    {
        if (!_hasRootMotion)
        {
            DeltaPosition = Vector3.Zero;
            DeltaRotation = Quaternion.Identity;
            return;
        }
        DeltaPosition = Transform.TransformVector(_rootDelta);
        DeltaRotation = Quaternion.Euler(0f, 0f, _rootTurn);
        // No time passed, nothing moved: handlers that divide by the frame time get nothing to divide.
        if (dt == 0f) return;

        bool handled = false;
        foreach (var c in SceneObject.Components.ToArray())
        {
            if (c is Transform || !c.IsAlive || !TypeInfoCache.Get(c.GetType()).Overrides(CallbackKind.RootMotion)) continue;
            handled = true;
            var pos = DeltaPosition;
            var rot = DeltaRotation;
            ObjectRuntime.SafeInvoke(c, "OnRootMotion", () => c.OnRootMotion(pos, rot));
        }
        if (!handled && ApplyRootMotion)
        {
            Transform.Position += DeltaPosition;
            Transform.Rotation *= DeltaRotation;
        }
    }
}

/// <summary>
/// Delivers animation events by function name. "OnAnimEvent" reaches every component of the
/// animator's object that overrides <c>OnAnimEvent</c> (each call guarded like any callback); any
/// other name is logged once and dropped: methods are never looked up by name from data.
/// </summary>
internal static class AnimationEvents
{
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    public static void Deliver(Animator animator, AnimationEvent e)
    {
        if (e.FunctionName != AnimationClip.AnimEventFunction)
        {
            if (Reported.Add(e.FunctionName))
                Log.Warning($"Animation event '{e.FunctionName}' on '{animator.Name}' is dropped: clips may only call {AnimationClip.AnimEventFunction}.", animator);
            return;
        }
        string argument = e.StringArgument ?? "";
        // A rented copy of the list (a handler may add or remove components), and no closure per call:
        // walk cycles fire their step events all the time.
        var components = animator.SceneObject.Components;
        int n = components.Count;
        var batch = ArrayPool<Component>.Shared.Rent(n);
        try
        {
            for (int i = 0; i < n; i++) batch[i] = components[i];
            for (int i = 0; i < n; i++)
            {
                var c = batch[i];
                if (c is Transform || !c.IsAlive || !TypeInfoCache.Get(c.GetType()).Overrides(CallbackKind.AnimEvent)) continue;
                ObjectRuntime.SafeInvoke(c, "OnAnimEvent", argument, static (target, text) => target.OnAnimEvent(text));
            }
        }
        finally
        {
            Array.Clear(batch, 0, n);
            ArrayPool<Component>.Shared.Return(batch);
        }
    }

    internal static void Reset() => Reported.Clear();
}

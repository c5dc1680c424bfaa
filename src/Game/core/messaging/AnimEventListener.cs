using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Core;

/// <summary>
/// Sits beside an animator and relays its animation events and root-motion deltas to the character
/// controllers, which live on other objects. Handlers are added to what is already attached, never
/// replacing it; with none attached nothing happens (the relay itself moves nothing).
/// </summary>
public class AnimEventListener : Behaviour
{
    public delegate void AnimEventDelegate(int stateHash, string val);

    public delegate void AnimMoveDelegate(Vector3 deltaPosition, Quaternion deltaRotation);

    public AnimEventDelegate? animEventMethod;
    public AnimMoveDelegate? animMoveMethod;

    /// <summary>The animator of this object, taken when the component starts.</summary>
    public Animator? animator;

    protected internal override void OnFirstStart() => animator = Get<Animator>();

    /// <summary>The full-path hash of the animator's current state on layer 0 (0 without an animator).</summary>
    public int GetHash()
    {
        var a = animator;
        if (a == null) a = Get<Animator>();
        return a == null ? 0 : a.CurrentState(0).FullPathHash;
    }

    /// <summary>An animation event of any layer's clip: the handlers get the layer-0 state's hash and the event's text.</summary>
    protected internal override void OnAnimEvent(string val)
    {
        if (animEventMethod != null) animEventMethod(GetHash(), val);
    }

    /// <summary>The animator's root motion of this update goes to the handlers.</summary>
    protected internal override void OnRootMotion(Vector3 deltaPosition, Quaternion deltaRotation)
    {
        if (animMoveMethod != null) animMoveMethod(deltaPosition, deltaRotation);
    }
}

/// <summary>An animator state behaviour that raises events when its state is entered, updated and left; offered to scene data.</summary>
public class StateMachineEvent : StateBehaviour
{
    public delegate void StateEventHandler(Animator animator, StateInfo stateInfo, int layerIndex);

    private StateEventHandler? _entered;
    private StateEventHandler? _exited;
    private StateEventHandler? _updated;

    public event StateEventHandler? StateEntered
    {
        add => Subscribe(ref _entered, value, add: true);
        remove => Subscribe(ref _entered, value, add: false);
    }

    public event StateEventHandler? StateExited
    {
        add => Subscribe(ref _exited, value, add: true);
        remove => Subscribe(ref _exited, value, add: false);
    }

    public event StateEventHandler? StateUpdated
    {
        add => Subscribe(ref _updated, value, add: true);
        remove => Subscribe(ref _updated, value, add: false);
    }

    public override void OnStateEnter(Animator animator, StateInfo stateInfo, int layerIndex) => _entered?.Invoke(animator, stateInfo, layerIndex);

    public override void OnStateUpdate(Animator animator, StateInfo stateInfo, int layerIndex) => _updated?.Invoke(animator, stateInfo, layerIndex);

    public override void OnStateExit(Animator animator, StateInfo stateInfo, int layerIndex) => _exited?.Invoke(animator, stateInfo, layerIndex);

    // The handler list is replaced with a compare-and-swap, retried until it succeeds.
    private static void Subscribe(ref StateEventHandler? field, StateEventHandler? handler, bool add)
    {
        StateEventHandler? seen, replacement;
        do
        {
            seen = field;
            replacement = add ? (StateEventHandler?)Delegate.Combine(seen, handler) : (StateEventHandler?)Delegate.Remove(seen, handler);
        }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref field, replacement, seen), seen));
    }
}

/*
 * Checks how animation callbacks travel from an Animator to game code. Rig builds a two-layer
 * animator with an AnimEventListener beside it, and the relay's delegates pass on clip events and
 * root motion to subscribers. One test swaps player bodies and follows the subscription from the
 * old relay to the new one. The last test does without the relay and listens to a
 * StateMachineEvent behaviour attached to a state.
 */
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Tests.Core;

public class AnimEventListenerTests
{
    /// <summary>An animator whose layer 0 sits in "Idle" and whose layer 1 plays a clip with the event "STEP" at 0.05 s.</summary>
    private static (Animator Animator, AnimEventListener Relay) Rig(SceneObject o)
    {
        var controller = new AnimatorController("Rig");
        controller.BaseLayer.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        var upper = controller.AddLayer("Upper");
        // The event sits on the second layer on purpose, so a test can tell the layer that raised
        // it from the layer whose state is reported.
        upper.AddState("Wave", new AnimationClip("Wave", 1f, loop: true).AddEvent(0.05f, "STEP"));
        var animator = o.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, o.AddComponent<AnimEventListener>());
    }

    [Fact]
    public void An_event_without_handlers_does_nothing()
    {
        var host = EngineHost.Create();
        var (animator, relay) = Rig(new SceneObject("enemy"));
        // A frame of 0.02 s is shorter than the event's 0.05 s, so it is the Advance of 0.1 s that
        // carries the clip past the event.
        host.RunFrame(0.02);
        animator.Advance(0.1f);
        Assert.Null(relay.animEventMethod);
    }

    [Fact]
    public void The_hash_is_the_layer_0_state_when_the_event_comes_from_another_layer()
    {
        var host = EngineHost.Create();
        var (animator, relay) = Rig(new SceneObject("buddy"));
        var heard = new List<(int, string)>();
        relay.animEventMethod += (hash, val) => heard.Add((hash, val));
        host.RunFrame(0.02);
        animator.Advance(0.1f);
        // Wave raised the event, yet the hash is that of Idle, the state of layer 0, under its
        // full path with the layer name in front. The single entry also shows that the event fired
        // once.
        Assert.Equal(new[] { (Animator.Hash("Base Layer.Idle"), "STEP") }, heard);
    }

    [Fact]
    public void Root_motion_reaches_the_move_handlers()
    {
        EngineHost.Create();
        var relay = new SceneObject("enemy").AddComponent<AnimEventListener>();
        var moves = new List<Vector3>();
        relay.animMoveMethod += (d, _) => moves.Add(d);
        relay.animMoveMethod += (d, _) => moves.Add(d * 2f);
        // Called directly, so no clip with root motion is needed; the handlers run in the order
        // they subscribed.
        relay.OnRootMotion(new Vector3(1f, 0f, 0f), Quaternion.Identity);
        Assert.Equal(new[] { new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f) }, moves);
    }

    [Fact]
    public void A_body_swap_moves_the_players_event_handler()
    {
        var host = EngineHost.Create();
        var player = new SceneObject("Player").AddComponent<PlayerControl>();
        PlayerModel Body(string name)
        {
            var body = new SceneObject(name);
            body.Transform.SetParent(player.Transform);
            var model = body.AddComponent<PlayerModel>();
            var figure = new SceneObject(name + "Figure");
            figure.Transform.SetParent(body.Transform);
            // The animator and its relay live on the figure, a child of the body, so the relay is
            // later looked up through model.anim and not on the body.
            model.anim = Rig(figure).Animator;
            return model;
        }
        var astronaut = Body("Astronaut");
        var kitten = Body("Kitten");
        // The first swap has no old model to unsubscribe from; the second has to detach the
        // astronaut before attaching the kitten.
        player.SwapModel(null, astronaut);
        host.RunFrame(0.02);
        player.SwapModel(astronaut, kitten);

        Assert.Same(kitten.anim, player.anim);
        Assert.Null(astronaut.anim!.Get<AnimEventListener>()!.animEventMethod);
        var relay = kitten.anim!.Get<AnimEventListener>()!;
        Assert.NotNull(relay.animEventMethod);
        // Exactly one handler: a swap that subscribed twice would make the player react twice to
        // one animation event.
        Assert.Single(relay.animEventMethod!.GetInvocationList());
    }

    [Fact]
    public void State_events_reach_their_subscribers_until_they_leave()
    {
        var host = EngineHost.Create();
        var controller = new AnimatorController("Door");
        var closed = controller.BaseLayer.AddState("Closed", new AnimationClip("Closed", 1f, loop: true));
        var open = controller.BaseLayer.AddState("Open", new AnimationClip("Open", 1f, loop: true));
        controller.AddParameter("open", AnimatorParameterType.Trigger);
        closed.AddTransition(open).WhenTrigger("open");
        open.AddBehaviour<StateMachineEvent>();
        var animator = new SceneObject("door").AddComponent<Animator>();
        animator.Controller = controller;
        var events = animator.GetBehaviours<StateMachineEvent>().Single();
        var heard = new List<string>();
        // Kept in a variable because removal needs an equal delegate; a second lambda with the
        // same text would not match.
        StateMachineEvent.StateEventHandler entered = (_, info, layer) => heard.Add("enter " + info.Name + " " + layer);
        events.StateEntered += entered;
        events.StateUpdated += (_, _, _) => heard.Add("update");
        host.RunFrame(0.02);
        // The trigger only arms the transition; the Advance that follows lets the animator take it
        // and raise the state events.
        animator.SetTrigger("open");
        animator.Advance(0.1f);
        events.StateEntered -= entered;
        Assert.Equal("enter Open 0", heard[0]);
        Assert.Contains("update", heard);
    }
}

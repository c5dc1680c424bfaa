/*
 * Checks how level hazards and rope- or weight-driven switches react to touches, ropes and time.
 * Each test first creates an EngineHost, then builds its scene in code, drives a component either
 * by calling its callbacks directly or by stepping the host, and asserts on state and on recorded
 * messages. Time passes only through RunFrames, in steps of 0.02 s, so frame counts stand for
 * durations: 50 frames make one second. Victim and Rope supply the damage recorder and the hanging
 * rope, and both need the host to exist already. Tests that rely on joints or overlaps also add a
 * PhysicsWorld before making any objects.
 */
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Tests.Core;
using static Orbitkin.Game.Tests.Actors.TestObjects;

namespace Orbitkin.Game.Tests.Actors;

public class HazardAndSwitchTests
{
    /// <summary>A player-tagged object that notes the damage it is sent.</summary>
    private static (SceneObject Victim, List<(int Amount, DamageEvent.DamageType Type, Vector2? Direction)> Hits) Victim(string tag = Tags.Player)
    {
        var o = new SceneObject("Victim") { Tag = tag, Layer = Layers.Player };
        var hits = new List<(int, DamageEvent.DamageType, Vector2?)>();
        // The lambda captures the returned list, so damage sent later in the test still shows up
        // in the caller's copy, in order of arrival.
        Messenger.AddListener<DamageEvent>(o, "Damage", e => hits.Add((e.damageAmount, e.damageType, e.damageDirection)));
        return (o, hits);
    }

    /// <summary>A rope hung from (0, 5) with its end at (0, -5).</summary>
    private static RopeSystem Rope()
    {
        var anchor = new SceneObject("Anchor");
        anchor.Transform.Position = new Vector3(0f, 5f, 0f);
        var end = new SceneObject("RopeEnd");
        // Held inactive while the component is added and given its anchor, so the rope only
        // becomes active with the anchor in place.
        end.SetActive(false);
        end.Transform.Position = new Vector3(0f, -5f, 0f);
        var rope = end.AddComponent<RopeSystem>();
        rope.ropeAttachAnchor = anchor;
        end.SetActive(true);
        return rope;
    }

    /// <summary>
    /// Between the two thresholds the switch keeps its last value: 0.3 reads off on the way up, on
    /// after 0.6, and off again after 0.05. In the second row exactly 0.5 does not turn it on,
    /// since it has to be passed.
    /// </summary>
    [Theory]
    // translations in turn (of a travel of 1) → the switch's value after each
    [InlineData("0.3,0.6,0.3,0.15,0.05,0.3", "off,on,on,on,off,off")]
    [InlineData("0.51,0.09,0.5,0.1", "on,off,off,off")]
    public void A_slider_switch_turns_on_past_half_and_off_below_a_tenth(string translations, string expected)
    {
        EngineHost.Create();
        var plate = Make<WeightSwitch>("Plate");
        // Select is lazy, so the rule calls run one by one while string.Join enumerates.
        // Enumerating states a second time would apply the translations to the plate again.
        var states = translations.Split(',').Select(t =>
        {
            plate.ApplyRule(float.Parse(t, System.Globalization.CultureInfo.InvariantCulture), 1f);
            return plate.switchValue ? "on" : "off";
        });
        Assert.Equal(expected, string.Join(",", states));
    }

    [Fact]
    public void A_weight_switch_halves_its_spring_while_on()
    {
        var host = EngineHost.Create();
        host.AddSystem(new PhysicsWorld());
        var anchor = new SceneObject("Anchor");
        anchor.AddComponent<Body2D>().BodyType = BodyType.Static;
        var spring = anchor.AddComponent<SpringJoint>();
        spring.Frequency = 4f;
        var plate = Make<WeightSwitch>("Plate", s => s.springJoint2D = spring);
        plate.ApplyRule(0.8f, 1f);
        Assert.Equal(2f, spring.Frequency);
        // Releasing has to bring back the full starting value: 4 becomes 2 when pressed and 4
        // again here.
        plate.ApplyRule(0f, 1f);
        Assert.Equal(4f, spring.Frequency);
    }

    [Fact]
    public void A_spring_pad_launches_the_player_above_it_and_nobody_when_empty()
    {
        var host = EngineHost.Create();
        host.AddSystem(new PhysicsWorld());
        var pad = Make<SpringSwitch>("Pad");
        int on = 0;
        pad.toggleOn.AddListener(() => on++);
        pad.ApplyRule(1f, 1f);
        Assert.Equal(1, on);
        // The pad is released so that the next press counts as a fresh change from off to on, this
        // time with a player present.
        pad.ApplyRule(0f, 1f);

        var player = new SceneObject("Player") { Tag = Tags.Player, Layer = Layers.Player };
        player.Transform.Position = new Vector3(0f, 1.2f, 0f);
        player.AddComponent<CircleCollider>().Radius = 0.4f;
        var ejects = new List<(Vector2, float)>();
        Messenger.AddListener<Vector2, float>(player, "SpringEject", (v, t) => ejects.Add((v, t)));
        // The player's circle spans y from 0.8 to 1.6. The exact array comparison also proves that
        // one press sends only one eject message.
        pad.ApplyRule(1f, 1f);
        Assert.Equal(new[] { (new Vector2(0f, 5000f), 0.1f) }, ejects);
    }

    [Fact]
    public void A_rope_pushes_the_rope_switch_in_only_across_its_contact_line()
    {
        EngineHost.Create();
        var ropeObject = new SceneObject("RopeEnd");
        var rope = ropeObject.AddComponent<RopeSystem>();
        var slider = new SceneObject("Slider").Transform;
        var sw = Make<RopeSwitch>("Switch", s =>
        {
            s.ropeSystem = rope;
            s.sliderTransform = slider;
            s.ropeSwitch1 = new Vector2(-0.5f, -0.5f);
            s.ropeSwitch2 = new Vector2(0.5f, -0.5f);
        });
        // Parented before it is placed, so that 0.4 is a height in the switch's own space.
        slider.SetParent(sw.Transform, false);
        slider.LocalPosition = new Vector3(0f, 0.4f, 0f);
        // The free part from (-3, y) to (3, y) crosses the contact line (x = 0, y from -0.5 to 0.5) at y.
        void Rope(float y)
        {
            // The free part runs from the last wrap point to the rope object's position, so both
            // ends must be set to the same y to keep it level.
            rope.ropePositions.Clear();
            rope.ropePositions.Add(new Vector2(-3f, y));
            ropeObject.Transform.Position = new Vector3(3f, y, 0f);
            EngineHost.Current!.RunFrames(1, 0.02);
        }
        // At 0.7 the rope passes above the contact line and the slider stays at 0.4. At 0.2 it
        // crosses and pushes the slider down to 0.2. At 0.3 it still crosses, but the slider is
        // already lower and is not drawn back up.
        Rope(0.7f);
        Approx.Equal(0.4f, slider.LocalPosition.y);
        Rope(0.2f);
        Approx.Equal(0.2f, slider.LocalPosition.y);
        Rope(0.3f);
        Approx.Equal(0.2f, slider.LocalPosition.y);

        // Wound round through the contact point: the motor holds it until the rope changes again.
        var joint = new SceneObject("Joint").AddComponent<SliderJoint>();
        sw.sliderJoint2D = joint;
        rope.ropePositions.Clear();
        // The middle point lies 0.05 above the lower end of the contact line. The list is edited
        // directly, so OnRopeEdited has to be called by hand to report the change.
        rope.ropePositions.AddRange(new[] { new Vector2(-2f, -0.5f), new Vector2(0f, -0.45f), new Vector2(2f, -0.5f) });
        sw.OnRopeEdited();
        EngineHost.Current!.RunFrames(1, 0.02);
        Assert.True(joint.UseMotor);
        rope.ropePositions.Clear();
        sw.OnRopeEdited();
        EngineHost.Current!.RunFrames(1, 0.02);
        Assert.False(joint.UseMotor);
    }

    [Fact]
    public void A_spike_pops_out_on_touch_hurts_the_player_in_it_and_retracts_a_second_after_it_leaves()
    {
        var host = EngineHost.Create();
        var spike = Make<Spike>("Spike");
        var (victim, hits) = Victim();
        var touch = victim.AddComponent<CircleCollider>();
        spike.OnSpikeEnter(touch);
        Assert.Equal(Spike.State.Deployed, spike.state);
        // The state is already Deployed, yet a touch in the same frame does no harm. Only after
        // the 10 frames below (0.2 s) do stays begin to hurt.
        spike.OnSpikeStay(touch);
        Assert.Empty(hits);
        host.RunFrames(10, 0.02);
        // In it for 3 s: a hit attempt every call, out all the while.
        for (int i = 0; i < 150; i++)
        {
            spike.OnSpikeStay(touch);
            host.RunFrames(1, 0.02);
        }
        Assert.Equal(150, hits.Count);
        Assert.All(hits, h => Assert.Equal((10, DamageEvent.DamageType.Undefined, (Vector2?)null), h));
        Assert.Equal(Spike.State.Deployed, spike.state);
        // The last stay came one frame before the loop ended, so this makes 0.92 s without a
        // touch, and the next 10 frames make 1.12 s. The two checks bracket the one-second delay.
        host.RunFrames(45, 0.02);
        Assert.Equal(Spike.State.Deployed, spike.state);
        host.RunFrames(10, 0.02);
        Assert.Equal(Spike.State.Retracted, spike.state);
    }

    [Fact]
    public void A_rope_swinging_over_a_spike_deploys_it_and_is_cut_for_a_reload_of_1000()
    {
        var host = EngineHost.Create();
        var (victim, hits) = Victim();
        var rope = Rope();
        // The rider is what makes the rope cuttable here, and it is also the object that receives
        // the reload damage.
        rope.externalControled = victim;
        var spike = Make<Spike>("Spike", s =>
        {
            s.ropeSystem = rope;
            var poly = s.SceneObject.AddComponent<PolygonCollider>();
            poly.IsTrigger = true;
            // The flat top at y = 0.5 spans x = 0, where the rope hangs, so a ray down from (0, 5)
            // meets it after 5 - 0.5 = 4.5.
            poly.Points = new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.3f, 0.5f), new Vector2(-0.2f, 0.5f) };
            s.spikeTrigger = poly;
            var detect = s.SceneObject.AddComponent<CircleCollider>();
            detect.IsTrigger = true;
            detect.Radius = 1f;
            s.detectTrigger = detect;
        });
        host.RunFrames(1, 0.02);
        Assert.Equal(Spike.State.Deployed, spike.state);
        Assert.Empty(hits);
        host.RunFrames(8, 0.02);
        Assert.Equal(new[] { (1000, DamageEvent.DamageType.ReloadGame, (Vector2?)null) }, hits);
        Assert.Null(rope.GetExternalControled());
        // The cut lies where the ray from the wrap point enters the spike, 4.5 below it.
        Approx.Equal(4.5f, rope.ropeLength, 1e-3f);
        // The rope's 1000-point reload hit must not overwrite the spike's own event, which still
        // carries its ordinary 10.
        Assert.Equal((10, DamageEvent.DamageType.Undefined), (spike.damageEvent.damageAmount, spike.damageEvent.damageType));
    }

    [Fact]
    public void A_rope_without_a_rider_deploys_the_spike_but_is_never_cut()
    {
        var host = EngineHost.Create();
        var rope = Rope();
        var spike = Make<Spike>("Spike", s =>
        {
            s.ropeSystem = rope;
            var detect = s.SceneObject.AddComponent<CircleCollider>();
            detect.Radius = 1f;
            s.detectTrigger = detect;
        });
        // Twenty frames is more than double the nine within which the ridden rope is cut, and the
        // length is still the full 10 from y = 5 to y = -5.
        host.RunFrames(20, 0.02);
        Assert.Equal(Spike.State.Deployed, spike.state);
        Approx.Equal(10f, rope.ropeLength);
    }

    /// <summary>
    /// Depth and radius are in units of the boulder's radius, 2. A depth of 0.6 puts the centre at
    /// z = 1.2, and the cut has radius sqrt(4 - 1.44) = 1.6, or 0.8 of it. At a depth of 1 the
    /// sphere only touches the plane, so the collider goes off and keeps its full radius.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, true)]
    [InlineData(0.6f, 0.8f, true)]
    [InlineData(1f, 1f, false)]
    [InlineData(-1.5f, 1f, false)]
    public void A_boulder_collides_with_the_circle_where_its_sphere_cuts_the_plane(float depth, float radius, bool enabled)
    {
        var host = EngineHost.Create();
        var centre = new SceneObject("Centre");
        centre.Transform.Position = new Vector3(2f, 3f, depth * 2f);
        var o = new SceneObject("Boulder");
        o.SetActive(false);
        o.Transform.SetParent(centre.Transform, false);
        o.AddComponent<CircleCollider>().Radius = 2f;
        var boulder = o.AddComponent<Boulder>();
        o.SetActive(true);
        host.RunFrames(1, 0.02);
        var circle = o.Get<CircleCollider>()!;
        Assert.Equal(enabled, circle.Enabled);
        Approx.Equal(radius * 2f, circle.Radius, 1e-4f);
        // The collider object is held in the z = 0 plane although its parent sits at another
        // depth, and boulderRadius keeps the full 2 while the circle's own radius shrinks.
        Assert.Equal(0f, o.Transform.Position.z);
        Assert.Equal(2f, boulder.boulderRadius);
    }

    [Fact]
    public void A_crush_block_squeezes_hits_with_a_zero_direction_on_a_fixed_beat_and_lets_go_when_clear()
    {
        var host = EngineHost.Create();
        host.AddSystem(new PhysicsWorld());
        var block = new SceneObject("Block");
        // Inactive until both collider arrays are filled, so the block is not activated half set
        // up.
        block.SetActive(false);
        var solid = block.AddComponent<BoxCollider>();
        solid.Size = new Vector2(2f, 1f);
        var zoneA = new SceneObject("ZoneA").AddComponent<BoxCollider>();
        zoneA.IsTrigger = true;
        zoneA.Size = new Vector2(1f, 1f);
        zoneA.Transform.Position = new Vector3(-0.5f, -1f, 0f);
        var zoneB = new SceneObject("ZoneB").AddComponent<BoxCollider>();
        zoneB.IsTrigger = true;
        zoneB.Size = new Vector2(1f, 1f);
        zoneB.Transform.Position = new Vector3(0.5f, -1f, 0f);
        var crush = block.AddComponent<CrushBlock>();
        crush.bodyColliders = new Collider[] { solid };
        crush.triggerColliders = new Collider[] { zoneA, zoneB };
        block.SetActive(true);

        var (victim, hits) = Victim();
        var body = victim.AddComponent<BoxCollider>();
        body.Size = new Vector2(1.4f, 1.4f);
        // The body now covers y from -1.3 to 0.1 and x from -0.7 to 0.7, so it reaches into the
        // solid block and into both zones beneath it.
        victim.Transform.Position = new Vector3(0f, -0.6f, 0f);
        crush.OnContactBegin(new Contact(solid, body, Vector2.Zero, Array.Empty<ContactPoint>()));
        Assert.Single(hits);
        // The direction is a real zero vector, not null as in the spike's hits.
        Assert.Equal((Vector2?)Vector2.Zero, hits[0].Direction);
        Assert.True(Physics2D.GetIgnoreCollision(body, solid));

        host.RunFrames(40, 0.02);
        // The beat's clock starts stopped, so the first step hits again at once and starts it; then a hit
        // every 0.3 s (15 steps): steps 1, 16 and 31 of the 40.
        Assert.Equal(4, hits.Count);
        // At y = -5 the body's top is at -4.3, well below the zones, whose lower edge is at -1.5.
        // Three steps are enough for the block to restore the collision and forget the body.
        victim.Transform.Position = new Vector3(0f, -5f, 0f);
        host.RunFrames(3, 0.02);
        Assert.False(Physics2D.GetIgnoreCollision(body, solid));
        Assert.Empty(crush.ignoreCollisions);
        int count = hits.Count;
        // These 0.6 s would hold two more beats, so an unchanged count shows that the beat has
        // stopped.
        host.RunFrames(30, 0.02);
        Assert.Equal(count, hits.Count);
    }

    [Fact]
    public void A_disabled_damage_zone_hurts_nobody_and_a_trigger_collider_is_never_hurt()
    {
        EngineHost.Create();
        var zone = Make<DamageZone>("Zone");
        // The Enemy tag shows that the zone's damage is not limited to the player.
        var (victim, hits) = Victim(Tags.Enemy);
        var body = victim.AddComponent<CircleCollider>();
        var sense = victim.AddComponent<CircleCollider>();
        sense.IsTrigger = true;
        zone.OnZoneStay(sense);
        Assert.Empty(hits);
        zone.OnZoneStay(body);
        Assert.Single(hits);
        // The callback is called directly, so the zone itself has to check that it is enabled.
        zone.Enabled = false;
        zone.OnZoneStay(body);
        Assert.Single(hits);
    }
}

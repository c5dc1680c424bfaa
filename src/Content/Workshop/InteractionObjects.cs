using Orbitkin.Content.Art;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Visuals;
using Orbitkin.Game.Visuals.Shaders;

namespace Orbitkin.Content.Workshop;

/// <summary>
/// The workshop's interaction objects: levers, the gravity lever pair with its zone, a crate bay
/// that counts crates, an archway the player walks behind, a chime zone, tutorial signs and the body
/// switch. Zones use the trigger's default filter (the player's trigger collider).
/// </summary>
public static class InteractionObjects
{
    /// <summary>A lever on a post, worked from a zone around it. Its look mirrors when it flips.</summary>
    public static TriggerSwitch Lever(Transform parent, string name, Vector2 at) =>
        Lever<TriggerSwitch>(parent, name, at, Palette.Rock, Palette.Bone, Palette.Flame);

    /// <summary>A lever whose zone calls a gravity lever instead.</summary>
    public static GravitySwitch GravityLever(Transform parent, string name, Vector2 at) =>
        Lever<GravitySwitch>(parent, name, at, Palette.Haze, Palette.Lilac, Palette.Sea);

    /// <summary>A lever of kind <typeparamref name="T"/> on a post at <paramref name="at"/>, in the given colours, worked from a zone around the post.</summary>
    private static T Lever<T>(Transform parent, string name, Vector2 at, Color postColour, Color handle, Color knob) where T : Lever, new()
    {
        var post = Build.Point(parent.SceneObject, name + "Post", at);
        var lever = LeverLook(post, name, postColour, handle, knob);
        var zone = Build.Point(post, "Zone", new Vector2(0f, 1f));
        Build.TriggerBox(zone, new Vector2(2.4f, 2f));
        var s = lever.AddComponent<T>();
        zone.AddComponent<Trigger>().playerStay.AddDynamicCall(s, nameof(Game.Actors.Lever.RequestInteract));
        return s;
    }

    /// <summary>
    /// A lever's post on <paramref name="post"/> and its handle on a child named <paramref name="name"/>
    /// at the post's top (returned: it turns and mirrors), in the painted props' look.
    /// </summary>
    private static SceneObject LeverLook(SceneObject post, string name, Color postColour, Color handle, Color knob)
    {
        PropArt.Boxes(post, "Post", 0.05f, new PropArt.Part(new Vector2(0.2f, 0.8f), new Vector2(0f, 0.4f), postColour));
        var lever = Build.Point(post, name, new Vector2(0f, 0.8f));
        PropArt.Look(lever, "Handle", new Vector2(0.22f, 0.3f), new Vector2(0.74f, 0.9f), -0.01f,
            new WorldArt.Layer(WorldArt.Segment(-0.22f, -0.3f, 0.22f, 0.28f, 0.06f), handle, PropArt.Darker(handle)),
            new WorldArt.Layer(WorldArt.Disc(0.23f, 0.3f, 0.14f), knob, PropArt.Darker(knob)));
        return lever;
    }

    /// <summary>
    /// A gravity zone pulling down (priority 2 over the floor's field) with a scrolling arrow
    /// backdrop, and two linked levers either side: working either turns the pull upward (and back).
    /// </summary>
    public static (GravitySwitch Near, GravitySwitch Far, LocalGravity Zone) GravityRoom(Transform parent, Vector2 at, Vector2 size)
    {
        var room = Build.Point(parent.SceneObject, "GravityRoom", at);
        var area = Build.Point(room, "Zone", new Vector2(0f, size.y / 2f));
        area.Layer = Layers.LocalGravity;
        Build.TriggerBox(area, size);
        var zone = area.AddComponent<LocalGravity>();
        zone.gravity = new Vector3(0f, -1f, 0f);
        zone.priority = 2;

        var backdrop = Arrows(area, size);

        var near = GravityLever(room.Transform, "GravityLeverLeft", new Vector2(-size.x / 2f - 1.5f, 0f));
        var far = GravityLever(room.Transform, "GravityLeverRight", new Vector2(size.x / 2f + 1.5f, 0f));
        far.gravitySwitchParams = new[]
        {
            new GravitySwitchParam { localGravity = zone, gravity = new Vector3(0f, 1f, 0f), flipInput = true, scollPlane = backdrop.Transform },
        };
        near.linkedSwitch = far;
        far.linkedSwitch = near;
        return (near, far, zone);
    }

    /// <summary>A backdrop of arrows scrolling down over a gravity zone of <paramref name="size"/>, on the zone's object.</summary>
    public static SceneObject Arrows(SceneObject area, Vector2 size)
    {
        var backdrop = Build.Point(area, "Arrows", new Vector3(0f, 0f, 1f));
        backdrop.Transform.LocalScale = new Vector3(size.x / 4f, size.y / 4f, 1f);
        backdrop.AddComponent<MeshHolder>().SharedMesh = Primitives.CreateQuad(4f, 4f);
        var renderer = backdrop.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(GameShaders.TextureScrollRotate) { Name = "GravityArrows", MainTexture = SceneryArt.Arrow() };
        renderer.SortingOrder = -40;
        backdrop.AddComponent<AnimateTextureUVs>().scroll = new Vector2(0f, 0.25f);
        return backdrop;
    }

    /// <summary>
    /// A chime on <paramref name="watched"/>: its enable events ring the switch sound from a bell
    /// beside it, so the gate chimes as it opens and as it closes.
    /// </summary>
    public static TriggerEvent Chime(Transform parent, Vector2 bellAt, SceneObject watched)
    {
        var bell = Build.Point(parent.SceneObject, "Bell", bellAt);
        Flat.Fill(bell, "Bell", new[] { new Vector2(-0.25f, 0f), new Vector2(0.25f, 0f), new Vector2(0.12f, 0.4f), new Vector2(-0.12f, 0.4f) }, Palette.Gold, 0.02f);
        var ringer = bell.AddComponent<AnimateTransformEvent>();
        var chime = Build.Point(watched, "Chime", Vector2.Zero).AddComponent<TriggerEvent>();
        chime.onActivated.AddPersistentCall(ringer, nameof(AnimateTransformEvent.PlayAudio), "SWITCH");
        chime.onDeactivated.AddPersistentCall(ringer, nameof(AnimateTransformEvent.PlayAudio), "SWITCH");
        return chime;
    }

    /// <summary>A gate block the lever opens (hides) when on and closes when off.</summary>
    public static SceneObject Gate(Transform parent, string name, Vector2 at, Vector2 size, TriggerSwitch lever)
    {
        var gate = Build.Solid(parent, name, at, size, Palette.Ember, look: false);
        PropArt.Boxes(gate, name + "Look", 0f, new PropArt.Part(size, Vector2.Zero, Palette.Ember));
        lever.toggleOn.AddPersistentCall(gate, "SetActive", false);
        lever.toggleOff.AddPersistentCall(gate, "SetActive", true);
        return gate;
    }

    /// <summary>
    /// A bay that counts the crates inside it and opens its door at three. The player's accepted
    /// collider counts once as a collider and once back as the player, so only crates add up. With
    /// <paramref name="ownCrates"/> the crates to fill it stand in a row to its left.
    /// </summary>
    public static TriggerCounter CrateBay(Transform parent, Vector2 at, SceneObject door, int crates = 3, bool ownCrates = true)
    {
        var bay = Build.Point(parent.SceneObject, "CrateBay", at);
        Flat.Fill(bay, "Floor", Build.Box(new Vector2(4f, 0.1f), new Vector2(0f, 0.05f)), Palette.Gold, 0.05f);
        var zone = Build.Point(bay, "Zone", new Vector2(0f, 1f));
        Build.TriggerBox(zone, new Vector2(4f, 2f));
        var counter = zone.AddComponent<TriggerCounter>();
        counter.max = crates;
        counter.min = crates;
        var trigger = zone.AddComponent<Trigger>();
        trigger.playerEnter.AddPersistentCall(counter, nameof(TriggerCounter.AddValue), -1);
        trigger.playerExit.AddPersistentCall(counter, nameof(TriggerCounter.AddValue), 1);
        trigger.onColliderEnter.AddPersistentCall(counter, nameof(TriggerCounter.AddValue), 1);
        trigger.onColliderExit.AddPersistentCall(counter, nameof(TriggerCounter.AddValue), -1);
        counter.onMax.AddPersistentCall(door, "SetActive", false);
        counter.onMin.AddPersistentCall(door, "SetActive", true);
        if (ownCrates)
            for (int i = 0; i < crates; i++) Crate(parent, "Crate" + i, at + new Vector2(-8f - i * 1.2f, 0.6f));
        return counter;
    }

    /// <summary>A pushable crate, ground a player stands and jumps on.</summary>
    public static SceneObject Crate(Transform parent, string name, Vector2 at)
    {
        var crate = Build.Point(parent.SceneObject, name, at);
        crate.Layer = Layers.Ground;
        crate.Tag = Tags.Ground;
        crate.AddComponent<Body2D>().Mass = 2f;
        crate.AddComponent<BoxCollider>().Size = new Vector2(1f, 1f);
        Flat.Fill(crate, "Look", Build.Box(new Vector2(1f, 1f)), Palette.Clay, 0f);
        Flat.Fill(crate, "Band", Build.Box(new Vector2(1f, 0.16f)), Palette.Rock, -0.01f);
        return crate;
    }

    /// <summary>An archway: while the player passes, it hands the player its depth reference.</summary>
    public static SceneObject Archway(Transform parent, Vector2 at)
    {
        var arch = Build.Point(parent.SceneObject, "Archway", at);
        arch.Transform.LocalPosition = new Vector3(at.x, at.y, -0.6f);
        PropArt.Boxes(arch, "Arch", 0f,
            new PropArt.Part(new Vector2(0.5f, 3f), new Vector2(-1.5f, 1.5f), Palette.Haze),
            new PropArt.Part(new Vector2(0.5f, 3f), new Vector2(1.5f, 1.5f), Palette.Haze),
            new PropArt.Part(new Vector2(3.5f, 0.5f), new Vector2(0f, 3.2f), Palette.Lilac));
        var zone = Build.Point(arch, "Zone", new Vector2(0f, 1.5f));
        Build.TriggerBox(zone, new Vector2(3f, 3f));
        var depth = arch.AddComponent<ZOffsetControl>();
        zone.AddComponent<Trigger>().playerStay.AddDynamicCall(depth, nameof(ZOffsetControl.RequestZOffset));
        return arch;
    }

    /// <summary>A sign with an interaction point of the given action.</summary>
    public static BasicInteract Sign(Transform parent, string name, Vector2 at, BasicInteract.InteractAction action, Color colour)
    {
        var sign = Build.Point(parent.SceneObject, name, at);
        PropArt.Boxes(sign, "Sign", 0f,
            new PropArt.Part(new Vector2(0.15f, 1.2f), new Vector2(0f, 0.6f), Palette.Rock),
            new PropArt.Part(new Vector2(1.1f, 0.7f), new Vector2(0f, 1.3f), colour),
            new PropArt.Part(new Vector2(0.16f, 0.4f), new Vector2(0f, 1.3f), Palette.Ink));
        var zone = Build.Point(sign, "Zone", new Vector2(0f, 1f));
        Build.TriggerBox(zone, new Vector2(2f, 2f));
        var point = sign.AddComponent<BasicInteract>();
        point.interactAction = action;
        zone.AddComponent<Trigger>().playerStay.AddDynamicCall(point, nameof(BasicInteract.RequestInteract));
        return point;
    }
}

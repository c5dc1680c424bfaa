using Orbitkin.Content.Art;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Core;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Content.Scenes;

/// <summary>
/// The universe map of the bootstrap scene: the constellations Cradle (detected from the start) and
/// Ember, their world systems with discs, star slots and pick circles, the lines between them, the
/// you-are-here and target markers and the first-visit hint; and the stand-in comet and reward
/// effect templates. The map objects live on the background layer, drawn by the background camera,
/// and wait switched off until the map opens.
/// </summary>
public static class UniverseMapContent
{
    // The constellations are saved objects of the bootstrap scene and keep these identities.
    public const string CradleGuid = "5f1c3a2e-8b7d-4e60-9a41-0c2d6b7e1f11";
    public const string EmberGuid = "5f1c3a2e-8b7d-4e60-9a41-0c2d6b7e1f12";

    public const string CometTemplate = "Required/Comet";
    public const string AdsRewardTemplate = "Required/AdsRewardEffect";

    /// <summary>Universe units per world unit, and the early-switch distance in universe units.</summary>
    public const float ScaleFactor = 0.1f, LoadingDistance = 8f;

    /// <summary>A world system on the map: its level, constellation, place inside it and disc colours.</summary>
    public sealed record SystemDef(string Scene, int Constellation, Vector2 Position, Color Fill, Color Core);

    public sealed record ConstellationDef(string Name, Vector2 Position, bool Detected, string Guid, (int From, int To)[] Lines);

    public static readonly ConstellationDef[] Constellations =
    {
        new("Cradle", new Vector2(0f, 0f), true, CradleGuid, new[] { (0, 1), (0, 2), (1, 2) }),
        // Ember lies 30 units right of Reef, its link steep: half as far again as a link inside a
        // constellation, so the two figures read apart, and near enough for both to fit the open map
        // together, each spanning over 40 % of its height.
        new("Ember", new Vector2(50f, 0f), false, EmberGuid, new[] { (0, 1) }),
    };

    public static readonly SystemDef[] Systems =
    {
        new(ContentRegistry.FirstLevelName, 0, new Vector2(0f, 0f), Palette.Clay, Palette.Rock),
        new(WorldSystemScenes.Reef, 0, new Vector2(20f, 0f), Palette.Sand, Palette.Clay),
        new(WorldSystemScenes.Caverns, 0, new Vector2(10f, 18f), Palette.Basalt, Palette.Haze),
        new(WorldSystemScenes.Forge, 1, new Vector2(0f, 0f), Palette.Basalt, Palette.Ember),
        new(WorldSystemScenes.Spires, 1, new Vector2(8f, 18.5f), Palette.Foam, Palette.Lilac),
    };

    // Sizes on the map, universe units.
    private const float SystemDiameter = 4f, StarSize = 1.6f, LineWidth = 0.35f, PickRadius = 3f;
    private static readonly Vector3[] StarSlots = { new(-2.4f, 2.6f, -0.1f), new(0f, 3.3f, -0.1f), new(2.4f, 2.6f, -0.1f) };

    // The map's drawing order, back to front. Its pieces lie almost in one plane, where the distance
    // from the camera alone would put whatever lies nearer the view's middle in front: a line over the
    // disc it ends at, a system's disc over the marker on it.
    private const int LineOrder = 1, DiscOrder = 2, SlotOrder = 3, StarOrder = 4, RingOrder = 5, HereOrder = 6;

    public static void RegisterTemplates()
    {
        Resources.RegisterTemplate(CometTemplate, Scenery.Comet);
        Resources.RegisterTemplate(AdsRewardTemplate, () =>
        {
            var o = new SceneObject("AdsRewardEffect");
            Sprite(o, "Ring", Art.Reward, 2.5f, new Vector3(0f, 0f, -0.5f));
            var destroyer = o.AddComponent<Destroyer>();
            destroyer.destroyOnEnable = true;
            destroyer.destroyDelay = WorldManager.RewardDelay;
            return o;
        });
    }

    /// <summary>Fills the universe manager with the map under its object; returns the constellations' saved identities.</summary>
    public static ObjectUniqueID[] Build(UniverseManager universe, UIManager ui, WorldManager world)
    {
        _art = new MapArt();
        universe.scaleFactor = ScaleFactor;
        universe.loadingDistance = LoadingDistance;
        universe.cometTemplate = Resources.Load<Transform>(CometTemplate);
        world.adsRewardTemplate = Resources.Load<Transform>(AdsRewardTemplate);

        var constellations = new Constellation[Constellations.Length];
        var ids = new ObjectUniqueID[Constellations.Length];
        for (int c = 0; c < Constellations.Length; c++)
        {
            var def = Constellations[c];
            var o = MapObject(universe.SceneObject, def.Name, Vector3.Zero);
            var constellation = o.AddComponent<Constellation>();
            constellation.detected = def.Detected;
            constellation.position = def.Position;
            constellation.scaleFactor = 1f / ScaleFactor;
            var systems = Systems.Where(s => s.Constellation == c).Select(s => System(o, s)).ToArray();
            constellation.worldSystems = systems;
            foreach (var (from, to) in def.Lines) Line(o, systems[from].position, systems[to].position);
            ids[c] = Workshop.Build.SavedId(o, def.Guid);
            constellations[c] = constellation;
        }
        universe.constellations = constellations;

        // The markers move in the first constellation's frame, which sits at the map's origin.
        var first = constellations[0].SceneObject;
        var here = MapObject(first, "YouAreHere", new Vector3(0f, 0f, -0.3f));
        Sprite(here, "Marker", Art.YouAreHere, 2.4f, Vector3.Zero, order: HereOrder).SceneObject.Layer = Layers.Background;
        universe.youAreHere = here.Transform;

        var hint = MapObject(first, "MapHint", new Vector3(Systems[1].Position.x, Systems[1].Position.y, -0.2f));
        Sprite(hint, "Ring", Art.Hint, 7f, Vector3.Zero, order: RingOrder).SceneObject.Layer = Layers.Background;
        universe.pointOfInterestTuto = hint.Transform;

        var target = MapObject(first, "TargetMarker", new Vector3(0f, 0f, -0.2f));
        Sprite(target, "Ring", Art.Target, 6f, Vector3.Zero, order: RingOrder).SceneObject.Layer = Layers.Background;
        if (ui.radarPOI != null) ui.radarPOI.universeTransform = target.Transform;
        // Hidden until the player picks a system: the target a new session starts with is only a default.
        target.SetActive(false);

        foreach (var constellation in constellations) constellation.SceneObject.SetActive(false);
        return ids;
    }

    private static WorldSystem System(SceneObject constellation, SystemDef def)
    {
        var o = MapObject(constellation, def.Scene, new Vector3(def.Position.x, def.Position.y, 0f));
        var system = o.AddComponent<WorldSystem>();
        system.scene = def.Scene;
        system.position = def.Position;
        Sprite(o, "Disc", Art.System(def.Scene, def.Fill, def.Core), SystemDiameter, Vector3.Zero, order: DiscOrder).SceneObject.Layer = Layers.Background;

        var stars = new SpriteRenderer[StarSlots.Length];
        for (int k = 0; k < StarSlots.Length; k++)
        {
            var slot = Sprite(o, "Star" + k, Art.StarSlot, StarSize, StarSlots[k], order: SlotOrder);
            slot.SceneObject.Layer = Layers.Background;
            var filled = Sprite(slot.SceneObject, "Filled", Art.Star, 1f, new Vector3(0f, 0f, -0.01f), relative: true, order: StarOrder);
            filled.SceneObject.Layer = Layers.Background;
            stars[k] = slot;
        }
        system.starsRenderer = stars;

        var pick = o.AddComponent<CircleCollider>();
        pick.Radius = PickRadius;
        pick.IsTrigger = true;
        return system;
    }

    private static void Line(SceneObject constellation, Vector2 from, Vector2 to)
    {
        var mid = (from + to) * 0.5f;
        var d = to - from;
        var o = MapObject(constellation, "Line", new Vector3(mid.x, mid.y, 0.2f));
        o.Transform.LocalRotation = Quaternion.Euler(0f, 0f, MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg);
        o.Transform.LocalScale = new Vector3(d.Magnitude, LineWidth, 1f);
        var line = o.AddComponent<SpriteRenderer>();
        line.Sprite = Art.Line;
        line.SortingOrder = LineOrder;
    }

    private static SceneObject MapObject(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name) { Layer = Layers.Background };
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    /// <summary>A child showing a sprite <paramref name="size"/> units across (or, relative, as large as its parent's), drawn in <paramref name="order"/>.</summary>
    private static SpriteRenderer Sprite(SceneObject parent, string name, Sprite sprite, float size, Vector3 localPosition, bool relative = false, int order = 0)
    {
        var o = new SceneObject(name) { Layer = parent.Layer };
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = localPosition;
        float across = sprite.Bounds.size.x;
        if (!relative && across > 0f) o.Transform.LocalScale = Vector3.One * (size / across);
        var renderer = o.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = order;
        return renderer;
    }

    private static MapArt? _art;
    private static MapArt Art => _art ??= new MapArt();
}

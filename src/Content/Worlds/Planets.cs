using Orbitkin.Content.Art;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Content.Worlds;

/// <summary>
/// The planet template and the helpers that make planets from it. A planet is polygon terrain (fill, grass
/// band, collider on "Ground"), its <see cref="World"/> and a gravity field child in the planet's frame (trigger
/// path and faint halo on "LocalGravity"). The template is kept inactive: a copy gets its polygons first and is
/// then activated, so it builds from them at creation.
/// </summary>
public static class Planets
{
    public const string TemplatePath = "Worlds/Planet";

    /// <summary>Band texture: four tiles of 2 units each per 8 unit run of outline (width over height 4).</summary>
    public const int BandTextureWidth = 64, BandTextureHeight = 16;

    /// <summary>
    /// How far behind the play plane the gravity area sits: its halo covers the planet's whole reach, and
    /// an editor tap must land on the objects in front of it, never on the invisible field.
    /// </summary>
    public const float GravityAreaDepth = 0.05f;

    /// <summary>
    /// Drawing order of the ground's see-through parts (the grass band, tufts): before every level object
    /// of the default layer, so whatever stands in the grass (the player, creatures, pickups) shows over
    /// it wherever the camera is. Transparent draws of one order are sorted by their distance to the
    /// camera, and a planet's centre may be nearer than the player standing on it.
    /// </summary>
    public const int GroundSortingOrder = -2;

    /// <summary>Drawing order of the gravity halo: behind the ground's grass.</summary>
    public const int HaloSortingOrder = -3;

    public static void Register() => Resources.RegisterTemplate(TemplatePath, BuildTemplate);

    /// <summary>Depth of a planet's fill bulge toward the viewer, world units.</summary>
    public const float Bulge = 1f;

    /// <summary>A planet under parent at a local position, made of the given polygons (in order).</summary>
    public static World Create(string name, Transform parent, Vector3 localPosition, params PolygonData[] polygons) =>
        Create(name, parent, localPosition, Bulge, polygons);

    /// <summary>
    /// A planet as <see cref="Create(string, Transform, Vector3, PolygonData[])"/> whose fill bulges
    /// <paramref name="bulge"/> toward the viewer (0: a flat face, lit the same all over).
    /// </summary>
    public static World Create(string name, Transform parent, Vector3 localPosition, float bulge, params PolygonData[] polygons) =>
        Create(name, parent, localPosition, bulge, walkedHollows: false, polygons);

    /// <summary>A planet as <see cref="Create(string, Transform, Vector3, float, PolygonData[])"/>; with <paramref name="walkedHollows"/> the player walks inside its holes.</summary>
    public static World Create(string name, Transform parent, Vector3 localPosition, float bulge, bool walkedHollows, PolygonData[] polygons)
    {
        var template = Resources.Load<World>(TemplatePath) ?? throw new InvalidOperationException($"The template '{TemplatePath}' is not registered; call Planets.Register first.");
        World world = EngineObject.Instantiate(template, parent);
        SceneObject planet = world.SceneObject;
        planet.Name = name;
        planet.Transform.LocalPosition = localPosition;
        var terrain = planet.Get<PolygonWorld>()!;
        terrain.polygonDatas = polygons.ToList();
        terrain.extrude = bulge;
        terrain.walkedHollows = walkedHollows;
        planet.SetActive(true);
        return world;
    }

    /// <summary>
    /// A stand-in that only shows <paramref name="planet"/>: its terrain made again from the same
    /// polygons, in its materials (the system's dithered fill, the grass band along the edge strip)
    /// with its bulge, at its place under <paramref name="parent"/>; from the outline corner nearest
    /// <paramref name="bandFrom"/> on its edge strip is that of <paramref name="bandOf"/>, with the
    /// grass <paramref name="bandOf"/> shows (<see cref="MatchBand"/>: <paramref name="bandOf"/> must
    /// be made first). It has no collider, no gravity field and no grass of its own to grow. Built
    /// inactive.
    /// </summary>
    public static SceneObject LookOf(string name, Transform parent, World planet, World bandOf, Vector2 bandFrom)
    {
        var look = new SceneObject(name) { Layer = planet.SceneObject.Layer };
        look.SetActive(false);
        look.Transform.SetParent(parent, worldPositionStays: false);
        look.Transform.Position = planet.Transform.Position;
        look.Transform.Rotation = planet.Transform.Rotation;
        look.AddComponent<MeshHolder>();
        look.AddComponent<MeshRenderer>().SharedMaterials = planet.Get<MeshRenderer>()!.SharedMaterials.ToArray();
        var from = planet.Get<PolygonWorld>()!;
        var terrain = look.AddComponent<PolygonWorld>();
        terrain.subdivide = from.subdivide;
        terrain.extrude = from.extrude;
        terrain.noiseRange = from.noiseRange;
        terrain.noiseOffset = from.noiseOffset;
        terrain.normalOffset = from.normalOffset;
        terrain.walkedHollows = from.walkedHollows;
        terrain.polygonDatas = from.polygonDatas.Select(p => Polygon(p.points.ToList(), p.booleanOperation)).ToList();
        look.AddComponent<ApplyPatchOnCreate>();
        var band = look.AddComponent<MatchBand>();
        band.planet = bandOf.Get<PolygonWorld>();
        band.from = bandFrom;
        return look;
    }

    /// <summary>A regular polygon ring of n points, counter-clockwise, around centre.</summary>
    public static List<Vector2> Disc(Vector2 centre, float radius, int n)
    {
        var ring = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            float a = i * 2f * MathF.PI / n;
            ring.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
        return ring;
    }

    public static PolygonData Polygon(List<Vector2> points, PolygonData.BooleanOperation operation = PolygonData.BooleanOperation.Union) =>
        new() { points = points, booleanOperation = operation };

    internal static SceneObject BuildTemplate()
    {
        var planet = new SceneObject("Planet") { Tag = Tags.Ground, Layer = Layers.Ground };
        planet.SetActive(false);
        var holder = planet.AddComponent<MeshHolder>();
        var renderer = planet.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = new[] { FillMaterial(), BandMaterial() };
        renderer.SortingOrder = GroundSortingOrder;
        planet.AddComponent<PolygonCollider>();
        var terrain = planet.AddComponent<PolygonWorld>();
        terrain.subdivide = 3f;
        terrain.extrude = Bulge;
        planet.AddComponent<ApplyPatchOnCreate>();
        var world = planet.AddComponent<World>();
        world.grasslandMesh = holder;
        world.grasslandIndex = 0;
        world.gridSize = 2f;

        var field = new SceneObject("GravityArea") { Layer = Layers.LocalGravity };
        field.Transform.SetParent(planet.Transform, worldPositionStays: false);
        field.Transform.LocalPosition = new Vector3(0f, 0f, GravityAreaDepth);
        field.AddComponent<PolygonCollider>().IsTrigger = true;
        field.AddComponent<MeshHolder>();
        var halo = field.AddComponent<MeshRenderer>();
        halo.SharedMaterial = HaloMaterial();
        halo.SortingOrder = HaloSortingOrder;
        world.localGravityArea = field.AddComponent<LocalGravity>();
        return planet;
    }

    private static Material FillMaterial() =>
        new(BuiltinShaders.Lit) { Name = "Planet fill", Color = Palette.Rock, Cull = CullMode.Off };

    public const string BandMaterialName = "Planet grass band";

    /// <summary>The grass band of every planet, drawn with its vertex alpha (the grown cells).</summary>
    public static Material BandMaterial()
    {
        // v = 0 on the outline: a dense turf at the root and tufts of blades above it; the outer part of the
        // band stays clear. u stays within one tile per piece, so the texture is clamped (no bleed at the edges).
        Texture2D texture = TextureGenerator.Painted("planet-band", BandTextureWidth, BandTextureHeight, "Grass band", (u, v) =>
        {
            float tufts = MathF.Abs(MathF.Sin(u * MathF.PI * 7f)) * (0.6f + 0.4f * MathF.Abs(MathF.Sin(u * MathF.PI * 17f)));
            float reach = 0.22f + 0.3f * tufts;
            float alpha = v < reach ? 1f : MathF.Max(0f, 1f - (v - reach) * 12f);
            // Moss at the root, then Grass dithered into Sprout toward the tips.
            int x = (int)(u * BandTextureWidth), y = (int)(v * BandTextureHeight);
            float t = MathF.Min(v / 0.5f, 1f);
            Color c = t < 0.15f ? Palette.Moss : t - 0.15f > Dither.Threshold(x, y) * 0.85f ? Palette.Sprout : Palette.Grass;
            return new Color(c.r, c.g, c.b, alpha);
        });
        texture.WrapMode = TextureWrapMode.Clamp;
        return new Material(BuiltinShaders.UnlitTexture) { Name = BandMaterialName, MainTexture = texture, Cull = CullMode.Off };
    }

    /// <summary>The faint gravity halo of every planet.</summary>
    internal static Material HaloMaterial()
    {
        // u = 0 at the planet's hull, 1 at the area's edge.
        Texture2D ramp = TextureGenerator.Painted("planet-halo", 64, 4, "Gravity halo", (u, v) => new Color(1f, 1f, 1f, MathF.Pow(1f - u, 1.5f)));
        ramp.WrapMode = TextureWrapMode.Clamp;
        return new Material(BuiltinShaders.UnlitTexture) { Name = "Planet gravity halo", MainTexture = ramp, Color = Palette.Foam, Cull = CullMode.Off };
    }
}

using Orbitkin.Content.Art;
using Orbitkin.Content.Worlds;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Visuals.Outline;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Content.Outline;

/// <summary>
/// "Hollow", the planet built from outlines instead of polygon terrain: a lumpy body with a cave cut into its
/// right flank and a hollow pocket inside, filled by constrained triangulation with a slight dome and tinted by
/// its outline points; a grass band that grows in where the player walks; tufts along the surface; hidden
/// flowers the system's achievement brings out, pebbles, and one boulder. The outline shape sits on its own
/// child "Outline", whose children are all placed by its object layers.
/// </summary>
public static class HollowPlanet
{
    public const string PlanetName = "Hollow";
    public const string OutlineName = "Outline";

    /// <summary>Mean radius of the body.</summary>
    public const float Radius = 9f;

    /// <summary>Where the cave opens, degrees from +x, and how far it reaches in.</summary>
    public const float CaveAngle = 15f, CaveDepth = 5f;

    /// <summary>Material slots of the outline's renderer.</summary>
    public const int BodyMaterial = 0, GrassMaterial = 1, TuftMaterial = 2;
    public const string TuftMaterialName = "Hollow tufts";

    /// <summary>Builds Hollow under parent (inactive while it is built, then switched on) and returns its planet.</summary>
    public static World Build(Transform parent, Vector3 localPosition)
    {
        var planet = new SceneObject(PlanetName) { Tag = Tags.Ground, Layer = Layers.Ground };
        planet.SetActive(false);
        planet.Transform.SetParent(parent, worldPositionStays: false);
        planet.Transform.LocalPosition = localPosition;
        var collider = planet.AddComponent<PolygonCollider>();
        var world = planet.AddComponent<World>();
        world.gridSize = 2f;
        // The field reaches 4 beyond the hull, clear of the neighbours in a system.
        world.gravityAreaOffset = 4f;
        world.localGravityArea = AddGravityField(planet);

        var outline = new SceneObject(OutlineName) { Tag = Tags.Ground, Layer = Layers.Ground };
        outline.Transform.SetParent(planet.Transform, worldPositionStays: false);
        var holder = outline.AddComponent<MeshHolder>();
        var renderer = outline.AddComponent<MeshRenderer>();
        renderer.SortingOrder = Planets.GroundSortingOrder;
        var (tuftTexture, tuftAtlas) = OutlineArt.Tufts();
        renderer.SharedMaterials = new Material?[]
        {
            new Material(BuiltinShaders.Lit) { Name = "Hollow body", MainTexture = OutlineArt.Ground(Palette.Basalt, Palette.Haze, "outline_ground_caverns"), Cull = CullMode.Off },
            Planets.BandMaterial(),
            new Material(BuiltinShaders.UnlitTexture) { Name = TuftMaterialName, MainTexture = tuftTexture, Cull = CullMode.Off },
        };
        world.grasslandMesh = holder;

        var shape = outline.AddComponent<Veldrin>();
        shape.polygonCollider = collider;
        shape.world = world;
        shape.textureAtlas = new TextureAtlas?[] { tuftAtlas };
        shape.points.Add(Body());
        shape.points.Add(Pocket());
        shape.meshLayers = new[] { BodyLayer(), GrassLayer(), TuftLayer() };
        shape.objectLayers = new[] { FlowerLayer(), PebbleLayer() };
        OutlineAuthoring.Build(shape);
        // Walking over most of the surface completes the planet.
        world.grasslandCount = (int)(world.grasslandMap.Count * 0.6f);
        // The placed copies are all the level needs; the templates would only linger as hidden objects.
        foreach (var layer in shape.objectLayers)
            if (layer.template != null) EngineObject.DestroyNow(layer.template);

        AddBoulder(planet.Transform, 62f);
        planet.SetActive(true);
        return world;
    }

    /// <summary>The body's ring, clockwise: a lumpy circle with a cave that narrows into the right flank.</summary>
    internal static VeldrinPointArray Body()
    {
        const int n = 64;
        var points = new VeldrinPoint[n];
        for (int i = 0; i < n; i++)
        {
            float degrees = -i * 360f / n;
            float a = degrees * Mathf.Deg2Rad;
            float r = Radius + 0.6f * MathF.Sin(3f * a + 0.4f) + 0.35f * MathF.Sin(7f * a + 1.3f);
            // The cave: a smooth dip of the radius around its angle.
            float off = Mathf.DeltaAngle(degrees, CaveAngle);
            float cave = MathF.Max(0f, 1f - MathF.Abs(off) / 16f);
            r -= CaveDepth * (cave * cave * (3f - 2f * cave));
            // Darker lower down, lighter towards the top: the fill blends the point colours across its face.
            float light = 0.75f + 0.25f * MathF.Sin(a);
            points[i] = new VeldrinPoint(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f)) { color = new Color(light, light, light, 1f) };
        }
        return new VeldrinPointArray { points = points };
    }

    /// <summary>The hollow pocket left of the centre.</summary>
    internal static VeldrinPointArray Pocket()
    {
        const int n = 14;
        var points = new VeldrinPoint[n];
        for (int i = 0; i < n; i++)
        {
            float a = -i * 2f * MathF.PI / n;
            float r = 1.8f + 0.3f * MathF.Sin(3f * a);
            points[i] = new VeldrinPoint(new Vector3(-3f + MathF.Cos(a) * r * 1.3f, 1f + MathF.Sin(a) * r, 0f)) { color = Palette.Haze };
        }
        return new VeldrinPointArray { points = points, isHole = true };
    }

    private static VeldrinMeshLayer BodyLayer() => new()
    {
        name = "Body", layerType = VeldrinLayer.LayerType.Poly2Tri, materialIndex = BodyMaterial, posOffset = new Vector3(0f, 0f, 0.4f),
        subdivide = 1.6f, samplerSize = new Vector2(8f, 8f), extrude = 0.8f, size = 3f, normalSmoothAngle = 60f,
    };

    // The grass grows in through the vertex alpha, so it starts clear.
    private static VeldrinMeshLayer GrassLayer() => new()
    {
        name = "Grass", layerType = VeldrinLayer.LayerType.SolidEdge, materialIndex = GrassMaterial, pointsIndex = 0,
        posOffset = new Vector3(0f, 0f, -0.1f), dirOffset = -0.15f, size = 0.9f, addEdgePoint = true, color = new Color(1f, 1f, 1f, 0f),
    };

    private static VeldrinMeshLayer TuftLayer() => new()
    {
        name = "Tufts", layerType = VeldrinLayer.LayerType.ScatterEdge, materialIndex = TuftMaterial, pointsIndex = 0, seed = 11,
        textureAtlasSprites = new[] { 0, 1, 2, 3 }, posOffset = new Vector3(0f, 0f, -0.3f), dirOffset = 0.25f,
        size = 0.3f, sizeVariation = 0.25f, spacing = 1.4f, placementFrequency = 0.7f, positionVariation = 0.3f,
        angle = -90f, angleVariation = 8f,
    };

    // Object layers turn their objects' x axis along the outline when the angle is 90: their up is outward.
    private static VeldrinObjectLayer FlowerLayer() => new()
    {
        name = "Flowers", layerType = VeldrinLayer.LayerType.ScatterEdge, template = Flower(), pointsIndex = 0, seed = 5,
        size = 0.8f, sizeVariation = 0.2f, spacing = 2.2f, placementFrequency = 0.8f, positionVariation = 0.5f, angle = 90f, scatterLimit = 24,
    };

    private static VeldrinObjectLayer PebbleLayer() => new()
    {
        name = "Pebbles", layerType = VeldrinLayer.LayerType.ScatterEdge, template = Pebble(), pointsIndex = 0, seed = 9,
        size = 0.7f, sizeVariation = 0.3f, spacing = 4f, placementFrequency = 0.5f, positionVariation = 1f, angle = 90f, angleVariation = 10f, scatterLimit = 16,
    };

    // Hidden until the system's achievement spreads its plants.
    private static SceneObject Flower()
    {
        var flower = new SceneObject("Flower") { Layer = Layers.Plant };
        flower.SetActive(false);
        flower.AddComponent<SpriteRenderer>().Sprite = OutlineArt.Flower();
        flower.AddComponent<AnimateSpawn>();
        return flower;
    }

    private static SceneObject Pebble()
    {
        var pebble = new SceneObject("Pebble");
        pebble.AddComponent<SpriteRenderer>().Sprite = OutlineArt.Pebble();
        return pebble;
    }

    /// <summary>A boulder on the surface at the given angle: a gridded, atlas-textured fill with a dark rim of mitred and bevelled corners.</summary>
    private static void AddBoulder(Transform planet, float degrees)
    {
        float a = degrees * Mathf.Deg2Rad;
        var boulder = new SceneObject("Boulder") { Layer = Layers.Ground };
        boulder.Transform.SetParent(planet, worldPositionStays: false);
        boulder.Transform.LocalPosition = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * (Radius - 0.2f) + new Vector3(0f, 0f, -0.2f);
        boulder.Transform.LocalRotation = Quaternion.Euler(0f, 0f, degrees - 90f);
        boulder.AddComponent<MeshHolder>();
        var renderer = boulder.AddComponent<MeshRenderer>();
        var (faces, atlas) = OutlineArt.BoulderFaces();
        renderer.SharedMaterials = new Material?[]
        {
            new Material(BuiltinShaders.Lit) { Name = "Boulder", MainTexture = faces, Cull = CullMode.Off },
            new Material(BuiltinShaders.UnlitTexture) { Name = "Boulder rim", MainTexture = TextureGenerator.Solid(4, 4, Palette.Ink), Cull = CullMode.Off },
        };
        var shape = boulder.AddComponent<Veldrin>();
        shape.textureAtlas = new TextureAtlas?[] { atlas };
        // Clockwise, with one notch (a left turn) for the bevel.
        shape.points.Add(new VeldrinPointArray
        {
            points = new[] { (-1.4f, 0f), (-1.1f, 1.3f), (-0.2f, 1.9f), (0.1f, 1.35f), (0.7f, 1.7f), (1.5f, 0.6f), (1.2f, 0f) }
                .Select(p => new VeldrinPoint(new Vector3(p.Item1, p.Item2, 0f))).ToArray(),
        });
        shape.meshLayers = new[]
        {
            new VeldrinMeshLayer { name = "Face", layerType = VeldrinLayer.LayerType.SolidFill, subdivide = 0.8f, size = 0.8f, posOffset = new Vector3(0f, 0f, 0f) },
            new VeldrinMeshLayer
            {
                name = "Rim", layerType = VeldrinLayer.LayerType.SolidEdge, materialIndex = 1, textureAtlasIndex = -1, size = 0.08f,
                posOffset = new Vector3(0f, 0f, -0.05f), outerJoinType = VeldrinMeshLayer.JoinType.Miter, innerJoinType = VeldrinMeshLayer.JoinType.Bevel,
                allowStretching = true,
            },
        };
        OutlineAuthoring.Build(shape);
    }

    private static LocalGravity AddGravityField(SceneObject planet)
    {
        var field = new SceneObject("GravityArea") { Layer = Layers.LocalGravity };
        field.Transform.SetParent(planet.Transform, worldPositionStays: false);
        field.Transform.LocalPosition = new Vector3(0f, 0f, Planets.GravityAreaDepth);
        field.AddComponent<PolygonCollider>().IsTrigger = true;
        field.AddComponent<MeshHolder>();
        var halo = field.AddComponent<MeshRenderer>();
        halo.SharedMaterial = Planets.HaloMaterial();
        halo.SortingOrder = Planets.HaloSortingOrder;
        return field.AddComponent<LocalGravity>();
    }
}

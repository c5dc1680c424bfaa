using Orbitkin.Content.Art;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using static Orbitkin.Content.Art.WorldArt;

namespace Orbitkin.Content.Workshop;

/// <summary>
/// The looks of the workshop's props (signs, levers, gates, the archway, pipes): painted as every
/// level object's sprite is, with a one-texel Ink outline and a band one palette step darker toward
/// the lower right. Each shape is given in the prop's own frame; its sprite sits on a child of the
/// prop at the shapes' centre, with a quad of the sprite's size that a tap in the level editor picks.
/// </summary>
internal static class PropArt
{
    /// <summary>One palette step darker: a painted part's shade toward its lower right.</summary>
    public static Color Darker(Color c)
    {
        Color32 k = c;
        foreach (var (from, to) in Steps)
        {
            Color32 f = from;
            if (f.r == k.r && f.g == k.g && f.b == k.b) return to;
        }
        return Palette.Ink;
    }

    private static readonly (Color From, Color To)[] Steps =
    {
        (Palette.Bone, Palette.Lilac), (Palette.Lilac, Palette.Haze), (Palette.Haze, Palette.Dusk), (Palette.Dusk, Palette.Night),
        (Palette.Night, Palette.Ink), (Palette.Sand, Palette.Clay), (Palette.Clay, Palette.Rock), (Palette.Rock, Palette.Basalt),
        (Palette.Basalt, Palette.Ink), (Palette.Sprout, Palette.Grass), (Palette.Grass, Palette.Moss), (Palette.Moss, Palette.Basalt),
        (Palette.Foam, Palette.Sea), (Palette.Sea, Palette.Deep), (Palette.Deep, Palette.Night), (Palette.Gold, Palette.Ember),
        (Palette.Ember, Palette.Flame), (Palette.Flame, Palette.Basalt), (Palette.Rose, Palette.Flame),
    };

    /// <summary>A box part: its size and centre in the prop's frame, and its colour.</summary>
    public readonly record struct Part(Vector2 Size, Vector2 Centre, Color Fill);

    /// <summary>
    /// A child of <paramref name="prop"/> named <paramref name="name"/> drawing the parts (last on top)
    /// as one painted sprite, <paramref name="z"/> toward the camera when negative.
    /// </summary>
    public static SceneObject Boxes(SceneObject prop, string name, float z, params Part[] parts)
    {
        var layers = new Layer[parts.Length];
        var min = new Vector2(float.MaxValue, float.MaxValue);
        var max = new Vector2(float.MinValue, float.MinValue);
        foreach (var p in parts)
        {
            min = Vector2.Min(min, p.Centre - p.Size * 0.5f);
            max = Vector2.Max(max, p.Centre + p.Size * 0.5f);
        }
        var centre = (min + max) * 0.5f;
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            var at = p.Centre - centre;
            layers[i] = new Layer(Box(at.x, at.y, p.Size.x * 0.5f, p.Size.y * 0.5f), p.Fill, Darker(p.Fill));
        }
        return Look(prop, name, centre, max - min, z, layers);
    }

    /// <summary>A child drawing the layers (shapes round <paramref name="centre"/> of the prop's frame) in a sprite of <paramref name="size"/> plus its outline.</summary>
    public static SceneObject Look(SceneObject prop, string name, Vector2 centre, Vector2 size, float z, params Layer[] layers)
    {
        // Room for the outline round the shapes.
        float margin = 2f / Palette.TexelsPerUnit;
        var key = new System.Text.StringBuilder("prop_").Append(name);
        foreach (var layer in layers) key.Append('_').Append(Palette.Key(layer.Fill));
        var sprite = Paint(key.ToString(), size.x + 2f * margin, size.y + 2f * margin, layers);
        var o = new SceneObject(name) { Layer = prop.Layer };
        o.Transform.SetParent(prop.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = new Vector3(centre.x, centre.y, z);
        o.AddComponent<SpriteRenderer>().Sprite = sprite;
        o.AddComponent<MeshHolder>().SharedMesh = Primitives.CreateQuad(size.x, size.y);
        return o;
    }
}

using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Worlds;

/// <summary>
/// The HUD radar's marker: after each frame's updates it points from the tracked object toward a
/// position in universe units (the target world system, set by the universe map), sits at most
/// <see cref="maxDistance"/> from the radar's centre, and flashes whenever the radar's sweep passes
/// over it, fading out over <see cref="fadeTime"/>.
/// </summary>
public class PointOfInterest : Behaviour
{
    /// <summary>How far along the sweep's up and right axes the sweep line's second point lies.</summary>
    private const float SweepUp = 10f, SweepRight = 20f;

    /// <summary>The tracked object; the marker shows the direction from it.</summary>
    public Transform? trackTransform;

    /// <summary>The position pointed at, universe units.</summary>
    public Vector2 universePosition;

    /// <summary>The target's marker on the universe map.</summary>
    public Transform? universeTransform;

    /// <summary>Per-axis scale of the marker's offset on the radar.</summary>
    public Vector2 displayOffset = new(1f, 1f);

    /// <summary>Largest offset of the marker from the radar's centre.</summary>
    public float maxDistance = 10f;

    /// <summary>Fade-out after the sweep has passed, seconds of the scaled clock.</summary>
    public float fadeTime = 1f;

    /// <summary>The marker's picture; only its alpha changes.</summary>
    [NotStored] public UiImage? image;

    /// <summary>The radar whose sweep lights the marker: the first one on the marker or above it.</summary>
    [NotStored] public Radar? radar;

    /// <summary>The marker's side of the sweep line in the last frame.</summary>
    [NotStored] public float radarSide;

    /// <summary>Time since the sweep last passed.</summary>
    [NotStored] public Core.Timer radarHighlight = new();

    protected internal override void OnCreate()
    {
        image = Get<UiImage>();
        radar = FindInParents<Radar>();
    }

    protected internal override void OnAfterFrame() => UpdateMarker();

    /// <summary>Places, turns and fades the marker for this frame.</summary>
    public void UpdateMarker()
    {
        var universe = UniverseManager.Instance;
        if (universe == null || trackTransform == null) return;
        var tracked = trackTransform.Position;
        var p = new Vector2(tracked.x, tracked.y) * universe.scaleFactor + universe.GetCurrentWorldSystemScaledPosition();
        var d = universePosition - p;
        float l = MathHelper.Vector2GetMagnitudeAndNormalize(ref d);

        Transform.Rotation = Quaternion.LookRotation(Vector3.Forward, new Vector3(d.x, d.y, 0f));
        float reach = MathF.Min(maxDistance, l);
        Transform.LocalPosition = new Vector3(d.x * reach * displayOffset.x, d.y * reach * displayOffset.y, 0f);

        var sweep = radar.OrNull()?.sweepImage.OrNull()?.Transform;
        if (sweep != null)
        {
            var a = Transform.Position - sweep.Position;
            var b = a + sweep.Up * SweepUp + sweep.Right * SweepRight;
            float side = Vector3.Cross(a, b).z;
            if (side < 0f && radarSide >= 0f) radarHighlight.Reset();
            radarSide = side;
        }

        if (image == null) return;
        float k = radarHighlight.running ? MathF.Min(radarHighlight.elapsed / fadeTime, 1f) : 1f;
        var c = image.Color;
        image.Color = new Color(c.r, c.g, c.b, 1f - k);
    }
}

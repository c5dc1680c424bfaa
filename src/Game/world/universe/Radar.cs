using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Worlds;

/// <summary>
/// The HUD radar shown while the lander flies: its sweep image turns steadily, and the markers on
/// it (<see cref="PointOfInterest"/>) light up as the sweep passes them.
/// </summary>
public class Radar : Behaviour
{
    /// <summary>Not read by the radar itself.</summary>
    public Transform? trackTransform;

    /// <summary>The turning sweep; the markers compare their position with its axes.</summary>
    public UiImage? sweepImage;

    /// <summary>Not read by the radar itself.</summary>
    public UiRawImage? rawImage;

    /// <summary>Not read by the radar itself.</summary>
    public Vector2 displayOffset = new(1f, 1f);

    /// <summary>Degrees per second of the scaled clock; positive turns x toward y.</summary>
    public float sweepSpeed = 10f;

    protected internal override void OnFrame()
    {
        if (sweepImage == null) return;
        var t = sweepImage.Transform;
        t.Rotation = Quaternion.AngleAxis(sweepSpeed * Clock.Delta, Vector3.Forward) * t.Rotation;
    }
}

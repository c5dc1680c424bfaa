using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Ui;

/// <summary>A virtual stick: the drag from the press point, up to half the pad's width, gives a direction.</summary>
public class UITouchPad : UITouchArea, IDrag
{
    /// <summary>The largest step of the smoothed direction per query.</summary>
    public float smoothing = 0.1f;

    [NotStored] public Vector2 origin;
    [NotStored] public Vector2 direction;
    [NotStored] public Vector2 smoothDirection;
    [NotStored] public UiRect? rectTransform;

    protected internal override void OnCreate()
    {
        base.OnCreate();
        rectTransform = Get<UiRect>();
    }

    public override void OnPointerDown(PointerData pointer)
    {
        if (touchedFrame > 0) return;
        touchedFrame = Clock.FrameCount;
        pointerID = pointer.PointerId;
        origin = pointer.Position;
    }

    public override void OnPointerUp(PointerData pointer)
    {
        if (pointer.PointerId != pointerID) return;
        direction = Vector2.Zero;
        touchedFrame = -Clock.FrameCount;
    }

    public override void OnPointerEnter(PointerData pointer)
    {
    }

    public override void OnPointerExit(PointerData pointer)
    {
    }

    public void OnDrag(PointerData pointer)
    {
        if (pointer.PointerId != pointerID) return;
        var v = pointer.Position - origin;
        float half = rectTransform == null ? 1f : 0.5f * rectTransform.Rect.width;
        float length = v.Magnitude;
        direction = length <= 0f || half <= 0f ? Vector2.Zero : v / length * MathF.Min(length / half, 1f);
    }

    /// <summary>Moves the smoothed direction toward the raw one by at most <see cref="smoothing"/> and returns it.</summary>
    public Vector2 GetDirection()
    {
        var d = direction - smoothDirection;
        float length = d.Magnitude;
        smoothDirection = length <= smoothing ? direction : smoothDirection + d / length * smoothing;
        return smoothDirection;
    }
}

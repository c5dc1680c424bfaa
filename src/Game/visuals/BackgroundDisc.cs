using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Visuals;

/// <summary>
/// Projects a disc, such as a world system's sun disc, from its rest place in the level onto the
/// background camera's view, keeping its apparent size (shaped by a curve as the main camera pulls
/// back). The disc lives on the background layer; it runs after the follow camera.
/// </summary>
[ExecutionOrder(100)]
public class BackgroundDisc : Behaviour
{
    /// <summary>Size factor by the main camera's |z| / 10000 (scene data).</summary>
    public Curve animationCurve = Curve.Constant(0f, 1f, 1f);
    /// <summary>Extra depth behind the projected point in the background camera, world units.</summary>
    public float viewportOffset = 250f;
    /// <summary>Divisor of the projected size.</summary>
    public float scaleOffset = 1f;
    /// <summary>The disc's local scale and rest place under its parent, as created.</summary>
    public Vector3 localScale = Vector3.One;
    public Vector3 localPosition;

    protected internal override void OnCreate()
    {
        localPosition = Transform.LocalPosition;
        localScale = Transform.LocalScale;
    }

    protected internal override void OnAfterFrame()
    {
        var main = VisualsHelper.MainCamera;
        var background = VisualsHelper.BackgroundCamera;
        if (main == null || background == null) return;
        var parent = Transform.Parent;
        var p = parent != null ? parent.TransformPoint(localPosition) : localPosition;
        var w = Project(main, background, p);
        var w1 = Project(main, background, p + Vector3.Right);
        Transform.Position = w;
        float size = (w - w1).Magnitude / scaleOffset * animationCurve.Evaluate(MathF.Abs(main.Transform.Position.z) / 10000f);
        Transform.LocalScale = localScale * size;
    }

    /// <summary>The world point of the background camera at the main camera's viewport place of p, pushed back by <see cref="viewportOffset"/>.</summary>
    private Vector3 Project(Engine.Rendering.Camera main, Engine.Rendering.Camera background, Vector3 p)
    {
        var v = main.WorldToViewport(p);
        return background.ViewportToWorld(v.x, v.y, v.z + viewportOffset);
    }
}

using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Visuals.Outline;

namespace Orbitkin.Content.Outline;

/// <summary>
/// The authoring step of an outline shape, called by a scene builder once the shape's outlines and layers are
/// set: the mesh, the collider paths, the placed objects (copies of each layer's template), then the planet's
/// grass, bubbles, gravity area and plants. A step that fails is logged with the shape's name and the rest still
/// run, so the level loads with whatever could be built.
/// </summary>
public static class OutlineAuthoring
{
    /// <summary>Runs the four updates in order; false when any of them failed (each failure logged).</summary>
    public static bool Build(Veldrin shape)
    {
        bool ok = Run(shape, "mesh", shape.UpdateMesh);
        ok &= Run(shape, "collider", () => shape.UpdateCollider());
        ok &= Run(shape, "placed objects", () => shape.UpdateObjects(template => EngineObject.Instantiate(template)));
        ok &= Run(shape, "planet hand-over", () => shape.UpdateWorld());
        return ok;
    }

    private static bool Run(Veldrin shape, string step, Action update)
    {
        try
        {
            update();
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Outline '{shape.SceneObject.Name}': building its {step} failed: {e.Message}", shape);
            return false;
        }
    }
}

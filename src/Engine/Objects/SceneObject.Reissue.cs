using Orbitkin.Engine.SceneManagement;

namespace Orbitkin.Engine.Objects;

public sealed partial class SceneObject
{
    // Where objects set aside wait: never loaded, never walked, never active; a new engine host lets go of them.
    private static class Aside
    {
        private static Scene? _scene;

        static Aside() => Hosting.EngineHost.ResetState += () => _scene = null;

        public static Scene Scene => _scene ??= new Scene("Aside", -1, dormant: true);
    }

    /// <summary>
    /// Takes this switched-off root object out of its scene to wait where no look-up, scene walk or
    /// scene unload reaches it, as if it were gone; <see cref="Reissue"/> brings it back into the active
    /// scene. Whoever sets an object aside destroys it once it no longer wants it.
    /// </summary>
    public void SetAside()
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{_name}' is destroyed and cannot be set aside.");
        if (_activeSelf || Transform.Parent != null) throw new InvalidOperationException($"'{_name}' must be a switched-off root object to be set aside.");
        Scenes.MoveRoot(this, Aside.Scene);
    }

    /// <summary>
    /// Numbers this switched-off object and everything below it as a copy made now would be numbered:
    /// new instance identifiers (which staggered work reads) and the creation order that breaks
    /// execution-order ties and decides which collider of a contact hears first, the order new
    /// contacts are reported in and the order of query hits. At the root it also moves to the end of
    /// the active scene's roots, where a copy goes. A pool calls it on an object it hands out again, so
    /// that the object takes its place among the others as the fresh copy it stands in for would, and
    /// everything made after it is numbered as before. Creation and first-start callbacks do not run again.
    /// </summary>
    public void Reissue()
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{_name}' is destroyed and cannot be handed out again.");
        if (ActiveInHierarchy) throw new InvalidOperationException($"'{_name}' is active: only a switched-off object can be reissued.");
        Renumber(this);
        Reorder(this);
        if (Transform.Parent == null) Scenes.MoveRoot(this, Scenes.TargetForNewObjects);
    }

    // As a copy is built: the object, then its transform and components in order, then its children.
    private static void Renumber(SceneObject o)
    {
        o.TakeNextSceneNumber();
        foreach (var c in o._components)
        {
            c.TakeNextSceneNumber();
            c.CreationSequence = ObjectRuntime.NextSequence();
            c.OnReissued();
        }
        for (int i = 0; i < o.Transform.ChildCount; i++) Renumber(o.Transform.GetChild(i).SceneObject);
    }

    // As a copy comes alive: parents first, components in order.
    private static void Reorder(SceneObject o)
    {
        foreach (var c in o._components) ObjectRuntime.Reorder(c);
        for (int i = 0; i < o.Transform.ChildCount; i++) Reorder(o.Transform.GetChild(i).SceneObject);
    }
}

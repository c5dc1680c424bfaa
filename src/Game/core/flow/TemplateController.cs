using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Core;

/// <summary>
/// On an object template: the listed children live beside the template's object rather than under
/// it (moved under its parent at creation), and go when it goes.
/// </summary>
public class TemplateController : Behaviour
{
    public Transform[] detachChilds = Array.Empty<Transform>();

    protected internal override void OnCreate()
    {
        foreach (var child in detachChilds)
            if (child != null) child.SetParent(Transform.Parent, worldPositionStays: true);
    }

    protected internal override void OnDestroyed()
    {
        foreach (var child in detachChilds)
            if (child != null) Destroy(child.SceneObject);
    }
}

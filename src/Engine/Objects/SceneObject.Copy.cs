namespace Orbitkin.Engine.Objects;

public sealed partial class SceneObject
{
    /// <summary>
    /// Active for the child look-ups: active in the hierarchy, or, for a template (never alive), its
    /// own flag and its ancestors' flags all set.
    /// </summary>
    internal bool IsActiveForLookups
    {
        get
        {
            if (ActiveInHierarchy) return true;
            var root = Transform.Root.SceneObject;
            if (root.OwnScene is not { IsDormant: true }) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>An empty copy of this object's own state (name, tag, layer, active flag), in a dormant scene.</summary>
    internal SceneObject CopyShell(SceneManagement.Scene dormant)
    {
        var copy = new SceneObject(_name, dormant)
        {
            _tag = _tag,
            _layer = _layer,
            _activeSelf = _activeSelf,
            DetachWhenParentDestroyed = DetachWhenParentDestroyed,
        };
        CountTag(_tag, 1);
        return copy;
    }

    /// <summary>Attaches a freshly constructed component without callbacks (the object is dormant while it is copied).</summary>
    internal void AttachCopy(Component component)
    {
        component.Attach(this);
        component.CreationSequence = ObjectRuntime.NextSequence();
        _components.Add(component);
    }
}

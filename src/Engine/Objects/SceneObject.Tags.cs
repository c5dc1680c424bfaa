using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.SceneManagement;

namespace Orbitkin.Engine.Objects;

public sealed partial class SceneObject
{
    // How many objects not destroyed carry each tag other than "Untagged", and what FindWithTag last
    // found for a tag. While one object alone carries a tag, it is the answer for as long as it is
    // active in a loaded scene: the listener's per-frame look-up of the main camera walks no scene.
    private static readonly Dictionary<string, int> TagCounts = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, SceneObject> LastFound = new(StringComparer.Ordinal);

    static SceneObject()
    {
        EngineHost.ResetState += () =>
        {
            TagCounts.Clear();
            LastFound.Clear();
        };
    }

    private static void CountTag(string tag, int change)
    {
        if (tag == Tags.Untagged) return;
        TagCounts.TryGetValue(tag, out int n);
        n += change;
        if (n > 0) TagCounts[tag] = n;
        else TagCounts.Remove(tag);
    }

    /// <summary>The object FindWithTag found for the tag last time, when the scenes' walk would surely find it again.</summary>
    private static SceneObject? KnownWithTag(string tag)
    {
        if (!TagCounts.TryGetValue(tag, out int n) || n != 1 || !LastFound.TryGetValue(tag, out var o)) return null;
        if (!o.ActiveInHierarchy || !o.CompareTag(tag)) return null;
        // The walk skips what lies below a destroyed object and visits loaded scenes only.
        var t = o.Transform;
        for (; t.Parent != null; t = t.Parent)
            if (t.SceneObject.IsDestroyed) return null;
        var root = t.SceneObject;
        return !root.IsDestroyed && Scenes.IsWalked(root.OwnScene) ? o : null;
    }
}

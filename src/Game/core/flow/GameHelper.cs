using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Core;

/// <summary>Small helpers of the game flow.</summary>
public static class GameHelper
{
    /// <summary>
    /// The "/"-separated names from below <paramref name="root"/> down to the target ("B/C" for C
    /// under B under root A). When root is not an ancestor the path runs up to the scene root object.
    /// </summary>
    public static string GetPath(Transform targetTransform, Transform? root)
    {
        string path = targetTransform.Name;
        for (var t = targetTransform.Parent; t != null && t != root; t = t.Parent) path = t.Name + "/" + path;
        return path;
    }
}

using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Actors;

namespace Orbitkin.Game.Tests.Actors;

/// <summary>Small builders the actor tests share.</summary>
internal static class TestObjects
{
    /// <summary>A new object with one component of type T, set up by <paramref name="setup"/> before the object comes alive.</summary>
    public static T Make<T>(string name, Action<T>? setup = null) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        var c = o.AddComponent<T>();
        setup?.Invoke(c);
        o.SetActive(true);
        return c;
    }

    /// <summary>A path of the given kind through these points, one node object each under the path's own object.</summary>
    public static PathDefinition Path(PathDefinition.ePathType type, params Vector2[] points)
    {
        var o = new SceneObject("Path");
        var path = o.AddComponent<PathDefinition>();
        path.pathType = type;
        path.nodes = points.Select((p, i) =>
        {
            var n = new SceneObject("Node" + i);
            n.Transform.SetParent(o.Transform, worldPositionStays: false);
            n.Transform.Position = new Vector3(p.x, p.y, 0f);
            return n.Transform;
        }).ToArray();
        return path;
    }
}

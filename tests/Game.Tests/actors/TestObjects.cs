using Orbitkin.Engine.Objects;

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
}

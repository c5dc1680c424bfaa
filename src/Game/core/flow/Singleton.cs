using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;

namespace Orbitkin.Game.Core;

/// <summary>
/// The registration rule every scene-wide manager follows: the first instance created wins; a later
/// one logs "More than one X component found in the scene!" and destroys its own object at once.
/// <c>Instance</c> searches the loaded scenes when nothing is registered, and destroying the
/// registered instance clears the registration.
/// </summary>
public static class Singleton<T> where T : Component
{
    private static T? _instance;

    // A fresh engine host starts with nothing registered.
    static Singleton() => EngineHost.ResetState += Reset;

    /// <summary>The registered instance, or the first one found in the loaded scenes (which is then registered), or null.</summary>
    public static T? Instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = null;
                var found = Scenes.FindFirst<T>();
                if (found != null) _instance = found;
            }
            return _instance;
        }
    }

    /// <summary>True when something alive is registered.</summary>
    public static bool IsRegistered => _instance != null;

    /// <summary>
    /// Registers <paramref name="self"/> when nothing (alive) is registered, or when it already is
    /// the registered one. Otherwise logs the duplicate warning, destroys the object at once and
    /// returns false.
    /// </summary>
    public static bool Register(T self)
    {
        if (_instance == null || ReferenceEquals(_instance, self))
        {
            _instance = self;
            return true;
        }
        Log.Warning($"More than one {typeof(T).Name} component found in the scene!", self);
        EngineObject.DestroyNow(self.SceneObject);
        return false;
    }

    /// <summary>Clears the registration when <paramref name="self"/> is the registered instance.</summary>
    public static void Unregister(T self)
    {
        if (ReferenceEquals(_instance, self)) _instance = null;
    }

    /// <summary>Forgets the registration (a fresh engine host in tests).</summary>
    public static void Reset() => _instance = null;
}

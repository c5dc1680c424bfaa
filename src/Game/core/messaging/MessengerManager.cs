using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;

namespace Orbitkin.Game.Core;

/// <summary>
/// Tidies the event bus after every scene load (the bootstrap scene's, a level's, an additive one's)
/// by dropping entries left without registrations. Lives on the bootstrap scene. Unlike the other
/// managers it is reached through a lower-case <see cref="instance"/>, and its registration stays
/// when it is destroyed (a destroyed registered manager counts as absent).
/// </summary>
public class MessengerManager : Behaviour
{
    private static MessengerManager? s_Instance;

    /// <summary>Never used; kept as authored.</summary>
    public Dictionary<string, Delegate> eventTable = new();
    public List<string> permanentMessages = new();

    static MessengerManager() => EngineHost.ResetState += () => s_Instance = null;

    /// <summary>The registered manager, else the first one in the loaded scenes (then kept).</summary>
    public static MessengerManager? instance
    {
        get
        {
            if (s_Instance == null) s_Instance = Scenes.FindFirst<MessengerManager>();
            return s_Instance;
        }
    }

    protected internal override void OnCreate()
    {
        if (s_Instance == null || ReferenceEquals(s_Instance, this))
        {
            s_Instance = this;
            return;
        }
        Log.Warning("More than one MessengerManager component found in the scene!", this);
        DestroyNow(SceneObject);
    }

    protected internal override void OnEnabled() => Scenes.Loaded += OnSceneLoaded;

    protected internal override void OnDisabled() => Scenes.Loaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene, LoadMode mode) => Messenger.Cleanup();
}

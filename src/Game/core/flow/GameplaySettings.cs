using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;

namespace Orbitkin.Game.Core;

/// <summary>
/// Global tuning the player reads and the developer console changes: whether world gravity pulls
/// the player, and the jetpack time. A singleton; when none is in the scenes one is made from the
/// stored template "GameplaySettings" and kept across scene loads.
/// </summary>
public class GameplaySettings : Behaviour
{
    /// <summary>The template the settings are made from when none is in the scenes.</summary>
    public const string TemplateName = "GameplaySettings";

    /// <summary>Read by nothing.</summary>
    public int inputMode;

    /// <summary>World gravity pulls the player; false leaves only the pull of local gravity fields.</summary>
    public bool globalGravity = true;

    /// <summary>Seconds of jetpack use per refill.</summary>
    public float jetpackkTime = 1f;

    /// <summary>The registered settings, else the first in the scenes, else a copy of the stored template (null, with an error, when that fails).</summary>
    public static GameplaySettings? Instance
    {
        get
        {
            var found = Singleton<GameplaySettings>.Instance;
            if (found != null) return found;
            try
            {
                var template = Resources.Load<SceneObject>(TemplateName);
                if (template == null) throw new InvalidOperationException($"no template named \"{TemplateName}\" is registered");
                var copy = Instantiate(template);
                Scenes.KeepAcrossSceneLoads(copy);
                return copy.Get<GameplaySettings>();
            }
            catch (Exception e)
            {
                Log.Error("could not instantiate prefab : " + e.Message + "\n" + e.StackTrace);
                return null;
            }
        }
    }

    protected internal override void OnCreate() => Singleton<GameplaySettings>.Register(this);

    protected internal override void OnDestroyed() => Singleton<GameplaySettings>.Unregister(this);
}

using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;

namespace Orbitkin.Content;

/// <summary>The object templates the game loads by name from the resources.</summary>
public static class Templates
{
    public static void RegisterAll()
    {
        Resources.RegisterTemplate(GameplaySettings.TemplateName, () =>
        {
            var o = new SceneObject(GameplaySettings.TemplateName);
            var settings = o.AddComponent<GameplaySettings>();
            settings.globalGravity = true;
            settings.jetpackkTime = 1f;
            return o;
        });
    }
}

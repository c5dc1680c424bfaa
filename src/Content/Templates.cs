using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;

namespace Orbitkin.Content;

/// <summary>The object templates the game loads by name from the resources.</summary>
public static class Templates
{
    public const string BubblePickup = "Required/BubblePickup";
    public const string HealthBubble = "Required/HealthBubble";

    public static void RegisterAll()
    {
        // The pooled pickups: each ends through its destroyer, which hands it back to its pool.
        Resources.RegisterTemplate(BubblePickup, () =>
        {
            var o = new SceneObject("BubblePickup") { Layer = Layers.Pickups };
            o.AddComponent<BubblePickup>();
            o.AddComponent<Destroyer>();
            return o;
        });
        Resources.RegisterTemplate(HealthBubble, () =>
        {
            var o = new SceneObject("HealthBubble") { Layer = Layers.Projectiles };
            o.AddComponent<Projectile>().ownerTag = Tags.Player;
            o.AddComponent<BubblePickup>();
            o.AddComponent<Destroyer>();
            return o;
        });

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

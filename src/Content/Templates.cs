using Orbitkin.Content.Art;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;

namespace Orbitkin.Content;

/// <summary>The object templates the game loads by name from the resources.</summary>
public static class Templates
{
    public const string BubblePickup = "Required/BubblePickup";
    public const string HealthBubble = "Required/HealthBubble";

    /// <summary>Linear drag of a spilled health bubble, per second.</summary>
    public const float HealthBubbleDrag = 0.5f;

    /// <summary>The oxygen bubble's colour.</summary>
    private static readonly Color BubbleColor = new(Palette.Foam.r, Palette.Foam.g, Palette.Foam.b, 0.85f);

    public static void RegisterAll()
    {
        Worlds.Planets.Register();
        Armory.Shots.Register();
        // The pooled pickups: each ends through its destroyer, which hands it back to its pool.
        Resources.RegisterTemplate(BubblePickup, () =>
        {
            // A planet's slots launch it with a push along the surface normal: no gravity, a little drag.
            // It pops by itself a while after it is handed out, so a planet's fan pops one after another.
            var o = Armory.Shots.BubbleBody("BubblePickup", Layers.Pickups, 0.5f, -1, gravityScale: 0f, drag: 1f, solid: false);
            o.Get<SpriteRenderer>()!.Sprite = Sprite.Create(TextureGenerator.Circle(32, BubbleColor, 0.35f, "Bubble"), 32f);
            var bubble = o.Get<BubblePickup>()!;
            bubble.explodeOnAwake = true;
            bubble.healthBonus = 1;
            Armory.Shots.PopAnimator(o);
            Armory.Shots.AddDestroyer(o, enabled: true);
            return o;
        });
        // The bubble a hit spills: it flies out from the player under its own gravity, bounces, and
        // becomes a bubble to catch back.
        Resources.RegisterTemplate(HealthBubble, () =>
        {
            var o = Armory.Shots.BubbleBody("HealthBubble", Layers.Projectiles, WorldArt.BubbleRadius, Layers.ProjectilesTrigger, gravityScale: 0.5f, drag: HealthBubbleDrag);
            var projectile = o.AddComponent<Projectile>();
            projectile.projectileType = Projectile.ProjectileType.Bubble;
            projectile.ownerTag = Tags.Player;
            Armory.Shots.PopAnimator(o);
            Armory.Shots.AddDestroyer(o, enabled: true);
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

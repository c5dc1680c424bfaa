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
    public const float HealthBubbleDrag = 2f;

    /// <summary>The oxygen bubble's colour.</summary>
    private static readonly Color BubbleColor = new(Palette.Foam.r, Palette.Foam.g, Palette.Foam.b, 0.85f);

    public static void RegisterAll()
    {
        Worlds.Planets.Register();
        // The pooled pickups: each ends through its destroyer, which hands it back to its pool.
        Resources.RegisterTemplate(BubblePickup, () =>
        {
            // A planet's slots launch it with a push along the surface normal: no gravity, a little drag.
            var o = new SceneObject("BubblePickup") { Layer = Layers.Pickups };
            var body = o.AddComponent<Body2D>();
            body.GravityScale = 0f;
            body.LinearDrag = 1f;
            var trigger = o.AddComponent<CircleCollider>();
            trigger.IsTrigger = true;
            trigger.Radius = 0.5f;
            var look = o.AddComponent<SpriteRenderer>();
            look.Sprite = Sprite.Create(TextureGenerator.Circle(32, BubbleColor, 0.35f, "Bubble"), 32f);
            o.AddComponent<BubblePickup>().body2D = body;
            o.AddComponent<Destroyer>();
            return o;
        });
        // The bubble a hit spills: it drifts out from the player, slowed by drag, seen as a bubble.
        Resources.RegisterTemplate(HealthBubble, () =>
        {
            var o = new SceneObject("HealthBubble") { Layer = Layers.Projectiles };
            var body = o.AddComponent<Body2D>();
            body.GravityScale = 0f;
            body.LinearDrag = HealthBubbleDrag;
            var trigger = o.AddComponent<CircleCollider>();
            trigger.Radius = WorldArt.BubbleRadius;
            trigger.IsTrigger = true;
            o.AddComponent<SpriteRenderer>().Sprite = WorldArt.Bubble;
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

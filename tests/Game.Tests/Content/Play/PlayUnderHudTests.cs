using Orbitkin.Content;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Tests.Content.Play;

/// <summary>
/// The HUD's panels sit at the screen's top corners and middle: at a level's start nothing the player
/// needs (a floor, a creature, a pickup) lies under them in the default view.
/// </summary>
public sealed class PlayUnderHudTests
{
    /// <summary>The HUD's Ink panels and its map button, by name.</summary>
    public static readonly string[] HudPanels = { "CountersPanel", "StarsPanel", "MapButton" };

    [Theory]
    [MemberData(nameof(ContentGame.PlayedLevels), MemberType = typeof(ContentGame))]
    public void At_a_levels_start_no_floor_creature_or_pickup_lies_under_a_HUD_panel(string level)
    {
        using var game = new ContentGame(level);
        game.Host.AddSystem(new UiSystem());
        var hud = UIManager.Instance!.hud!.Transform;
        var panels = HudPanels.Select(name => (name, rect: hud.Find(name)!.Get<UiRect>()!)).ToList();
        var camera = game.Gm.MainCameraControl!.controlledCamera!;

        var found = new List<string>();
        // The first two seconds once the fade in (half a second) shows the level.
        game.Step(30);
        for (int frame = 30; frame < 150; frame += 10)
        {
            game.Step(10);
            var player = (Vector2)game.Gm.player!.Transform.Position;
            foreach (var (what, at, floor) in NeededPoints())
            {
                var screen = camera.WorldToScreen(at);
                if (screen.z <= 0f) continue;
                foreach (var (name, rect) in panels)
                    if (rect.WorldRect.Contains(new Vector2(screen.x, screen.y)) && (!floor || FacesThePlayer(player, (Vector2)at)))
                        found.Add($"{what} under the {name} at frame {frame + 10}");
            }
        }
        Assert.True(found.Count == 0, $"in {level}: " + string.Join("; ", found.Distinct().Take(8)));
    }

    /// <summary>
    /// Whether a ground outline point is on the player's side of its ground: nothing solid lies between
    /// them (the far side of a shell round the player is no floor it can reach).
    /// </summary>
    internal static bool FacesThePlayer(Vector2 player, Vector2 point)
    {
        var hit = Physics2D.Linecast(player, point, 1 << Layers.Ground);
        return !hit || (hit.Point - point).Magnitude < 0.3f;
    }

    /// <summary>The points of the level that play needs: the ground's outlines (floor), the creatures and the pickups.</summary>
    private static IEnumerable<(string What, Vector3 At, bool Floor)> NeededPoints()
    {
        foreach (var (floor, at) in FloorPoints()) yield return (floor, new Vector3(at.x, at.y, 0f), true);
        foreach (var enemy in Scenes.FindAll<EnemyControl>())
            if (enemy.SceneObject.ActiveInHierarchy) yield return ($"the creature {enemy.SceneObject.Name}", enemy.Transform.Position, false);
        foreach (var star in Scenes.FindAll<StarPickup>())
            if (star.SceneObject.ActiveInHierarchy) yield return ($"the star {star.SceneObject.Name}", star.Transform.Position, false);
        foreach (var health in Scenes.FindAll<HealthPickup>())
            if (health.SceneObject.ActiveInHierarchy) yield return ($"the pickup {health.SceneObject.Name}", health.Transform.Position, false);
    }

    /// <summary>Points a quarter unit apart along the outlines of the solid ground, in the play plane, with the floor's name.</summary>
    internal static IEnumerable<(string Floor, Vector2 At)> FloorPoints()
    {
        foreach (var collider in Scenes.FindAll<Collider>())
        {
            if (!collider.IsActiveAndEnabled || collider.IsTrigger || collider.Layer != Layers.Ground) continue;
            var m = collider.Transform.LocalToWorld;
            foreach (var p in Outline(collider)) yield return ($"the floor {collider.SceneObject.Name}", (Vector2)m.MultiplyPoint3x4(new Vector3(p.x, p.y, 0f)));
        }
    }

    /// <summary>Points along a collider's outline in its object's frame, a quarter unit apart.</summary>
    private static IEnumerable<Vector2> Outline(Collider collider)
    {
        switch (collider)
        {
            case PolygonCollider polygon:
                for (int i = 0; i < polygon.PathCount; i++)
                    foreach (var p in Along(polygon.GetPath(i), polygon.Offset)) yield return p;
                break;
            case BoxCollider box:
                var h = box.Size * 0.5f;
                foreach (var p in Along(new[] { new Vector2(-h.x, -h.y), new Vector2(h.x, -h.y), new Vector2(h.x, h.y), new Vector2(-h.x, h.y) }, box.Offset)) yield return p;
                break;
            case CircleCollider circle:
                int n = Math.Max(8, (int)(circle.Radius * MathF.PI * 8f));
                for (int i = 0; i < n; i++)
                    yield return circle.Offset + new Vector2(MathF.Cos(i * 2f * MathF.PI / n), MathF.Sin(i * 2f * MathF.PI / n)) * circle.Radius;
                break;
        }
    }

    private static IEnumerable<Vector2> Along(Vector2[] ring, Vector2 offset)
    {
        for (int i = 0; i < ring.Length; i++)
        {
            Vector2 a = ring[i] + offset, b = ring[(i + 1) % ring.Length] + offset;
            int steps = Math.Max(1, (int)((b - a).Magnitude * 4f));
            for (int s = 0; s < steps; s++) yield return a + (b - a) * (s / (float)steps);
        }
    }
}

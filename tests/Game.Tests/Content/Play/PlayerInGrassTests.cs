/*
 * Measures how much of the player's figure stays visible in grown grass, using recorded draw calls
 * instead of rendered pixels. For each level the test grows the grass, puts each model on the
 * player in turn, confirms that grass really stands at the feet and then computes the visible
 * share. That share comes from sampling the body's cards, projecting the samples to the screen and
 * testing them against the grass draws that come later in the same pass. Draw order decides what
 * lies on top, so depth plays no part in the result.
 */
using Orbitkin.Content;
using Orbitkin.Content.Scenes;
using Orbitkin.Content.Outline;
using Orbitkin.Content.Worlds;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.Content.Play;

/// <summary>
/// The player standing on grown grass at a level's start: the grass drawn over the body's cards may
/// hide the boots, never most of the figure.
/// </summary>
public sealed class PlayerInGrassTests
{
    private const double Frame = 1.0 / 60.0;

    [Theory]
    [MemberData(nameof(ContentGame.PlayedLevels), MemberType = typeof(ContentGame))]
    public void The_astronaut_and_the_kitten_stay_at_least_70_percent_visible_on_grown_grass(string level)
    {
        using var game = new ContentGame(level);
        var device = new RecordingRenderDevice();
        Screen.Width = 1280;
        Screen.Height = 720;
        game.Host.AddSystem(new RenderSystem(device));
        foreach (var world in Scenes.FindAll<Orbitkin.Game.Worlds.World>()) world.SpawnWorldGrassland();
        // Grown cells fade in over a few seconds.
        game.Step(240);

        var player = game.Gm.player!;
        foreach (var model in game.Gm.playerModels)
        {
            // The player already wears one of the models, and that one is measured without a swap.
            if (!ReferenceEquals(player.playerModel, model)) player.SwapModel(player.playerModel, model);
            game.Step(30);
            // The point lies 0.2 below the player along its own up, so it is under the feet on any
            // side of a round world. Without this check a bare spot would pass the share test with
            // nothing to hide the body.
            var grass = GrassUnder(player.Transform.Position - player.Transform.Up * 0.2f);
            Assert.True(grass, $"in {level} the {model.archetype} stands on grown grass");
            float share = VisibleShare(device, player.Transform);
            Assert.True(share >= 0.7f, $"in {level} {share:P0} of the {model.archetype} shows over the grass");
        }
    }

    /// <summary>Whether a grown grass blade is drawn at a world point: some grass band vertex near it has alpha.</summary>
    private static bool GrassUnder(Vector3 at)
    {
        foreach (var renderer in Scenes.FindAll<MeshRenderer>())
        {
            if (!renderer.IsActiveAndEnabled || !IsGrass(renderer.SharedMaterials)) continue;
            var mesh = renderer.SceneObject.Get<MeshHolder>()?.SharedMesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            var matrix = renderer.Transform.LocalToWorld;
            var vertices = mesh.Vertices;
            var colours = mesh.Colors32;
            for (int i = 0; i < vertices.Length; i++)
            {
                // With one colour per vertex, a vertex below alpha 128, about half of 255, is not
                // grown yet and does not count. A mesh without such colours counts as fully grown.
                if (colours.Length == vertices.Length && colours[i].a < 128) continue;
                var p = matrix.MultiplyPoint3x4(vertices[i]);
                // The cast drops z, so the 1.5 units are measured in the play plane and grass at
                // another depth still counts.
                if (((Vector2)(p - at)).Magnitude < 1.5f) return true;
            }
        }
        return false;
    }

    private static bool IsGrass(IReadOnlyList<Material?> materials)
    {
        foreach (var m in materials)
            if (m != null && m.Name == Planets.BandMaterialName) return true;
        return false;
    }

    /// <summary>
    /// The share of the body's opaque card texels (sampled over its cards in the last main-camera pass)
    /// that no grass drawn later covers with an opaque texel.
    /// </summary>
    private static float VisibleShare(RecordingRenderDevice device, Transform body)
    {
        // The latest pass that draws the body; passes without it are passed over, and Last throws
        // if there is none.
        var pass = device.Passes.Last(p => p.Draws.Any(d => IsBodyCard(d, body)));
        var clip = pass.Pass.Projection * pass.Pass.View;
        var draws = pass.Draws;
        var grass = new List<(int Index, Vector2[] Screen, RecordedDraw Draw)>();
        for (int j = 0; j < draws.Count; j++)
        {
            if (draws[j].Material.Name != Planets.BandMaterialName && draws[j].Material.Name != HollowPlanet.TuftMaterialName) continue;
            var model = clip * draws[j].Model;
            // Vertices are projected once per draw here because every body sample is tested
            // against them. The index keeps the draw's place in the order.
            grass.Add((j, draws[j].Mesh.Vertices.Select(v => ToScreen(model, v, pass.Pass)).ToArray(), draws[j]));
        }

        int total = 0, shown = 0;
        for (int i = 0; i < draws.Count; i++)
        {
            var card = draws[i];
            if (!IsBodyCard(card, body)) continue;
            var texture = (Texture2D)card.Material.MainTexture!;
            var model = clip * card.Model;
            var vertices = card.Mesh.Vertices;
            var uv = card.Mesh.Uv;
            var triangles = card.Mesh.GetTriangles(card.SubMesh);
            // Steps of a tenth over each triangle give 11 + 10 + ... + 1 = 66 samples, corners and
            // edges included. For example, a = 3 and b = 5 weigh the corners 0.3, 0.5 and 0.2.
            for (int t = 0; t < triangles.Length; t += 3)
                for (int a = 0; a <= 10; a++)
                    for (int b = 0; a + b <= 10; b++)
                    {
                        float wa = a / 10f, wb = b / 10f, wc = 1f - wa - wb;
                        var at = uv[triangles[t]] * wa + uv[triangles[t + 1]] * wb + uv[triangles[t + 2]] * wc;
                        // A see-through part of the card is not figure, so it enters neither count
                        // and cannot raise or lower the share.
                        if (texture.GetPixelBilinear(at.x, at.y).a < 0.5f) continue;
                        var p = vertices[triangles[t]] * wa + vertices[triangles[t + 1]] * wb + vertices[triangles[t + 2]] * wc;
                        var screen = ToScreen(model, p, pass.Pass);
                        total++;
                        // Grass drawn before the card lies behind it and hides nothing.
                        if (!grass.Any(g => g.Index > i && Covers(g.Draw, g.Screen, screen))) shown++;
                    }
        }
        // Keeps the division below from running on zero samples.
        Assert.True(total > 0, "the body's cards were drawn");
        return shown / (float)total;
    }

    /// <summary>
    /// The worn figure is parented under the player, so the parent chain picks out its cards and
    /// leaves out the other model's.
    /// </summary>
    private static bool IsBodyCard(RecordedDraw draw, Transform body) =>
        draw.Renderer is BodyModelRenderer r && r.Transform.IsChildOf(body);

    private static Vector2 ToScreen(Matrix4x4 clipFromLocal, Vector3 p, CameraPass pass)
    {
        // Dividing by w gives -1 to 1 across the view, which is then scaled to pixels: in a pass
        // 1280 wide, an x of 0 lands at 640 and -1 at 0.
        var c = clipFromLocal * new Vector4(p.x, p.y, p.z, 1f);
        return new Vector2((c.x / c.w * 0.5f + 0.5f) * pass.Width, (c.y / c.w * 0.5f + 0.5f) * pass.Height);
    }

    /// <summary>Whether a triangle of the draw covers the screen point with a texel of alpha 0.5 or more.</summary>
    private static bool Covers(RecordedDraw draw, Vector2[] screen, Vector2 at)
    {
        var texture = (Texture2D)draw.Material.MainTexture!;
        var uv = draw.Mesh.Uv;
        var colours = draw.Mesh.Colors32;
        var triangles = draw.Mesh.GetTriangles(draw.SubMesh);
        for (int t = 0; t < triangles.Length; t += 3)
        {
            int i0 = triangles[t], i1 = triangles[t + 1], i2 = triangles[t + 2];
            Vector2 a = screen[i0], b = screen[i1], c = screen[i2];
            // Rejects points outside the triangle's bounding box before the costlier weights and
            // texture lookup.
            if (at.x < MathF.Min(a.x, MathF.Min(b.x, c.x)) || at.x > MathF.Max(a.x, MathF.Max(b.x, c.x))
                || at.y < MathF.Min(a.y, MathF.Min(b.y, c.y)) || at.y > MathF.Max(a.y, MathF.Max(b.y, c.y))) continue;
            // Twice the signed area. A triangle seen edge-on has almost none and covers nothing;
            // either winding works, because the weights are divided by the same sign.
            float d = (b.y - c.y) * (a.x - c.x) + (c.x - b.x) * (a.y - c.y);
            if (MathF.Abs(d) < 1e-6f) continue;
            float wa = ((b.y - c.y) * (at.x - c.x) + (c.x - b.x) * (at.y - c.y)) / d;
            float wb = ((c.y - a.y) * (at.x - c.x) + (a.x - c.x) * (at.y - c.y)) / d;
            float wc = 1f - wa - wb;
            if (wa < 0f || wb < 0f || wc < 0f) continue;
            // Fading grass hides less: a vertex alpha of 128 gives about 0.5, and times a texel
            // alpha of 0.9 that is 0.45, too little to cover.
            float alpha = colours.Length == uv.Length ? (colours[i0].a * wa + colours[i1].a * wb + colours[i2].a * wc) / 255f : 1f;
            var p = uv[i0] * wa + uv[i1] * wb + uv[i2] * wc;
            // Each triangle is judged alone, so two layers of 0.4 do not add up to cover.
            if (alpha * texture.GetPixelBilinear(p.x, p.y).a >= 0.5f) return true;
        }
        return false;
    }
}

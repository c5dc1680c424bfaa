/*
 * Checks the HUD against the world in two ways, each run once per played level. The first test
 * hands the render system a device that forwards its calls to a recording one and notes camera
 * passes or mesh draws arriving after a screen draw in the same frame. The second puts the player
 * at places where a prompt is offered, lets the view settle, then projects nearby floor points to
 * the screen and looks for them inside the prompt's rectangle. Both gather their findings first
 * and assert at the end, so one failure message can show up to eight.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Player;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Tests.Content.Play;

/// <summary>
/// The HUD stays over the world: in every level each frame draws the whole world before any of the
/// interface, and the action prompt hides no floor near the player wherever a prompt is offered.
/// </summary>
public sealed class HudOverWorldTests
{
    /// <summary>A recording device that notes any world draw of a frame made after its first interface draw.</summary>
    private sealed class OrderWatch : IRenderDevice
    {
        private readonly RecordingRenderDevice _inner = new();
        /// <summary>
        /// Set by a screen draw and cleared by BeginFrame, so order is judged only within a frame:
        /// the interface of frame 5 does not make the world of frame 6 late.
        /// </summary>
        private bool _screenDrawn;
        public int Frame;
        /// <summary>
        /// Kept across frames, so a single late draw anywhere in the run fails the test.
        /// </summary>
        public readonly List<string> Late = new();

        public void BeginFrame(int screenWidth, int screenHeight)
        {
            Frame++;
            _screenDrawn = false;
            _inner.BeginFrame(screenWidth, screenHeight);
        }

        /// <summary>
        /// An opened pass counts as late even if nothing is drawn in it.
        /// </summary>
        public void BeginPass(in CameraPass pass)
        {
            if (_screenDrawn) Late.Add($"frame {Frame}: the camera {(pass.Camera == null ? "?" : pass.Camera.Name)} after the interface");
            _inner.BeginPass(pass);
        }

        public void Draw(in DrawItem item)
        {
            if (_screenDrawn) Late.Add($"frame {Frame}: {(item.Renderer == null ? item.Mesh.Name : item.Renderer.Name)} after the interface");
            _inner.Draw(item);
        }

        public void DrawScreen(Texture? texture, ReadOnlySpan<ScreenVertex> triangles, in ScreenDrawInfo info)
        {
            _screenDrawn = true;
            _inner.DrawScreen(texture, triangles, info);
        }

        /// <summary>
        /// These calls are forwarded without an order check; a Blit after the interface, for
        /// instance, is not noted.
        /// </summary>
        public void Flush() => _inner.Flush();
        public void EndPass() => _inner.EndPass();
        public void Blit(Texture source, RenderTarget? destination, Material material) => _inner.Blit(source, destination, material);
        public void SetScissor(Rect? rect) => _inner.SetScissor(rect);
        public void EndFrame() => _inner.EndFrame();
        public Color32[] ReadPixels(RenderTarget? source, int x, int y, int width, int height) => _inner.ReadPixels(source, x, y, width, height);
        public void Release(RenderAsset asset) => _inner.Release(asset);
        public void Shutdown() => _inner.Shutdown();
    }

    [Theory]
    [MemberData(nameof(ContentGame.PlayedLevels), MemberType = typeof(ContentGame))]
    public void Every_frame_draws_the_whole_world_before_the_HUD(string level)
    {
        using var game = new ContentGame(level);
        Screen.Width = 1280;
        Screen.Height = 720;
        var device = new OrderWatch();
        game.Host.AddSystem(new RenderSystem(device));
        game.Host.AddSystem(new UiSystem());
        game.Step(600);
        // Without this an undrawn game would pass, since no frames also means no late draws.
        Assert.True(device.Frame >= 600, $"{device.Frame} frames drawn");
        Assert.True(device.Late.Count == 0, $"in {level}: " + string.Join("; ", device.Late.Distinct().Take(8)));
    }

    /// <summary>Within this distance of the player the floor stays in sight.</summary>
    private const float Near = 3f;

    [Theory]
    [MemberData(nameof(ContentGame.PlayedLevels), MemberType = typeof(ContentGame))]
    public void The_action_prompt_covers_no_floor_near_the_player_where_it_is_offered(string level)
    {
        using var game = new ContentGame(level);
        game.Host.AddSystem(new UiSystem());
        var context = UIManager.Instance!.touchArea.OfType<UITouchInteract>().Single();
        var prompt = context.Transform.Find("ActionPrompt")!.SceneObject.Get<UiRect>()!;
        var camera = game.Gm.MainCameraControl!.controlledCamera!;
        var player = game.Gm.player!;

        var found = new List<string>();
        foreach (var (what, at) in OfferPlaces(game))
        {
            // A null place leaves the player where the level put them.
            if (at is Vector2 place) game.Put(place);
            // The view settles on the player, then the prompt shows.
            for (int i = 0; i < 60; i++)
            {
                // Asked for again before each step, so the request also precedes the last frame,
                // the one measured.
                context.RequestAction(UITouchAction.TouchActionId.Interact);
                game.Step();
            }
            // A hidden prompt covers nothing, so the check below would prove nothing without this.
            Assert.True(prompt.SceneObject.ActiveInHierarchy, $"the prompt shows at {what} in {level}");
            var here = (Vector2)player.Transform.Position;
            foreach (var (floor, point) in PlayUnderHudTests.FloorPoints())
            {
                if ((point - here).Magnitude > Near || !PlayUnderHudTests.FacesThePlayer(here, point)) continue;
                var screen = camera.WorldToScreen(new Vector3(point.x, point.y, 0f));
                // A point behind the camera can still project into the rectangle; a positive depth
                // rules it out.
                if (screen.z > 0f && prompt.WorldRect.Contains(new Vector2(screen.x, screen.y)))
                    found.Add($"{floor} at {point} under the prompt with the player at {what}");
            }
        }
        Assert.True(found.Count == 0, $"in {level}: " + string.Join("; ", found.Distinct().Take(8)));
    }

    /// <summary>Where a player meets a prompt: the start, each pipe's mouth and beside the lander.</summary>
    private static IEnumerable<(string What, Vector2? At)> OfferPlaces(ContentGame game)
    {
        // The iterator runs between probes, so the lander's position is read only after the pipes
        // have been tried.
        yield return ("the start", null);
        foreach (var pipe in Scenes.FindAll<TeleportPipe>())
            if (pipe.SceneObject.ActiveInHierarchy && pipe.pathMover != null && pipe.pathMover.path != null && pipe.pathMover.path.nodes is { Length: > 0 })
                yield return ($"the pipe {pipe.SceneObject.Name}", (Vector2)pipe.pathMover.path.nodes![0]!.Position);
        var lander = game.Gm.lander;
        // Offset along the lander's own right, so the place is beside it whichever way it is
        // turned.
        if (lander != null && lander.SceneObject.ActiveInHierarchy)
            yield return ("the lander", (Vector2)(lander.Transform.Position + lander.Transform.Right * 1.5f));
    }
}

using Orbitkin.Content.Art;
using Orbitkin.Content.Scenes;
using Orbitkin.Content.Ui;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Player;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Visuals;
using Orbitkin.Game.Visuals.Shaders;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Content.LevelTemplates;

/// <summary>
/// The small effects placed in the levels: Forge's furnace embers drawn up into the sparks circling
/// over the cinder, the "The End" sign and caption at Spires' end point, and the developer scene's
/// black-hole lens and pixelated view.
/// </summary>
public static class LevelEffects
{
    public const string EmbersName = "FurnaceEmbers", EndSignName = "TheEndSign", EndCaptionName = "TheEndCaption";

    /// <summary>Where the furnace stands on the cinder, degrees from its top.</summary>
    public const float FurnaceAngle = 22f;

    /// <summary>
    /// A furnace mouth on the cinder breathing embers, which rise in front of the ground and are
    /// drawn into <paramref name="gather"/>, where they go out.
    /// </summary>
    public static ParticlesAttractor Furnace(SystemLevel level, World cinder, Transform gather)
    {
        var foot = level.Point("Furnace", cinder, 4f - 0.1f, FurnaceAngle).SceneObject;
        Flat.Fill(foot, "FurnaceLook", Workshop.Build.Box(new Vector2(1.2f, 0.7f), new Vector2(0f, 0.3f)), Palette.Basalt, 0f);
        Flat.Fill(foot, "FurnaceMouth", Workshop.Build.Box(new Vector2(0.6f, 0.25f), new Vector2(0f, 0.45f)), Palette.Flame, -0.01f);
        var embers = Workshop.Build.Point(foot, EmbersName, new Vector2(0f, 0.6f));
        var system = Scenery.Embers(embers, new FloatRange(2.5f, 4f), new FloatRange(0.6f, 1.4f), new FloatRange(0.12f, 0.25f));
        system.ShapeAngle = 25f;
        system.GravityModifier = 0f;
        system.RateOverTime = 8f;
        var glow = Scenery.GlowingParticleMaterial("Furnace embers");
        glow.RenderQueueValue = RenderQueue.Transparent;
        Scenery.ParticleRenderer(embers).SharedMaterial = glow;
        // Among the characters, in front of the planet's grass band.
        embers.AddComponent<SetParticleSortingLayer>().sortingLayerName = "Character";
        var pull = embers.AddComponent<ParticlesAttractor>();
        pull.pSys = system;
        pull.attractor = gather;
        pull.attraction = 1.5f;
        return pull;
    }

    /// <summary>
    /// The end point's sign, "The End" in the current language over the pipe, and the caption that
    /// shows across the screen, in crisp lettering, once the end point holds the player.
    /// </summary>
    public static void EndSign(SystemLevel level, World planet, float radius, float angle, TheEnd end)
    {
        var sign = level.Point(EndSignName, planet, radius + 3.4f, angle).SceneObject;
        Flat.Fill(sign, "Board", Workshop.Build.Box(new Vector2(3.2f, 0.9f)), Palette.Dusk, 0.05f);
        Flat.Fill(sign, "Edge", Workshop.Build.Box(new Vector2(3.4f, 1.1f)), Palette.Gold, 0.06f);
        var text = sign.AddComponent<TextMesh>();
        text.Text = "The End";
        text.Size = 0.6f;
        text.Anchor = TextAnchor.MiddleCenter;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Palette.Gold;
        sign.AddComponent<LocalizedTextMesh>().key = "theend";

        // The caption lives with the end point's holder, which the end zone switches on.
        var canvasObject = Workshop.Build.Point(end.SceneObject, EndCaptionName, Vector2.Zero);
        canvasObject.Layer = UiRect.UiLayer;
        var canvas = canvasObject.AddComponent<UiCanvas>();
        canvas.SortingOrder = 5;
        var scaler = canvasObject.AddComponent<UiCanvasScaler>();
        scaler.Mode = UiScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = PreloadUi.ReferenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;
        var label = PreloadUi.Label(canvas.UiRect, "Caption", "theend", "The End", 64f, TextAnchor.MiddleCenter, Palette.Gold);
        var rect = label.Get<UiRect>()!;
        rect.AnchorMin = new Vector2(0f, 0.2f);
        rect.AnchorMax = new Vector2(1f, 0.2f);
        rect.SizeDelta = new Vector2(0f, 100f);
        label.AddComponent<FontFilterModePoint>();
    }

    /// <summary>
    /// The developer scene's screen effects: a black-hole lens over the whole view (dragged with the
    /// right mouse button), and under the planet a zone where the view turns to big pixels.
    /// </summary>
    public static void DevEffects(SceneObject root, World planet, float radius)
    {
        // An overlay camera that draws nothing of its own: its effect bends the finished image.
        var lens = Workshop.Build.Point(root, "BlackHoleLens", Vector2.Zero);
        var lensCamera = lens.AddComponent<Camera>();
        lensCamera.Depth = 5f;
        lensCamera.ClearMode = CameraClearMode.DepthOnly;
        lensCamera.CullingMask = 0;
        lens.AddComponent<BlackHoleDemo>().m_Mat = new Material(GameShaders.BlackHoleLens) { Name = "Black hole lens" };

        // The pixelated view: a camera beside the main one draws into a small target shown over the screen.
        var view = Workshop.Build.Point(root, "PixelatedView", Vector2.Zero);
        view.SetActive(false);
        // Widened by the screen's aspect when the view starts: 256 × 144 on a wide screen, drawn in big square pixels.
        var target = new RenderTarget(128, 144, 16, "Pixelated view") { FilterMode = FilterMode.Point };
        var camera = view.AddComponent<Camera>();
        camera.FieldOfView = PreloadScene.FieldOfView;
        camera.CullingMask = ~(1 << Layers.Background);
        camera.BackgroundColor = Palette.Night;
        camera.TargetTexture = target;
        view.AddComponent<Pixelation>().renderTexture = target;
        var main = Camera.Main;
        if (main != null)
        {
            var follow = view.AddComponent<FollowTransform>();
            follow.target = main.Transform;
        }
        var zone = Workshop.Build.Point(planet.SceneObject, "PixelationZone", new Vector2(0f, -radius - 1f));
        zone.Layer = Layers.Default;
        Workshop.Build.TriggerBox(zone, new Vector2(4f, 3f));
        var trigger = zone.AddComponent<Trigger>();
        trigger.playerEnter.AddPersistentCall(view, "SetActive", true);
        trigger.playerExit.AddPersistentCall(view, "SetActive", false);
    }
}

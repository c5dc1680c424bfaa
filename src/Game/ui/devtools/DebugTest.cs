using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Ui;

/// <summary>
/// Places its object in the background camera's view where the main camera sees <see cref="position"/>,
/// scaled to match, and fades its sprites in as the main camera pulls away from the play plane.
/// Mode 1 takes the position in universe terms (less the current world system's position) and tints
/// every sprite and the first mesh's shared material; mode 0 does not and tints only its own sprite.
/// A frame without the cameras (or, in mode 1, the universe manager) is skipped, with one warning.
/// </summary>
public class DebugTest : Behaviour
{
    /// <summary>The name of the background camera's object.</summary>
    public const string BackgroundCameraName = "BG Camera";

    /// <summary>Depth in front of the background camera at which the object is placed.</summary>
    public const float Depth = 200f;

    public Camera? bgCamera;
    public Vector3 position;

    /// <summary>The mode, 0 or 1; other values do nothing.</summary>
    public int test;

    /// <summary>Extra scale in mode 1.</summary>
    public float scaleFactor = 1f;

    [NotStored] private bool _warned;

    protected internal override void OnCreate()
    {
        foreach (var camera in Camera.All)
            if (camera.SceneObject.Name == BackgroundCameraName) bgCamera = camera;
    }

    protected internal override void OnAfterFrame()
    {
        if (test is not (0 or 1)) return;
        var main = Camera.Main;
        var universe = test == 1 ? UniverseManager.Instance : null;
        if (main == null || bgCamera == null || (test == 1 && universe == null))
        {
            if (!_warned) Log.Warning("DebugTest needs a main camera, a background camera" + (test == 1 ? " and a universe manager" : "") + "; it waits for them.", this);
            _warned = true;
            return;
        }
        float alpha = Math.Min(1f, Math.Abs(main.Transform.Position.z) / 10000f);
        var tint = new Color(1f, 1f, 1f, alpha);
        if (test == 1)
        {
            var origin = universe!.GetCurrentWorldSystemPosition();
            Place(main, bgCamera, position - new Vector3(origin.x, origin.y, 0f), 1000f, 0.001f * scaleFactor);
            foreach (var sprite in FindAllInChildren<SpriteRenderer>())
                if (sprite.Enabled) sprite.Color = tint;
            var mesh = FindAllInChildren<MeshRenderer>().FirstOrDefault();
            if (mesh != null && mesh.SharedMaterial != null) mesh.SharedMaterial.Color = tint;
        }
        else
        {
            // One hundred equal passes: a load on the frame for the developer to watch.
            for (int i = 0; i < 100; i++) Place(main, bgCamera, position, 1f, 4f);
            var own = Get<SpriteRenderer>();
            if (own != null) own.Color = tint;
        }
    }

    /// <summary>Moves the object to where the background camera sees what the main camera sees at <paramref name="p"/>, scaled by the matching span.</summary>
    private void Place(Camera main, Camera background, Vector3 p, float span, float scale)
    {
        var e = main.WorldToViewport(p);
        var w = background.ViewportToWorld(e.x, e.y, Depth);
        Transform.Position = w;
        var f = main.WorldToViewport(p + new Vector3(span, 0f, 0f));
        var w2 = background.ViewportToWorld(f.x, f.y, Depth);
        Transform.LocalScale = Vector3.One * ((w2 - w).Magnitude * scale);
    }
}

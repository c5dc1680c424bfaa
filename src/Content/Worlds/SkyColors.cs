using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Visuals.Shaders;

namespace Orbitkin.Content.Worlds;

/// <summary>
/// A level's own sky: the three global sky colours are kept from level to level, so each level sets
/// its own when it is created (an achieved system's controller replaces them right after, when its
/// save is restored).
/// </summary>
public sealed class SkyColors : Behaviour
{
    public Color top;
    public Color horizon;
    public Color bottom;

    protected internal override void OnCreate() => Apply();

    public void Apply()
    {
        Shader.SetGlobalColor(GameShaders.BackgroundTopProperty, top);
        Shader.SetGlobalColor(GameShaders.BackgroundHorizonProperty, horizon);
        Shader.SetGlobalColor(GameShaders.BackgroundBottomProperty, bottom);
    }
}

/// <summary>Keeps the sky quad filling its camera's view at its depth, whatever the camera's field of view and aspect.</summary>
public sealed class SkyBackdrop : Behaviour
{
    public Camera? view;

    /// <summary>Share of the view covered beyond its edges, so no edge shows while the camera turns.</summary>
    public float margin = 1.1f;

    protected internal override void OnAfterFrame()
    {
        if (view == null) return;
        float depth = Transform.LocalPosition.z;
        float height = 2f * depth * MathF.Tan(view.FieldOfView * 0.5f * Mathf.Deg2Rad) * margin;
        Transform.LocalScale = new Vector3(height * view.Aspect, height, 1f);
    }
}

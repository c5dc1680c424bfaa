using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Game.Visuals;

/// <summary>Puts the renderer of its object's particle system on a named sorting layer when it starts.</summary>
public class SetParticleSortingLayer : Behaviour
{
    /// <summary>The sorting layer (scene data).</summary>
    public string sortingLayerName = "Default";

    protected internal override void OnFirstStart()
    {
        var renderer = Get<ParticleSystemRenderer>();
        if (renderer != null) renderer.SortingLayerName = sortingLayerName;
    }
}

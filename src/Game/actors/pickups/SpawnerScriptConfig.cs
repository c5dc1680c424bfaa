using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Actors;

/// <summary>A hook a <see cref="Spawner"/> hands every object it has just placed to.</summary>
public abstract class SpawnerScriptConfig : DataAsset
{
    public abstract void OnSpawn(SceneObject spawned);
}

/// <summary>Sizes spawned bubbles to <see cref="bubbleCount"/> unit bubbles and sets when they pop.</summary>
public class BubbleSpawnerScriptConfig : SpawnerScriptConfig
{
    public int bubbleCount = 2;
    public float explodeDelay = 5f;

    public override void OnSpawn(SceneObject spawned)
    {
        var bubble = spawned.Get<BubblePickup>();
        if (bubble == null) return;
        bubble.bubbleCount = bubbleCount;
        bubble.bubbleSpring = bubble.bubbleSpringTarget = BubblePickup.ComputeBubbleRadius(bubbleCount);
        bubble.ExplodeOnSpawn(explodeDelay);
    }
}

using Orbitkin.Game.Core;

namespace Orbitkin.Game.Actors;

/// <summary>The pool of oxygen bubble pickups that planets, plants and bubble spawners take from.</summary>
[Serializable]
public class BubblePickupPool : SerializablePool<BubblePickup>
{
    protected override void ResetObject(BubblePickup obj) => obj.Reset();
}

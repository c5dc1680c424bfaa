using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Actors;

/// <summary>Hands the player a depth reference: its own transform, for the frame (an archway the player walks behind).</summary>
public class ZOffsetControl : Behaviour
{
    [Bindable]
    public void RequestZOffset(Collider col)
    {
        if (col == null) return;
        Messenger.Send<Transform>(col.SceneObject, "ZOffsetControl", Transform);
    }
}

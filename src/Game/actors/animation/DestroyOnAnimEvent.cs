using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Actors;

/// <summary>
/// Ends its object when an animation clip reaches the event <see cref="eventName"/>: through its
/// <see cref="Destroyer"/> when it has one (a pooled object goes back to its pool), else destroyed.
/// </summary>
public class DestroyOnAnimEvent : Behaviour
{
    public string eventName = "Destroy";

    protected internal override void OnAnimEvent(string name)
    {
        if (name != eventName) return;
        var destroyer = Get<Destroyer>();
        if (destroyer != null) destroyer.DestroyObject();
        else Destroy(SceneObject);
    }
}

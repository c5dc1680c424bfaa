using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Actors;

/// <summary>
/// A count that scene events add to (a crate entering a zone adds 1, leaving it −1). Reaching
/// <see cref="max"/> from below raises <see cref="onMax"/>; falling below <see cref="min"/> raises <see cref="onMin"/>.
/// </summary>
public class TriggerCounter : Behaviour
{
    public int value;
    public int min;
    public int max;
    public SceneEvent onMin = new();
    public SceneEvent onMax = new();

    [Bindable]
    public void AddValue(int v)
    {
        int old = value;
        value = old + v;
        if (old < max && old + v >= max) onMax.Invoke();
        if (old >= min && value < min) onMin.Invoke();
    }
}

using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Visuals;

/// <summary>
/// Switches its UI text's font texture to nearest-neighbour filtering when it starts, for crisp
/// pixel lettering. The font's atlas is shared by every text of that font. Headless fonts have no
/// atlas, and then nothing changes.
/// </summary>
public class FontFilterModePoint : Behaviour
{
    protected internal override void OnFirstStart()
    {
        var text = Get<UiText>();
        var atlas = text.OrNull()?.Font.Atlas;
        if (atlas != null) atlas.FilterMode = FilterMode.Point;
    }
}

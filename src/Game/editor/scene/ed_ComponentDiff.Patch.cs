using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Authoring;

namespace Orbitkin.Game.Editor;

public partial class ed_ComponentDiff
{
    static partial void RebuildPatched(Component component)
    {
        if (component is not ed_IPatchableComponent patchable) return;
        try
        {
            patchable.ApplyPatch();
        }
        catch (Exception e)
        {
            // One object that cannot rebuild from its stored values does not stop the rest of the level.
            Log.Error($"Level file: the object \"{component.Name}\" could not rebuild from its stored values: {e.Message}");
        }
    }
}

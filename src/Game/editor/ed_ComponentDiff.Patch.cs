/*
 * Implements the RebuildPatched hook: calls ApplyPatch on components implementing
 * ed_IPatchableComponent; others, and null, are skipped.
 */
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Editor;

public partial class ed_ComponentDiff
{
    static partial void RebuildPatched(Component component)
    {
        if (component is ed_IPatchableComponent patchable) patchable.ApplyPatch();
    }
}

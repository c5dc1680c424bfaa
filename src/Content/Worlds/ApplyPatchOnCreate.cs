using Orbitkin.Engine.Objects;
using Orbitkin.Game.Authoring;

namespace Orbitkin.Content.Worlds;

/// <summary>
/// Stands in for the level loader on authored objects: when created, it asks every patchable component on its
/// object to rebuild from its member values. Placed between the terrain and the planet, so the full terrain
/// rebuild exists before the planet picks its bubble cursors and before a save brings grown cells back.
/// </summary>
[ed_InspectorIgnore]
public sealed class ApplyPatchOnCreate : Behaviour, ed_IRebuildsOnCreate
{
    protected internal override void OnCreate()
    {
        foreach (ed_IPatchableComponent patchable in SceneObject.GetAll<ed_IPatchableComponent>()) patchable.ApplyPatch();
    }
}

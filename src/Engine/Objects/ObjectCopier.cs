using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.SceneManagement;

namespace Orbitkin.Engine.Objects;

/// <summary>
/// Deep copies of objects, components and data assets for <see cref="EngineObject.Instantiate{T}(T)"/>.
/// The copy is built dormant (no callbacks): objects and components first, so that every reference
/// into the hierarchy can be remapped, then the stored members, the engine state and the load hooks;
/// it comes alive only once it stands in its scene at its pose.
/// </summary>
internal static class ObjectCopier
{
    /// <summary>Where copies are assembled before they are placed; never loaded, never active.</summary>
    private static Scene? _staging;

    private static Scene Staging => _staging ??= new Scene("Staging", -1, dormant: true);

    public static T Instantiate<T>(T template, Placement placement) where T : EngineObject
    {
        if (template is null || template.IsDestroyed)
            throw new ArgumentException("The template to instantiate is null or destroyed; check the reference or the resource path before calling Instantiate.", nameof(template));
        switch (template)
        {
            case SceneObject o:
                return (T)(EngineObject)CopyHierarchy(o, placement, null, out _);
            case Transform t:
                return (T)(EngineObject)CopyHierarchy(t.SceneObject, placement, null, out _).Transform;
            case Component c:
                CopyHierarchy(c.SceneObject, placement, c, out var copy);
                return (T)(EngineObject)copy!;
            case DataAsset a:
                return (T)(EngineObject)CopyAsset(a);
            default:
                throw new ArgumentException($"Cannot instantiate a {template.GetType().Name}.", nameof(template));
        }
    }

    /// <summary>
    /// Copies the hierarchy under <paramref name="template"/>; <paramref name="wantedCopy"/> is the copy
    /// of <paramref name="wanted"/>, a component inside it. The map and the list of pairs are kept for
    /// the next copy (a copy made while this one comes alive takes another), so a copy allocates only
    /// what it builds.
    /// </summary>
    private static SceneObject CopyHierarchy(SceneObject template, Placement placement, Component? wanted, out Component? wantedCopy)
    {
        var ctx = CopyContext.Rent();
        var pairs = ctx.Pairs;
        SceneObject root;
        try
        {
            // 1. Objects and components, so the map is complete before any member is copied.
            root = CopyObject(template, null, ctx, pairs);
            wantedCopy = wanted is null ? null : (Component)ctx.Copies[wanted];

            // 2. Stored members (remapped), then each component's declared engine state.
            for (int i = 0; i < pairs.Count; i++)
            {
                var (source, copy) = pairs[i];
                StoredMembers.CopyFields(source, copy, ctx, 0);
                copy.SetEnabledSilently(source.Enabled);
                ObjectRuntime.SafeInvoke(copy, "CopyStateFrom", (source, ctx), static (c, a) => c.CopyStateFrom(a.source, a.ctx));
            }
            // 3. Load hooks, after every value is in place and before any creation callback.
            ctx.RunAfterLoad();
        }
        finally
        {
            // Given back before the copy comes alive: a creation callback that copies again takes it.
            CopyContext.Return(ctx);
        }

        // 4. Place the copy, then bring it alive in one go (creation and enable, parents first).
        ObjectRuntime.ActivationHeld++;
        try
        {
            Place(root, template, placement);
        }
        finally
        {
            ObjectRuntime.ActivationHeld--;
        }
        ObjectRuntime.RefreshActive(root);
        return root;
    }

    private static SceneObject CopyObject(SceneObject source, Transform? parentCopy, CopyContext ctx, List<(Component, Component)> pairs)
    {
        var copy = source.CopyShell(Staging);
        ctx.Copies[source] = copy;
        ctx.Copies[source.Transform] = copy.Transform;
        var st = source.Transform;
        if (parentCopy != null) copy.Transform.SetParent(parentCopy, worldPositionStays: false);
        copy.Transform.SetLocalPose(st.LocalPosition, st.LocalRotation, st.LocalScale);

        // By index: a foreach over the read-only list boxes its enumerator, once per object copied.
        var components = source.Components;
        for (int k = 0; k < components.Count; k++)
        {
            var c = components[k];
            if (c is Transform || c.IsDestroyed) continue;
            var cc = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"{c.GetType().FullName} cannot be constructed for a copy."));
            copy.AttachCopy(cc);
            ctx.Copies[c] = cc;
            pairs.Add((c, cc));
        }
        for (int i = 0; i < st.ChildCount; i++)
        {
            var child = st.GetChild(i).SceneObject;
            if (!child.IsDestroyed) CopyObject(child, copy.Transform, ctx, pairs);
        }
        return copy;
    }

    private static void Place(SceneObject root, SceneObject template, Placement placement)
    {
        var t = root.Transform;
        if (placement.Parent is { } parent)
        {
            if (parent.IsDestroyed) throw new ArgumentException("The parent to instantiate under is destroyed.", nameof(placement));
            // Under a parent the copy keeps the template's local pose, unless a world pose is given.
            t.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            // At the root, the copy stands where the template stands in the world.
            var tt = template.Transform;
            t.SetParent(null, worldPositionStays: false);
            t.SetLocalPose(tt.Position, tt.Rotation, tt.LossyScale);
            Scenes.MoveRoot(root, Scenes.TargetForNewObjects);
        }
        if (placement.Position is { } position) t.Position = position;
        if (placement.Rotation is { } rotation) t.Rotation = rotation;
    }

    private static DataAsset CopyAsset(DataAsset template)
    {
        var ctx = CopyContext.Rent();
        DataAsset copy;
        try
        {
            copy = (DataAsset)(Activator.CreateInstance(template.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"{template.GetType().FullName} cannot be constructed for a copy."));
            copy.Name = template.Name;
            ctx.Copies[template] = copy;
            StoredMembers.CopyFields(template, copy, ctx, 0);
            ctx.RunAfterLoad();
        }
        finally
        {
            CopyContext.Return(ctx);
        }
        copy.Enable();
        return copy;
    }

    public static void Reset() => _staging = null;

    /// <summary>Where a copy goes: under a parent and/or at a world pose.</summary>
    internal readonly record struct Placement(Transform? Parent, Vector3? Position, Quaternion? Rotation);
}

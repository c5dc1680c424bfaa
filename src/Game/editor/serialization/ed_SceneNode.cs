using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Editor;

/// <summary>
/// One object of a level file: its name, pose, stored children, metadata and, for objects without a
/// template, its components. Built from the objects under the scene graph root when a level is
/// saved, and turned back into objects when it is opened.
/// </summary>
[Serializable]
public class ed_SceneNode
{
    /// <summary>Keys a node object of a level file must have.</summary>
    internal static readonly string[] RequiredKeys = { "transform", "children", "metadata" };

    public string name = "";
    public ed_Transform transform = new();
    public List<ed_SceneNode> children = new();
    public ed_MetaData metadata = new();
    public List<ed_ISerializable> components = new();

    public ed_SceneNode()
    {
    }

    /// <summary>The node tree of an object: children without metadata and inactive children are left out with everything below them.</summary>
    public ed_SceneNode(SceneObject obj)
    {
        name = obj.Name;
        metadata = ed_MetaDataComponent.Of(obj).metadata;
        if (metadata.assetType == AssetType.Instance)
        {
            foreach (var c in obj.Components)
            {
                if (c == null || c is Transform || ed_Reflection.HasIgnoredAttribute(c.GetType())) continue;
                components.Add(ed_Serialization.CreateSerializableObject(c));
            }
        }
        transform = new ed_Transform();
        transform.SetTRS(obj.Transform);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            var meta = child.Get<ed_MetaDataComponent>();
            if (child.ActiveSelf && meta != null && ed_TemplatePart.IsWritten(meta)) children.Add(new ed_SceneNode(child));
        }
    }

    public static explicit operator SceneObject(ed_SceneNode node) => node.ToObject(null);

    /// <summary>The object tree of this node, attached under <paramref name="parent"/> (none for the stored root).</summary>
    public SceneObject ToObject(SceneObject? parent)
    {
        SceneObject obj;
        if (metadata.assetType == AssetType.Instance)
        {
            // Made awake: a stored component that takes its object down does so here, where the load is refused.
            obj = new SceneObject(name);
            foreach (var record in components) ed_ComponentExtension.AddComponent(obj, record);
        }
        else
        {
            // A part is only ever the template copy's own (matched in Place): one left over here opens empty.
            string reason = "its template has no part of that name.";
            bool error = false;
            var template = ed_TemplatePart.IsPartMetadata(metadata) ? null : ed_ResourceManager.FindTemplate(metadata, out reason, out error);
            if (template != null)
            {
                // Made under its parent: a level being opened is built inactive, and the copy wakes once it is placed.
                obj = parent != null ? EngineObject.Instantiate(template, parent.Transform) : EngineObject.Instantiate(template);
                // Named first, so whatever the patch reports names this object.
                obj.Name = name;
                metadata.componentDiff.ApplyPatch(obj);
            }
            else
            {
                // The rest of the level opens; this object stays, empty, and keeps its metadata and diff for the next save.
                string said = $"Level file: the object \"{name}\" opens without its template: {reason}";
                if (error) Log.Error(said);
                else Log.Warning(said);
                obj = new SceneObject(name);
            }
        }
        Place(obj, parent);
        return obj;
    }

    /// <summary>Metadata, name, parent and pose of a built object, then its stored children.</summary>
    private void Place(SceneObject obj, SceneObject? parent)
    {
        var meta = ed_MetaDataComponent.Of(obj);
        meta.metadata = metadata;
        // A part of a template stored in the file stays in it.
        meta.kept = ed_TemplatePart.IsPartMetadata(metadata);
        obj.Name = name;
        if (parent != null) obj.Transform.SetParent(parent.Transform, worldPositionStays: true);
        obj.Transform.SetTRS(transform);

        // A template copy may already have the stored children: its own objects with metadata, and
        // its parts, which the file stores as part nodes. Those are matched by name in order and
        // updated, never made twice.
        var existing = new List<SceneObject>();
        for (int i = 0; i < obj.Transform.ChildCount; i++) existing.Add(obj.Transform.GetChild(i).SceneObject);
        int next = 0;
        foreach (var child in children)
        {
            bool part = ed_TemplatePart.IsPartMetadata(child.metadata);
            int match = -1;
            for (int i = next; i < existing.Count; i++)
            {
                if (existing[i].Name != child.name) continue;
                var has = existing[i].Get<ed_MetaDataComponent>();
                if (has == null ? !part : part && !ed_TemplatePart.IsPartMetadata(has.metadata)) continue;
                match = i;
                break;
            }
            if (match >= 0)
            {
                child.ApplyTo(existing[match]);
                next = match + 1;
            }
            else
            {
                child.ToObject(obj);
            }
        }
    }

    /// <summary>Applies this node to an object the template copy already has.</summary>
    private void ApplyTo(SceneObject obj)
    {
        if (metadata.assetType == AssetType.Instance)
        {
            var seen = new Dictionary<Type, int>();
            foreach (var record in components)
            {
                if (record.type == null)
                {
                    ed_ComponentExtension.AddComponent(obj, record);
                    continue;
                }
                int n = seen.TryGetValue(record.type, out int k) ? k + 1 : 0;
                seen[record.type] = n;
                var matching = obj.Components.Where(c => c.GetType() == record.type).ToList();
                if (n < matching.Count) record.ApplyProperties(matching[n]);
                else ed_ComponentExtension.AddComponent(obj, record);
            }
        }
        else
        {
            metadata.componentDiff.ApplyPatch(obj);
        }
        Place(obj, parent: null);
    }
}

using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Editor;

/// <summary>
/// The parts of a placed template (a lever's switch under its LeverDoor, a gate under its weight
/// plate): objects the template copy brings along, without metadata of their own. A part the
/// designer edits (a typed value, a move) is kept in the level file as a node under its template's
/// node, with the "MetaData_TemplatePart" identity and its own component diff, and so is every part
/// between it and the template's holder, so that the file reaches it. Opening the level puts such a
/// node onto the part of that name the fresh template copy already has: the part is never made twice.
/// Whether a part is kept is part of the undo history: an undone edit of a part leaves no node behind.
/// </summary>
public static class ed_TemplatePart
{
    /// <summary>The fileId of a part's metadata (a Resource of no template of its own: its holder's template brings it).</summary>
    public const string PART_ID = "MetaData_TemplatePart";

    /// <summary>True for metadata that says "a part of the template above".</summary>
    public static bool IsPartMetadata(ed_MetaData metadata) => metadata.assetType == AssetType.Resource && metadata.fileId == PART_ID;

    /// <summary>The object placed from a template that <paramref name="obj"/> is a part of, or none.</summary>
    public static SceneObject? Holder(SceneObject obj)
    {
        // The editor's own markers of a terrain's points sit under the terrain but came with no template.
        if (obj.Get<ed_SubObjectDummy>() != null) return null;
        var own = obj.Get<ed_MetaDataComponent>();
        if (own != null && !IsPartMetadata(own.metadata)) return null;
        for (var t = obj.Transform.Parent; t != null; t = t.Parent)
        {
            var meta = t.SceneObject.Get<ed_MetaDataComponent>();
            if (meta == null || IsPartMetadata(meta.metadata)) continue;
            return meta.metadata.assetType == AssetType.Instance ? null : t.SceneObject;
        }
        return null;
    }

    /// <summary>The part and the parts above it up to its template's holder (none when it is no part).</summary>
    public static List<SceneObject> Path(SceneObject obj)
    {
        var path = new List<SceneObject>();
        var holder = Holder(obj);
        if (holder == null) return path;
        for (var t = obj.Transform; t != null && t != holder.Transform; t = t.Parent) path.Add(t.SceneObject);
        return path;
    }

    /// <summary>Keeps <paramref name="obj"/> in the level file when it is a part: it and the parts above it get part metadata, kept.</summary>
    public static void Keep(SceneObject obj)
    {
        foreach (var part in Path(obj))
        {
            var meta = part.Get<ed_MetaDataComponent>();
            if (meta == null)
            {
                meta = part.AddComponent<ed_MetaDataComponent>();
                meta.metadata.SetFileId(PART_ID);
            }
            meta.kept = true;
        }
    }

    /// <summary>For the undo history: whether each part from <paramref name="obj"/> up is kept now (none when it is no part).</summary>
    public static List<(SceneObject Part, bool Kept)>? Record(SceneObject obj)
    {
        var path = Path(obj);
        if (path.Count == 0) return null;
        return path.Select(p =>
        {
            var meta = p.Get<ed_MetaDataComponent>();
            return (p, meta != null && meta.kept);
        }).ToList();
    }

    /// <summary>Puts back what <see cref="Record"/> gave.</summary>
    public static void Apply(List<(SceneObject Part, bool Kept)>? recorded)
    {
        if (recorded == null) return;
        foreach (var (part, kept) in recorded)
        {
            if (part == null) continue;
            var meta = part.Get<ed_MetaDataComponent>();
            if (meta != null && IsPartMetadata(meta.metadata)) meta.kept = kept;
            else if (kept) Keep(part);
        }
    }

    /// <summary>
    /// Why the selection cannot be deleted, or none. A part of a placed template goes only with its
    /// template: the level file rebuilds the template with all its parts, so a part deleted on its own
    /// would be back when the level is opened again.
    /// </summary>
    public static string? DeleteRefusal(IReadOnlyList<SceneObject> selection) => Refusal(selection, "deleted", "delete");

    /// <summary>Why the selection cannot be duplicated, or none: a copied part would have no place in the file, its template bringing only its own.</summary>
    public static string? DuplicateRefusal(IReadOnlyList<SceneObject> selection) => Refusal(selection, "duplicated", "duplicate");

    /// <summary>True when <paramref name="obj"/> is a part whose template is selected too: it goes with the template.</summary>
    public static bool GoesWithItsTemplate(SceneObject obj, IReadOnlyList<SceneObject> selection)
    {
        var holder = Holder(obj);
        return holder != null && selection.Any(s => s != null && holder.Transform.IsChildOf(s.Transform));
    }

    private static string? Refusal(IReadOnlyList<SceneObject> selection, string done, string verb)
    {
        foreach (var o in selection)
        {
            if (o == null) continue;
            var holder = Holder(o);
            if (holder == null || GoesWithItsTemplate(o, selection)) continue;
            return $"{o.Name} is a part of {holder.Name} and cannot be {done} on its own; select {holder.Name} to {verb} it whole.";
        }
        return null;
    }

    /// <summary>True when the level file writes this child: an object of its own, or a kept part.</summary>
    public static bool IsWritten(ed_MetaDataComponent meta) => meta.kept || !IsPartMetadata(meta.metadata);
}

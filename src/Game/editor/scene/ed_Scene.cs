using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Editor;

/// <summary>
/// The scene graph root: everything the editor edits and saves lives below its object. Copies objects
/// into the level, clears it, lists its active objects, saves it as a level text and opens one.
/// </summary>
[ed_JsonIgnore]
public class ed_Scene : ed_ComponentSingleton<ed_Scene>
{
    public const string RootName = "Level Editor SceneGraph Root";

    public Callback<SceneObject>? onObjectInstantiated;
    public Callback? onLevelLoaded;
    public Callback? onLevelCleared;

    protected internal override void OnCreate()
    {
        base.OnCreate();
        if (IsDestroyed) return;
        SceneObject.Name = RootName;
    }

    protected internal override void OnFirstStart() => ed_MetaDataComponent.Of(SceneObject);

    public static void AddOnObjectInstantiatedListener(Callback<SceneObject> listener) => instance.onObjectInstantiated += listener;

    public static void AddOnLevelLoadedListener(Callback listener) => instance.onLevelLoaded += listener;

    public static void AddOnLevelClearedListener(Callback listener) => instance.onLevelCleared += listener;

    /// <summary>A copy of the object at its world pose, placed beside it (or under the root), without editor-only components.</summary>
    public static SceneObject Instantiate(SceneObject original) => Place(original, EngineObject.Instantiate(original));

    /// <summary>A copy of the object (as a rule a template) at a world position and rotation, placed in the level.</summary>
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation) =>
        Place(original, EngineObject.Instantiate(original, position, rotation));

    private static SceneObject Place(SceneObject original, SceneObject copy)
    {
        var parent = original.Transform.Parent;
        copy.Transform.SetParent(parent != null ? parent : instance.Transform, worldPositionStays: true);
        ed_EditorComponentAttribute.StripEditorComponents(copy);
        bool part = ed_TemplatePart.Holder(original) != null;
        CopyDiff(original, copy);
        // A copy of an edited part of a template is no part of that template: an object of its own, stored whole.
        if (part) OwnObject(copy);
        instance.onObjectInstantiated?.Invoke(copy);
        return copy;
    }

    /// <summary>
    /// The object copy leaves the diff's maps empty: the copy's diff names its own components with
    /// copies of the member maps, and so do the diffs of the edited parts below it.
    /// </summary>
    private static void CopyDiff(SceneObject original, SceneObject copy)
    {
        var o = original.Transform;
        var c = copy.Transform;
        for (int i = 0; i < o.ChildCount && i < c.ChildCount; i++) CopyDiff(o.GetChild(i).SceneObject, c.GetChild(i).SceneObject);
        var from = original.Get<ed_MetaDataComponent>();
        var to = copy.Get<ed_MetaDataComponent>();
        if (from == null || to == null) return;
        var diff = from.metadata.componentDiff;
        var target = to.metadata.componentDiff;
        target.modifiedValues = new();
        if (diff.modifiedValues != null)
        {
            var sourceComponents = original.Components;
            var copyComponents = copy.Components;
            foreach (var (component, members) in diff.modifiedValues)
            {
                int index = -1;
                for (int i = 0; i < sourceComponents.Count; i++)
                    if (ReferenceEquals(sourceComponents[i], component)) index = i;
                if (index < 0 || index >= copyComponents.Count || copyComponents[index].GetType() != component.GetType()) continue;
                target.modifiedValues[copyComponents[index]] = new Dictionary<string, object?>(members);
            }
        }
        target.pendingNames = new List<string>(diff.pendingNames);
        target.pendingValues = diff.pendingValues.Select(m => new Dictionary<string, object?>(m)).ToList();
    }

    /// <summary>Gives <paramref name="copy"/>, when it carries metadata, metadata of its own (an instance), keeping the diff it carried.</summary>
    private static void OwnObject(SceneObject copy)
    {
        var meta = copy.Get<ed_MetaDataComponent>();
        if (meta == null) return;
        var own = new ed_MetaData { componentDiff = meta.metadata.componentDiff };
        meta.metadata = own;
        meta.kept = false;
    }

    /// <summary>Empties the selection, destroys the level's objects and tells the listeners.</summary>
    public void Clear()
    {
        ed_Selection.Clear();
        for (int i = 0; i < Transform.ChildCount; i++) Destroy(Transform.GetChild(i).SceneObject);
        onLevelCleared?.Invoke();
    }

    /// <summary>Every active object of the level, depth first.</summary>
    public static List<SceneObject> Children() => instance.GetChildren(instance.Transform);

    public List<SceneObject> GetChildren(Transform transform)
    {
        var result = new List<SceneObject>();
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).SceneObject;
            if (!child.ActiveSelf) continue;
            result.Add(child);
            result.AddRange(GetChildren(child.Transform));
        }
        return result;
    }

    /// <summary>The level as a level text.</summary>
    public static string SaveLevel()
    {
        // A terrain being edited has not recorded its polygons yet: they go into this save as well.
        foreach (var handler in Scenes.FindAll<ed_SubObjectPolygonWorld>())
            if (handler.IsEditing) handler.RecordPolygons();
        var node = new ed_SceneNode(instance.SceneObject);
        // What the reader would refuse is not written: a pose typed or dragged beyond what a level holds.
        CheckPoses(node);
        return ed_Serialization.Serialize(node);
    }

    private static void CheckPoses(ed_SceneNode node)
    {
        CheckPose(node);
        var live = node.metadata.componentDiff.modifiedValues;
        if (live != null)
            foreach (var (component, members) in live)
                if (component is Transform) CheckTransformValues(node, members);
        foreach (var child in node.children) CheckPoses(child);
    }

    /// <summary>
    /// Replaces the level with the one in the text. The whole text is read and checked first: when
    /// it cannot be opened, one error is logged (naming <paramref name="source"/>, the file, when given)
    /// and the level, the selection and the undo history stay as they were.
    /// </summary>
    public static bool LoadLevel(string levelJson, string? source = null) => LoadLevel(levelJson, source, out _);

    /// <summary>The same, with the logged error in <paramref name="error"/> when the level was not opened.</summary>
    public static bool LoadLevel(string levelJson, string? source, out string error)
    {
        error = "";
        string failed = "Could not open the level: " + (string.IsNullOrEmpty(source) ? "" : source + ": ");
        var node = new ed_SceneNode();
        try
        {
            ed_Serialization.Deserialize(levelJson, ref node);
            CheckNode(node);
        }
        catch (ed_LevelFormatException e)
        {
            Log.Error(error = failed + e.Message);
            return false;
        }
        // The new level is built aside first; only when it stands does the old one go.
        // Built inactive: no object wakes before it has its stored pose and members, so what a
        // component takes from its place when it is made (a path's start, a switch's contact points)
        // is taken where the level put it.
        var holder = new SceneObject("Level Being Opened");
        holder.SetActive(false);
        SceneObject loaded;
        try
        {
            loaded = node.ToObject(holder);
            if (loaded == null) throw new InvalidOperationException("an object of the level was destroyed while it was built.");
        }
        catch (Exception e)
        {
            DestroyNow(holder);
            Log.Error(error = failed + e.Message);
            return false;
        }
        var current = nullableInstance;
        if (current != null) current.Clear();
        var scene = instance;
        var tops = new List<Transform>();
        for (int i = 0; i < loaded.Transform.ChildCount; i++) tops.Add(loaded.Transform.GetChild(i));
        foreach (var t in tops) t.SetParent(scene.Transform, worldPositionStays: true);
        DestroyNow(holder);
        scene.onLevelLoaded?.Invoke();
        return true;
    }

    /// <summary>How far from the origin a stored position may lie (<see cref="ed_PoseRule.MaxPosition"/>).</summary>
    public const float MaxPosition = ed_PoseRule.MaxPosition;

    /// <summary>A pose the game cannot place (<see cref="ed_PoseRule"/>) is refused, naming the object and the member.</summary>
    private static void CheckPose(ed_SceneNode node)
    {
        var t = node.transform;
        Refuse(node, "transform._position", ed_PoseRule.Position(t.position));
        Refuse(node, "transform._rotation", ed_PoseRule.Rotation(t.rotation));
        Refuse(node, "transform._scale", ed_PoseRule.Scale(t.scale));
    }

    private static void Refuse(ed_SceneNode node, string member, ed_PoseRefusal? refusal)
    {
        if (refusal is { } r) throw new ed_LevelFormatException($"the object \"{node.name}\" has {r.Of(member)}");
    }

    /// <summary>
    /// The pose a component diff gives a transform takes the same rule as the node's own pose: a
    /// position, a rotation, a scale or angles of the level's transform members, whatever their case.
    /// </summary>
    private static void CheckTransformValues(ed_SceneNode node, Dictionary<string, object?> values)
    {
        foreach (var (member, value) in values)
        {
            string name = "Transform." + member;
            switch (member.ToLowerInvariant(), value)
            {
                case ("position" or "localposition", Vector3 p):
                    Refuse(node, name, ed_PoseRule.Position(p));
                    break;
                case ("rotation" or "localrotation", Quaternion r):
                    Refuse(node, name, ed_PoseRule.Rotation(r));
                    break;
                case ("localscale" or "scale", Vector3 s):
                    Refuse(node, name, ed_PoseRule.Scale(s));
                    break;
                case (_, Vector3 v):
                    Refuse(node, name, ed_PoseRule.Angles(v));
                    break;
            }
        }
    }

    private static readonly char[] PathSeparators = { '/', '\\', ':' };

    /// <summary>
    /// Every stored member value fits the member it goes to, as the level would write it: a value of
    /// another type (a text where a whole number stands) is refused naming the object and the member.
    /// Records of a type that is not known are passed by: their object opens without them, as is logged then.
    /// </summary>
    private static void CheckValues(ed_SceneNode node)
    {
        if (node.metadata.assetType == AssetType.Instance)
        {
            foreach (var record in node.components)
                if (record is ed_SerializableObject<Component> stored && stored.type != null)
                    CheckMembers(node, stored.type, stored.reflectedProperties);
            return;
        }
        var diff = node.metadata.componentDiff;
        for (int i = 0; i < diff.keys.Count && i < diff.values.Count; i++)
        {
            if (diff.keys[i] is not { } type) continue;
            CheckMembers(node, type, diff.values[i]);
            if (typeof(Transform).IsAssignableFrom(type)) CheckTransformValues(node, diff.values[i]);
        }
    }

    private static void CheckMembers(ed_SceneNode node, Type type, Dictionary<string, object?> values)
    {
        if (typeof(ed_ISerializableComponent).IsAssignableFrom(type)) return;
        foreach (var (member, value) in values)
        {
            if (ed_Reflection.Fits(type, member, value, out var memberType)) continue;
            string shown = value switch
            {
                null => "null",
                bool b => b ? "true" : "false",
                string text => "\"" + Shown(text) + "\"",
                IFormattable number => number.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
                _ => "a " + value.GetType().Name,
            };
            throw new ed_LevelFormatException($"the object \"{node.name}\" has {type.Name}.{member} = {shown}, which does not fit a {memberType!.Name}.");
        }
    }

    // A value in an error message: its first 40 characters, and "…" where it goes on.
    private static string Shown(string text) => text.Length <= 40 ? text : text[..40] + "…";

    /// <summary>Every node has its pose, metadata and lists, and names bundles only by bare file names.</summary>
    private static void CheckNode(ed_SceneNode node)
    {
        if (node.transform == null || node.metadata == null || node.children == null || node.metadata.componentDiff == null)
            throw new ed_LevelFormatException($"the node \"{node.name}\" has a null pose, metadata, diff or child list.");
        node.components ??= new();
        if (node.components.Any(c => c == null)) throw new ed_LevelFormatException($"the node \"{node.name}\" lists a null component.");
        node.name ??= "";
        CheckPose(node);
        CheckValues(node);
        // A fileId names a template of the catalogue; one that is a path would reach for a file or a folder.
        string id = node.metadata.fileId;
        if (!string.IsNullOrEmpty(id) && (id.IndexOfAny(PathSeparators) >= 0 || id.Contains("..", StringComparison.Ordinal)))
            throw new ed_LevelFormatException($"the object \"{node.name}\" has metadata._fileId = \"{Shown(id)}\"; a fileId must not be a path.");
        var path = node.metadata.assetBundlePath;
        if (path != null && !string.IsNullOrEmpty(path.assetBundleName) && !ed_AssetBundles.IsBareFileName(path.assetBundleName))
            throw new ed_LevelFormatException($"the bundle name \"{path.assetBundleName}\" of \"{node.name}\" is not a bare file name.");
        foreach (var child in node.children)
        {
            if (child == null) throw new ed_LevelFormatException($"a child of \"{node.name}\" is null.");
            CheckNode(child);
        }
    }
}

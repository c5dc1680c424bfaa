using System.Reflection;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Visuals;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Editor;

/// <summary>Names the component type a part-editing handler edits.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public class ed_SubObjectAttribute : Attribute
{
    public Type type;

    public ed_SubObjectAttribute(Type type) => this.type = type;

    public virtual bool CanEditType(Type rhs) => type.IsAssignableFrom(rhs);
}

/// <summary>The editor's outline renderer: never saved with a level, never copied.</summary>
[ed_EditorComponent]
[ed_JsonIgnore]
public class ed_LineMeshRenderer : LineMeshRenderer
{
}

/// <summary>Gives every editable object the handler of the first of its components that has one.</summary>
public class ed_SubObjectManager : ed_ComponentSingleton<ed_SubObjectManager>
{
    public static readonly Type[] BuiltinSubObjects = { typeof(ed_SubObjectPolygonWorld) };

    public static Dictionary<Type, Type>? subObjectLookup;

    static ed_SubObjectManager() => Engine.Hosting.EngineHost.ResetState += () => subObjectLookup = null;

    protected internal override void OnCreate()
    {
        base.OnCreate();
        if (IsDestroyed) return;
        ed_Scene.AddOnObjectInstantiatedListener(OnObjectInstantiated);
        ed_Scene.AddOnLevelLoadedListener(OnLevelLoaded);
    }

    public static void RebuildSubObjectLookup() => subObjectLookup = ed_ComponentBinding.BuildLookup<ed_SubObjectAttribute>(BuiltinSubObjects, a => a.type);

    /// <summary>The handler type registered for exactly this component type, or none.</summary>
    public static Type? FindSubObjectForType(Type type)
    {
        if (subObjectLookup == null) RebuildSubObjectLookup();
        return subObjectLookup!.TryGetValue(type, out var handler) ? handler : null;
    }

    public static ed_SubObject? AssociateSubObjects(SceneObject go) => (ed_SubObject?)ed_ComponentBinding.Associate<ed_SubObject>(go, FindSubObjectForType);

    public void OnObjectInstantiated(SceneObject go) => AssociateSubObjects(go);

    public void OnLevelLoaded()
    {
        foreach (var o in ed_Scene.Children()) AssociateSubObjects(o);
    }
}

/// <summary>
/// Edits the points of a terrain's polygons: a marker on every point, a "+" marker on every edge and
/// the outlines while editing; marker moves, insertions, deletions, undo and redo change the points
/// at once, and leaving records the polygons for the level and rebuilds the whole terrain.
/// </summary>
[ed_SubObject(typeof(PolygonWorld))]
public class ed_SubObjectPolygonWorld : ed_SubObject
{
    public sealed class ed_SubObjectDummyData
    {
        public int polygonIndex;
        public int pointIndex;
        public SceneObject? dummy;
        public SceneObject? dummyAdd;

        public ed_SubObjectDummyData(int polygonIndex, int pointIndex, SceneObject? dummy, SceneObject? dummyAdd)
        {
            this.polygonIndex = polygonIndex;
            this.pointIndex = pointIndex;
            this.dummy = dummy;
            this.dummyAdd = dummyAdd;
        }
    }

    private PolygonWorld? _polygonWorld;
    public ed_LineMeshRenderer? lineMeshRenderer;
    public List<ed_SubObjectDummyData>? subObjectDummies;

    public PolygonWorld? polygonWorld => _polygonWorld != null ? _polygonWorld : (_polygonWorld = SceneObject.Get<PolygonWorld>());

    /// <summary>An editing phase is running: the add-point markers and the outline exist.</summary>
    public bool IsEditing => lineMeshRenderer != null;

    private List<ed_SubObjectDummyData> Entries => subObjectDummies ??= new List<ed_SubObjectDummyData>();

    private static ed_SubObjectWorldEditor? Mode => ed_EditorManager.GetEditor<ed_SubObjectWorldEditor>();

    /// <summary>The polygons as placed or opened: while they are still these, the level file keeps no edit of them.</summary>
    private List<PolygonData>? _unedited;

    protected internal override void OnFirstStart()
    {
        _polygonWorld = SceneObject.Get<PolygonWorld>();
        KeepUnedited();
    }

    private void KeepUnedited()
    {
        if (_unedited == null && polygonWorld != null) _unedited = Copy(polygonWorld.polygonDatas);
    }

    private static List<PolygonData> Copy(List<PolygonData> polygons) =>
        polygons.Select(p => new PolygonData { points = new List<Vector2>(p.points), booleanOperation = p.booleanOperation }).ToList();

    private static bool Same(List<PolygonData> a, List<PolygonData> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i].booleanOperation != b[i].booleanOperation || !a[i].points.SequenceEqual(b[i].points)) return false;
        return true;
    }

    public override IUndo? DiffRecord() => polygonWorld != null ? new UndoComponentDiff(polygonWorld, PolygonsMember) : null;

    public const string PolygonsMember = "polygonDatas";

    private Vector3 WorldPoint(Vector2 p) => Transform.TransformPoint(new Vector3(p.x, p.y, 0f));

    private SceneObject? NewMarker(SceneObject? template, Vector3 at)
    {
        if (template == null) return null;
        return ed_Scene.Instantiate(template, at, Quaternion.Identity);
    }

    private SceneObject? NewAddMarker(SceneObject parent, List<Vector2> points, int j)
    {
        var mode = Mode;
        int n = points.Count;
        var add = NewMarker(mode.OrNull()?.polygonAddPointDummy, WorldPoint((points[j] + points[(j + 1) % n]) * 0.5f));
        if (add != null) add.Transform.SetParent(parent.Transform, worldPositionStays: true);
        return add;
    }

    public override void OnEnableSubObject()
    {
        var entries = Entries;
        var world = polygonWorld;
        if (world == null) return;
        KeepUnedited();
        var mode = Mode;
        var line = SceneObject.Get<ed_LineMeshRenderer>();
        if (line == null) line = SceneObject.AddComponent<ed_LineMeshRenderer>();
        var material = ed_BuiltinResource.GetMaterial(ed_BuiltinResource.mat_UnlitVertexColor);
        if (material != null) line.SetMaterial(material);
        line.ClearLine();
        lineMeshRenderer = line;
        int k = 0;
        for (int i = 0; i < world.polygonDatas.Count; i++)
        {
            var points = world.polygonDatas[i].points;
            for (int j = 0; j < points.Count; j++, k++)
            {
                var at = WorldPoint(points[j]);
                ed_SubObjectDummyData entry;
                if (k < entries.Count)
                {
                    entry = entries[k];
                    if (entry.dummy != null)
                    {
                        entry.dummy.Transform.Position = at;
                        entry.dummy.SetActive(true);
                    }
                    else
                    {
                        entry.dummy = NewMarker(mode.OrNull()?.polygonPointDummy, at);
                    }
                }
                else
                {
                    entry = new ed_SubObjectDummyData(i, j, NewMarker(mode.OrNull()?.polygonPointDummy, at), null);
                    entries.Add(entry);
                }
                entry.polygonIndex = i;
                entry.pointIndex = j;
                if (entry.dummy == null) continue;
                PlaceOnPoint(entry.dummy, points[j]);
                entry.dummyAdd = NewAddMarker(entry.dummy, points, j);
            }
            if (points.Count > 0) line.AddPolyLine(points);
        }
    }

    /// <summary>
    /// The marker under the terrain, on the point in the terrain's own units: what it reads back is the
    /// point to the bit (by way of the world position it would come back a hair off, and the points
    /// would creep with every selection change).
    /// </summary>
    private void PlaceOnPoint(SceneObject marker, Vector2 point)
    {
        marker.Transform.SetParent(Transform, worldPositionStays: true);
        marker.Transform.LocalPosition = new Vector3(point.x, point.y, 0f);
    }

    public override void OnUpdateSubObject()
    {
        if (ReadMarkers()) UpdatePolygonMesh();
    }

    /// <summary>The markers' poses were put back by undo or redo: the points follow, in or out of an editing phase.</summary>
    public override void OnUndoMoveApply()
    {
        if (ReadMarkers()) Rebuild();
    }

    /// <summary>Every point from its marker's place; false without a terrain.</summary>
    private bool ReadMarkers()
    {
        var world = polygonWorld;
        if (world == null) return false;
        foreach (var e in Entries)
        {
            if (e.dummy == null || !ValidPoint(world, e.polygonIndex, e.pointIndex)) continue;
            var local = e.dummy.Transform.LocalPosition;
            world.polygonDatas[e.polygonIndex].points[e.pointIndex] = new Vector2(local.x, local.y);
        }
        return true;
    }

    private static bool ValidPoint(PolygonWorld world, int polygon, int point) =>
        polygon >= 0 && polygon < world.polygonDatas.Count && point >= 0 && point < world.polygonDatas[polygon].points.Count;

    /// <summary>Redraws the outlines, moves the add-point markers to their edges and rebuilds the fill.</summary>
    public void UpdatePolygonMesh()
    {
        var world = polygonWorld;
        if (world == null) return;
        var line = lineMeshRenderer;
        // The outline is redrawn into the same mesh: a drag rewrites it every frame.
        if (line != null) line.RestartLine();
        var entries = Entries;
        int k = 0;
        foreach (var polygon in world.polygonDatas)
        {
            var points = polygon.points;
            int n = points.Count;
            for (int j = 0; j < n; j++, k++)
            {
                if (k >= entries.Count) continue;
                var add = entries[k].dummyAdd;
                if (add == null) continue;
                // Only the markers of edges that moved are set: a drag moves two of them.
                var at = WorldPoint((points[j] + points[(j + 1) % n]) * 0.5f);
                if (!add.Transform.Position.Equals(at)) add.Transform.Position = at;
            }
            if (line != null && n > 0) line.AddPolyLine(points);
        }
        world.UpdatePolygon();
        world.UpdatePolygonMesh();
    }

    // Between editing phases a change rebuilds the whole terrain at once: nothing else would.
    private void Rebuild()
    {
        if (IsEditing) UpdatePolygonMesh();
        else if (polygonWorld != null) polygonWorld.UpdateWorld();
    }

    public override void OnSelectSubObject(SceneObject obj)
    {
        var entries = Entries;
        int k = entries.FindIndex(e => e.dummyAdd == obj);
        if (k < 0) return;
        var entry = entries[k];
        var mode = Mode;
        var marker = NewMarker(mode.OrNull()?.polygonPointDummy, obj.Transform.Position);
        if (marker == null) return;
        marker.Transform.SetParent(Transform, worldPositionStays: true);
        var values = new List<int> { k + 1, entry.polygonIndex, entry.pointIndex + 1 };
        Undo.RegisterStates(WithDiff(new UndoSelection(), new UndoSubObjectInstantiate(this, marker, values)), "Create new object");
        AddPolygonPoint(marker, k + 1, entry.polygonIndex, entry.pointIndex + 1);
        ed_Selection.SetSelection(marker);
    }

    /// <summary>Inserts the marker's point into a polygon at an index and its entry into the list.</summary>
    public void AddPolygonPoint(SceneObject obj, int dummyIndex, int polygonIndex, int pointIndex)
    {
        var world = polygonWorld;
        if (world == null || polygonIndex < 0 || polygonIndex >= world.polygonDatas.Count) return;
        var points = world.polygonDatas[polygonIndex].points;
        int q = Math.Min(Math.Max(0, pointIndex), points.Count);
        var local = Transform.InverseTransformPoint(obj.Transform.Position);
        points.Insert(q, new Vector2(local.x, local.y));
        var entries = Entries;
        dummyIndex = Math.Clamp(dummyIndex, 0, entries.Count);
        for (int e = dummyIndex; e < entries.Count; e++)
            if (entries[e].polygonIndex == polygonIndex && entries[e].pointIndex >= q) entries[e].pointIndex++;
        var entry = new ed_SubObjectDummyData(polygonIndex, q, obj, null);
        PlaceOnPoint(obj, points[q]);
        if (IsEditing) entry.dummyAdd = NewAddMarker(obj, points, q);
        entries.Insert(dummyIndex, entry);
    }

    /// <summary>Takes an entry's point out of its polygon and the entry out of the list; its marker stays as it is.</summary>
    public void RemovePolygonPoint(int index)
    {
        var world = polygonWorld;
        var entries = Entries;
        if (world == null || index < 0 || index >= entries.Count) return;
        var entry = entries[index];
        if (ValidPoint(world, entry.polygonIndex, entry.pointIndex)) world.polygonDatas[entry.polygonIndex].points.RemoveAt(entry.pointIndex);
        for (int e = index + 1; e < entries.Count && entries[e].polygonIndex == entry.polygonIndex; e++) entries[e].pointIndex--;
        if (entry.dummyAdd != null) Destroy(entry.dummyAdd);
        entries.RemoveAt(index);
    }

    public override void OnDeleteSubObject(IEnumerable<SceneObject> objects)
    {
        var list = objects.ToList();
        var values = new List<int>();
        foreach (var o in list)
        {
            int k = Entries.FindIndex(e => e.dummy == o);
            if (k < 0)
            {
                values.AddRange(new[] { -1, -1, -1 });
                continue;
            }
            var entry = Entries[k];
            values.AddRange(new[] { k, entry.polygonIndex, entry.pointIndex });
            RemovePolygonPoint(k);
        }
        Undo.RegisterStates(WithDiff(new UndoSubObjectDelete(this, list, values), new UndoSelection()), "Delete Selection");
        UpdatePolygonMesh();
    }

    private bool HasEntry(SceneObject obj) => Entries.Exists(e => e.dummy == obj);

    public override void OnUndoInstantiateApply(SceneObject obj, object? subObjectValues)
    {
        if (subObjectValues is not List<int> v || v.Count < 3 || obj == null) return;
        // Undo or redo by whether the marker's point is in the list: ending a phase deactivates every marker.
        int k = Entries.FindIndex(e => e.dummy == obj);
        if (k >= 0)
        {
            RemovePolygonPoint(k);
        }
        else
        {
            AddPolygonPoint(obj, v[0], v[1], v[2]);
            if (!IsEditing) obj.SetActive(false);
        }
        Rebuild();
    }

    public override void OnUndoDeleteApply(IEnumerable<SceneObject> objects, object? subObjectValues)
    {
        if (subObjectValues is not List<int> v) return;
        var list = objects.ToList();
        int n = Math.Min(list.Count, v.Count / 3);
        int first = -1;
        for (int t = 0; t < n && first < 0; t++)
            if (v[3 * t] != -1 && list[t] != null) first = t;
        if (first < 0) return;
        if (!HasEntry(list[first]))
        {
            for (int t = n - 1; t >= 0; t--)
            {
                if (v[3 * t] == -1 || list[t] == null) continue;
                AddPolygonPoint(list[t], v[3 * t], v[3 * t + 1], v[3 * t + 2]);
                if (!IsEditing) list[t].SetActive(false);
            }
        }
        else
        {
            for (int t = 0; t < n; t++)
                if (v[3 * t] != -1) RemovePolygonPoint(v[3 * t]);
        }
        Rebuild();
    }

    /// <summary>The step's records, then the level file's record of the polygons.</summary>
    private List<IUndo> WithDiff(params IUndo[] records)
    {
        var list = records.ToList();
        var diff = DiffRecord();
        if (diff != null) list.Add(diff);
        return list;
    }

    /// <summary>
    /// Records the edited polygons as a difference of the terrain component, for the level file;
    /// polygons that are (again) as placed or opened, with no difference recorded yet, record none.
    /// </summary>
    public void RecordPolygons()
    {
        var world = polygonWorld;
        if (world == null) return;
        var meta = SceneObject.Get<ed_MetaDataComponent>();
        bool recorded = meta != null && meta.metadata.componentDiff.modifiedValues != null && meta.metadata.componentDiff.modifiedValues.TryGetValue(world, out var members) && members.ContainsKey(PolygonsMember);
        if (!recorded && _unedited != null && Same(_unedited, world.polygonDatas)) return;
        ed_ComponentDiff.AddDiff(world, PolygonsMember, world.polygonDatas);
    }

    public override void OnDisableSubObject()
    {
        var world = polygonWorld;
        if (world == null) return;
        RecordPolygons();
        world.UpdateWorld();
        foreach (var e in Entries)
        {
            if (e.dummyAdd != null) Destroy(e.dummyAdd);
            e.dummyAdd = null;
            if (e.dummy != null) e.dummy.SetActive(false);
        }
        if (lineMeshRenderer != null) Destroy(lineMeshRenderer);
        lineMeshRenderer = null;
    }
}

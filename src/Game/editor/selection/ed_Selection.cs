using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Editor;

/// <summary>
/// The editor's ordered selection: no object twice, none missing; the first is the active object.
/// Every selected object carries a selection highlight while it is selected.
/// </summary>
public class ed_Selection : ed_ComponentSingleton<ed_Selection>
{
    public readonly List<SceneObject> _objects = new();
    public Callback<IEnumerable<SceneObject>?>? OnSelectionChange;
    public Callback<IEnumerable<SceneObject>?>? OnRemovedFromSelection;

    protected internal override void OnCreate()
    {
        base.OnCreate();
        if (IsDestroyed) return;
        Undo.AddUndoPerformedListener(UndoRedoPerformed);
        Undo.AddRedoPerformedListener(UndoRedoPerformed);
    }

    /// <summary>The live list; read it, do not keep it across changes.</summary>
    public static List<SceneObject> objects => instance._objects;

    public static SceneObject? activeObject => instance._objects.Count > 0 ? instance._objects[0] : null;

    public static void SetSelection(SceneObject? obj) => SetSelection(new List<SceneObject> { obj! });

    /// <summary>Replaces the selection. Never hand it the live list itself: the list is emptied before the sequence is read.</summary>
    public static void SetSelection(IEnumerable<SceneObject> selection)
    {
        var s = instance;
        s.OnRemovedFromSelection?.Invoke(s._objects);
        foreach (var o in s._objects.ToArray()) Leave(o);
        s._objects.Clear();
        foreach (var o in selection) s.Enter(o);
        s.OnSelectionChange?.Invoke(selection);
    }

    public static void AddToSelection(SceneObject? obj)
    {
        var s = instance;
        s.Enter(obj);
        s.OnSelectionChange?.Invoke(new List<SceneObject> { obj! });
    }

    public static void RemoveFromSelection(SceneObject? obj)
    {
        var s = instance;
        if (obj == null || !s._objects.Contains(obj)) return;
        Leave(obj);
        s._objects.Remove(obj);
        s.OnRemovedFromSelection?.Invoke(new List<SceneObject> { obj });
        s.OnSelectionChange?.Invoke(null);
    }

    public static void Clear()
    {
        var s = instance;
        bool any = s._objects.Count > 0;
        if (any) s.OnRemovedFromSelection?.Invoke(s._objects);
        foreach (var o in s._objects.ToArray()) Leave(o);
        s._objects.Clear();
        if (any) s.OnSelectionChange?.Invoke(null);
    }

    public static void AddOnSelectionChangeListener(Callback<IEnumerable<SceneObject>?> listener) => instance.OnSelectionChange += listener;

    public static void RemoveOnSelectionChangeListener(Callback<IEnumerable<SceneObject>?> listener) => instance.OnSelectionChange -= listener;

    public static void AddOnRemovedFromSelectionListener(Callback<IEnumerable<SceneObject>?> listener) => instance.OnRemovedFromSelection += listener;

    /// <summary>After an edit made elsewhere (the inspector's transform panel): the listeners look again.</summary>
    public static void OnExternalUpdate() => instance.OnSelectionChange?.Invoke(null);

    private void UndoRedoPerformed() => OnSelectionChange?.Invoke(null);

    private void Enter(SceneObject? o)
    {
        if (o == null || _objects.Contains(o)) return;
        o.AddComponent<ed_SelectionHighlight>();
        _objects.Add(o);
    }

    private static void Leave(SceneObject o)
    {
        if (o == null) return;
        var h = o.Get<ed_SelectionHighlight>();
        if (h != null) DestroyNow(h);
    }
}

using Orbitkin.Game.Authoring;
using System.Reflection;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Editor;

/// <summary>A component class that supplies its own section editor.</summary>
public interface ed_ICustomEditor
{
    ed_ComponentEditor InstantiateInspector(Component component);
}

/// <summary>
/// The inspector panel: one labelled section per shown component of the active selected object,
/// rebuilt when the active object changes, refreshed in place after every undo and redo. The
/// editor's own support components, classes marked to be hidden and (unless the full inspector is
/// on) the engine's own component types get no section.
/// </summary>
public class ed_Inspector : Behaviour
{
    /// <summary>Where the sections go (the scroll panel's content).</summary>
    public Transform? inspectorScrollPanel;

    [NotStored] public SceneObject? currentSelection;

    /// <summary>Shows the engine's own components too (the full-inspector button).</summary>
    public static bool showEngineComponents;

    /// <summary>Component types never shown.</summary>
    public static readonly HashSet<Type> userIgnoredTypes = new();

    public readonly List<ed_ComponentEditor> componentEditors = new();

    static ed_Inspector() => EngineHost.ResetState += () =>
    {
        showEngineComponents = false;
        userIgnoredTypes.Clear();
        _stale = false;
    };

    public static void AddIgnoredType(Type type) => userIgnoredTypes.Add(type);

    public static void RemoveIgnoredType(Type type) => userIgnoredTypes.Remove(type);

    protected internal override void OnFirstStart()
    {
        ed_Selection.AddOnSelectionChangeListener(OnSelectionChange);
        Undo.AddUndoPerformedListener(UndoRedoPerformed);
        Undo.AddRedoPerformedListener(UndoRedoPerformed);
        ed_SelectCommand.Register();
    }

    protected internal override void OnDestroyed()
    {
        var selection = ed_Selection.nullableInstance;
        if (selection != null) ed_Selection.RemoveOnSelectionChangeListener(OnSelectionChange);
        var undo = Undo.nullableInstance;
        if (undo != null)
        {
            undo.undoPerformed -= UndoRedoPerformed;
            undo.redoPerformed -= UndoRedoPerformed;
        }
    }

    public void OnSelectionChange(IEnumerable<SceneObject>? selection)
    {
        var active = ed_Selection.activeObject;
        if (active == currentSelection) return;
        RebuildInspector(active);
        currentSelection = active;
    }

    public void UndoRedoPerformed()
    {
        if (IsDestroyed) return;
        foreach (var editor in componentEditors.ToArray())
            if (editor != null) editor.UpdateGUI();
    }

    /// <summary>Set by any edit of the level (a typed value, a handle move): the rows read the object again after this frame's edits.</summary>
    private static bool _stale;

    /// <summary>An edit may have changed what other rows show (a moved door's keys): they are read again at the frame's end.</summary>
    public static void MarkStale() => _stale = true;

    protected internal override void OnAfterFrame()
    {
        if (!_stale) return;
        _stale = false;
        foreach (var editor in componentEditors.ToArray())
            if (editor != null) editor.UpdateGUI(skipTyped: true);
    }

    public void ClearInspector()
    {
        if (inspectorScrollPanel != null) ed_InspectorGUI.DestroyChildren(inspectorScrollPanel);
        componentEditors.Clear();
    }

    public void RebuildInspector(SceneObject? obj)
    {
        ClearInspector();
        if (obj == null || inspectorScrollPanel == null) return;
        foreach (var component in obj.Components.ToArray())
        {
            if (component == null) continue;
            var type = component.GetType();
            if (!IsShown(type)) continue;
            var section = ed_GUIUtility.CreateLabeledVerticalPanel(LabelOf(type));
            section.Transform.SetParent(inspectorScrollPanel, worldPositionStays: false);
            var editor = component is ed_ICustomEditor custom ? custom.InstantiateInspector(component) : ed_ComponentEditorResolver.GetEditor(component);
            editor.Transform.SetParent(section.Transform, worldPositionStays: false);
            componentEditors.Add(editor);
        }
    }

    /// <summary>Whether a component of exactly this type gets a section now.</summary>
    public static bool IsShown(Type type)
    {
        if (userIgnoredTypes.Contains(type)) return false;
        if (ed_Reflection.HasIgnoredAttribute(type)) return false;
        if (type.IsDefined(typeof(ed_InspectorIgnoreAttribute), inherit: true)) return false;
        return showEngineComponents || !ed_Config.IgnoredComponentsInInspector.Contains(type);
    }

    /// <summary>
    /// The display name the class gives itself; else, for the engine's own components (which cannot carry
    /// the editor's attribute), the bare class name; else the full type name.
    /// </summary>
    public static string LabelOf(Type type)
    {
        var named = type.GetCustomAttributes<ed_InspectorNameAttribute>(inherit: true).FirstOrDefault();
        if (named != null && !string.IsNullOrEmpty(named.name)) return named.name;
        if (type.Assembly == typeof(Component).Assembly) return type.Name;
        return type.FullName ?? type.Name;
    }
}

/// <summary>Chooses a component's section editor: the transform's own, or the default one of member rows.</summary>
public static class ed_ComponentEditorResolver
{
    public static readonly Dictionary<Type, Type> builtInComponentEditors = new()
    {
        [typeof(Transform)] = typeof(ed_TransformEditor),
    };

    public static ed_ComponentEditor GetEditor(Component component)
    {
        var o = new SceneObject(component.Name) { Layer = UiRect.UiLayer };
        var type = component.GetType();
        if (!builtInComponentEditors.TryGetValue(type, out var editorType))
        {
            editorType = typeof(ed_ComponentEditor);
            foreach (var (key, value) in builtInComponentEditors)
            {
                if (!key.IsAssignableFrom(type)) continue;
                editorType = value;
                break;
            }
        }
        var editor = (ed_ComponentEditor)o.AddComponent(editorType);
        editor.SetComponent(component);
        return editor;
    }
}

/// <summary>
/// The editor of one section: a row per public writable property (but "Name" and "Tag") and per
/// public field of its component. A write through any row tells the object's gizmos that accept
/// the component.
/// </summary>
public class ed_ComponentEditor : UiBehaviour
{
    /// <summary>Property names never shown (the object's own name and tag belong to the object, not the component).</summary>
    public static readonly HashSet<string> ignoreProperties = new(StringComparer.Ordinal) { "Name", "Tag" };

    [NotStored] public Component? target;

    public void SetComponent(Component component)
    {
        ed_InspectorGUI.DestroyChildren(Transform);
        target = component;
        InitializeGUI();
    }

    /// <summary>Refreshes every active row below, nested ones included, writing nothing.</summary>
    public virtual void UpdateGUI() => UpdateGUI(skipTyped: false);

    /// <summary>The same; with <paramref name="skipTyped"/> a value row whose field is being typed in keeps its text (a half-typed "1." stays).</summary>
    public void UpdateGUI(bool skipTyped)
    {
        foreach (var row in SceneObject.FindAllInChildren<ed_TypeInspector>())
        {
            if (!row.IsActiveAndEnabled || row.IsDestroyed) continue;
            if (skipTyped && BeingTyped(row)) continue;
            row.UpdateGUI();
        }
    }

    private static bool BeingTyped(ed_TypeInspector row)
    {
        if (row is ed_ObjectInspector or ed_ICollectionInspector) return false;
        foreach (var field in row.SceneObject.FindAllInChildren<UiInputField>())
            if (field.IsFocused) return true;
        return false;
    }

    public virtual void InitializeGUI()
    {
        ed_GUIUtility.AddVerticalLayoutGroup(SceneObject);
        if (target == null) return;
        var type = target.GetType();
        foreach (var property in ed_Reflection.GetSerializableProperties(type))
        {
            if (ignoreProperties.Contains(property.Name) || property.GetIndexParameters().Length > 0) continue;
            if (property.IsDefined(typeof(ed_InspectorIgnoreAttribute), inherit: true)) continue;
            var row = ed_InspectorResolver.AddTypeInspector(target, Transform, property, null);
            row.onTypeInspectorSetValue = OnTypeInspectorSetValue;
        }
        foreach (var field in type.GetFields(ed_Reflection.DefaultFlags))
        {
            if (field.IsDefined(typeof(ed_InspectorIgnoreAttribute), inherit: true)) continue;
            var row = ed_InspectorResolver.AddTypeInspector(target, Transform, null, field);
            row.onTypeInspectorSetValue = OnTypeInspectorSetValue;
        }
    }

    /// <summary>Tells every gizmo of the object that edits this kind of component.</summary>
    public void OnTypeInspectorSetValue()
    {
        if (target == null) return;
        var type = target.GetType();
        foreach (var gizmo in target.SceneObject.GetAll<ed_Gizmo>())
            if (gizmo.CanEditType(type)) gizmo.OnComponentModified();
    }
}

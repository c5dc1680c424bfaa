using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Editor;

/// <summary>
/// A nested section for a value that has no row of its own: a labelled panel with a row per public
/// writable property and public field of the value read when the row was built. A structure is a
/// copy, so this row writes the changed copy back to its own member (one undo step there, and its
/// diff); a class instance is edited in place and its rows record their own steps.
/// </summary>
[ed_TypeInspector(typeof(object))]
public class ed_ObjectInspector : ed_TypeInspector
{
    public const float VERTICAL_LAYOUT_SPACING = 0f;

    /// <summary>Sections nest at most this deep; deeper values show only their title (a type that holds itself).</summary>
    public const int MaxDepth = 4;

    [NotStored] public object? value;

    public override void InitializeGUI()
    {
        value = GetValue<object>();
        ed_GUIUtility.AddVerticalLayoutGroup(SceneObject, new UiPadding(), (int)VERTICAL_LAYOUT_SPACING, true, false);
        BuildInspectorTree();
    }

    public void BuildInspectorTree()
    {
        if (declaringType == null)
        {
            Log.Warning("Inspector is targeting a null or primitive type with no available kq_TypeInspector override, or target is null and using delegates in the parent inspector.", this);
            return;
        }
        string name = GetName();
        int dot = name.LastIndexOf('.');
        var section = ed_GUIUtility.CreateLabeledVerticalPanel(dot >= 0 ? name[(dot + 1)..] : name);
        section.Get<UiVerticalLayout>()!.Padding = UiPadding.All(2f);
        section.Transform.SetParent(Transform, worldPositionStays: false);
        if (Depth() >= MaxDepth) return;
        foreach (var property in ed_Reflection.GetSerializableProperties(declaringType))
        {
            if (property.GetIndexParameters().Length > 0) continue;
            ed_InspectorResolver.AddTypeInspector(value, section.Transform, property, null, this);
        }
        foreach (var field in ed_Reflection.GetSerializableFields(declaringType))
            ed_InspectorResolver.AddTypeInspector(value, section.Transform, null, field, this);
    }

    /// <summary>
    /// A structure's copy takes the member's current value. A class instance's rows read it
    /// themselves; when the member now holds another instance (a moved door's keys are new ones),
    /// they are pointed at it, so they show and write the instance the object holds now.
    /// </summary>
    public override void OnUpdateGUI()
    {
        var fresh = GetValue<object>();
        if (!WritesBackNestedValues)
        {
            if (fresh == null || value == null || ReferenceEquals(fresh, value) || fresh.GetType() != value.GetType()) return;
            var old = value;
            value = fresh;
            foreach (var row in SceneObject.FindAllInChildren<ed_TypeInspector>())
                if (row.parent == this && ReferenceEquals(row.target, old)) row.target = fresh;
            return;
        }
        if (fresh == null || fresh.GetType() != value!.GetType()) return;
        // The rows hold this box; refill it rather than replace it.
        foreach (var field in value.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            field.SetValue(value, field.GetValue(fresh));
    }

    protected internal override bool WritesBackNestedValues => value != null && value.GetType().IsValueType;

    protected internal override void OnNestedValueSet()
    {
        if (WritesBackNestedValues)
        {
            SetValue(value);
            return;
        }
        OnInspectedValueSet();
        // An instance held in a collection (a door's key) was edited in place: the collection's member is what the level file records.
        ownerCollection?.OnInspectedValueSet();
    }

    private int Depth()
    {
        int depth = 0;
        for (var p = parent; p != null; p = p.parent) depth++;
        return depth;
    }
}

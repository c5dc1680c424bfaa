using System.Reflection;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Editor;

/// <summary>Names the type a type-inspector class edits; a class may carry several, and subclasses inherit them.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public class ed_TypeInspectorAttribute : Attribute
{
    public readonly Type type;

    public ed_TypeInspectorAttribute(Type type) => this.type = type;

    /// <summary>True when <see cref="type"/> is assignable from <paramref name="t"/> (every type for <see cref="object"/>).</summary>
    public virtual bool CanEditType(Type t) => type.IsAssignableFrom(t);
}

/// <summary>The labels of the inspector's rows: always <see cref="LABEL_WIDTH"/> wide.</summary>
public class ed_InspectorLabelLayoutElement : UiLayoutElement
{
    public const float LABEL_WIDTH = 64f;

    public override float MinWidth
    {
        get => LABEL_WIDTH;
        set { }
    }

    public override float PreferredWidth
    {
        get => LABEL_WIDTH;
        set { }
    }
}

/// <summary>
/// A row's label: a name longer than the fixed label width ends in "…", and the pointer over it shows
/// the whole name as a tooltip.
/// </summary>
public class ed_InspectorLabel : UiBehaviour, IPointerEnter, IPointerExit
{
    /// <summary>The name as a whole; the label shows it cut to fit when it is longer.</summary>
    public string fullText = "";

    /// <summary>The tooltip while it is shown, else none.</summary>
    public SceneObject? tooltip_label;

    /// <summary>What the row does that a designer may not guess, shown under the pointer after the name; empty for none.</summary>
    public string hint = "";

    /// <summary>Whether the name had to be cut.</summary>
    public bool IsCut => Text != null && Text.Text != fullText;

    /// <summary>The tooltip: the whole name when it was cut, and the hint; empty when there is neither.</summary>
    public string TooltipText => hint.Length == 0 ? (IsCut ? fullText : "") : fullText + ": " + hint;

    /// <summary>Gives the label of <paramref name="row"/> a hint for its tooltip.</summary>
    public static void Hint(ed_TypeInspector row, string text)
    {
        var label = row.SceneObject.FindInChildren<ed_InspectorLabel>();
        if (label == null) return;
        label.hint = text ?? "";
        label.SetText(label.fullText);
    }

    private UiText? Text => Get<UiText>();

    /// <summary>Sets the label of <paramref name="title"/> to <paramref name="text"/>, cut to the label width when longer.</summary>
    public static void Show(UiText? title, string text)
    {
        if (title == null) return;
        var label = title.Get<ed_InspectorLabel>();
        if (label == null) label = title.SceneObject.AddComponent<ed_InspectorLabel>();
        label.SetText(text);
    }

    public void SetText(string text)
    {
        var t = Text;
        if (t == null) return;
        fullText = text ?? "";
        // Only the fixed-width labels of the rows are cut; a list's title has the whole row.
        bool fixedWidth = Get<ed_InspectorLabelLayoutElement>() != null;
        t.Text = fixedWidth ? ed_GUIUtility.FitWithEllipsis(fullText, t.Font, t.FontSize, ed_InspectorLabelLayoutElement.LABEL_WIDTH) : fullText;
        // Only a label with a tooltip (cut, or with a hint) takes the pointer.
        t.RaycastTarget = TooltipText.Length > 0;
    }

    public void OnPointerEnter(PointerData pointer)
    {
        HideTooltip();
        string tip = TooltipText;
        if (tip.Length > 0) tooltip_label = ed_GUIUtility.CreateTooltip(UiRect, tip);
    }

    public void OnPointerExit(PointerData pointer) => HideTooltip();

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        HideTooltip();
    }

    protected internal override void OnDestroyed() => HideTooltip();

    private void HideTooltip()
    {
        if (tooltip_label != null) Destroy(tooltip_label);
        tooltip_label = null;
    }
}

/// <summary>
/// One row of the inspector: shows one value (a member of a component, of a nested value, or one
/// read through delegates) in its controls and funnels every change the user makes into
/// <see cref="SetValue"/>, the single write path: one undo step per edit gesture, the write, the
/// gizmo notice and the component diff. Refreshing the controls never writes.
/// </summary>
public abstract class ed_TypeInspector : Behaviour
{
    public delegate object? UpdateValue();

    public delegate object? UpdateValueWithIndex(int index);

    /// <summary>The default skin's least control height.</summary>
    public const float MIN_CONTROL_HEIGHT = 30f;

    [NotStored] public string memberName = "";
    [NotStored] public object? target;
    [NotStored] public PropertyInfo? propertyInfo;
    [NotStored] public FieldInfo? fieldInfo;
    [NotStored] public bool ignoreSetValue;
    [NotStored] public int index = -1;
    [NotStored] public ed_TypeInspector? parent;

    /// <summary>For an element row, the collection row it belongs to (an element row has no parent of its own).</summary>
    [NotStored] public ed_TypeInspector? ownerCollection;
    public UpdateValue? updateValue;
    public UpdateValueWithIndex? updateValueWithIndex;
    public Callback? onValueBeginChange;
    public Callback<int>? onValueBeginChangeAtIndex;
    public Callback<object?>? onValueChanged;
    public Callback<int, object?>? onValueChangedAtIndex;
    public Callback? onTypeInspectorSetValue;
    [NotStored] public int onValueSetCount;

    /// <summary>
    /// For a row whose values a level holds under a rule (a pose): why a value would be refused by
    /// opening or saving the level, else null. A refused value is not written; the row keeps the
    /// stored one and shows the reason under itself.
    /// </summary>
    public Func<object?, string?>? refuse;

    /// <summary>The reason of the last refused value while it is shown.</summary>
    [NotStored] public ed_Notice? refusal;

    /// <summary>The type the row edits: the member's type, or the run-time type of the value read through delegates.</summary>
    public Type? declaringType { get; set; }

    public virtual bool useDefaultSkin => true;

    /// <summary>Builds the controls: the title and the change listeners.</summary>
    public abstract void InitializeGUI();

    /// <summary>Reads the value and shows it (writes are ignored meanwhile).</summary>
    public abstract void OnUpdateGUI();

    /// <summary>True for a member row whose owner is absent: there is nothing to write into.</summary>
    public bool IsReadOnly => (propertyInfo != null || fieldInfo != null) && target == null && updateValue == null && updateValueWithIndex == null;

    // ---- binding ----

    public void Initialize(object? target, PropertyInfo property) => Initialize(target, property, "");

    public void Initialize(object? target, PropertyInfo property, string name)
    {
        if (!string.IsNullOrEmpty(name)) memberName = name;
        this.target = target;
        propertyInfo = property;
        fieldInfo = null;
        declaringType = property.PropertyType;
        Initialize_INTERNAL();
    }

    public void Initialize(object? target, FieldInfo field) => Initialize(target, field, "");

    public void Initialize(object? target, FieldInfo field, string name)
    {
        if (!string.IsNullOrEmpty(name)) memberName = name;
        this.target = target;
        fieldInfo = field;
        propertyInfo = null;
        declaringType = field.FieldType;
        Initialize_INTERNAL();
    }

    public void Initialize(string name, UpdateValue reader, Callback<object?> writer) => Initialize(name, reader, writer, null, null);

    public void Initialize(string name, UpdateValueWithIndex reader, Callback<int, object?> writer) => Initialize(name, null, null, reader, writer);

    public void Initialize(string name, UpdateValue? reader, Callback<object?>? writer, UpdateValueWithIndex? indexedReader, Callback<int, object?>? indexedWriter)
    {
        if (!string.IsNullOrEmpty(name)) memberName = name;
        onValueChanged = writer;
        updateValue = reader;
        updateValueWithIndex = indexedReader;
        onValueChangedAtIndex = indexedWriter;
        if (declaringType == null)
        {
            var current = reader != null ? reader() : indexedReader != null ? indexedReader(index) : null;
            if (current != null) declaringType = current.GetType();
        }
        Initialize_INTERNAL();
    }

    public void SetIndexInCollection(int i) => index = i;

    public void SetDeclaringType(Type? t) => declaringType = t;

    private void Initialize_INTERNAL()
    {
        SceneObject.Name = GetName();
        try
        {
            InitializeGUI();
        }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException { InnerException: { } cause } ? cause : e;
            Log.Error($"Inspector: {GetName()} could not be read: {inner.Message}", this);
        }
        if (useDefaultSkin) ApplyDefaultSkin();
        if (IsReadOnly)
            foreach (var control in SceneObject.FindAllInChildren<UiSelectable>()) control.Interactable = false;
        UpdateGUI();
    }

    public virtual string GetName()
    {
        if (!string.IsNullOrEmpty(memberName)) return memberName;
        if (propertyInfo != null) return propertyInfo.Name;
        if (fieldInfo != null) return fieldInfo.Name;
        return "Generic Type Inspector";
    }

    /// <summary>White text and a least height of 30 for every text field and button below the row.</summary>
    public void ApplyDefaultSkin()
    {
        foreach (var field in SceneObject.FindAllInChildren<UiInputField>())
        {
            if (!field.IsActive) continue;
            MinHeight(field.SceneObject);
            var text = field.TextComponent;
            if (text != null) text.Color = Color.white;
        }
        foreach (var button in SceneObject.FindAllInChildren<UiButton>())
        {
            if (!button.IsActive) continue;
            MinHeight(button.SceneObject);
            var text = button.SceneObject.FindInChildren<UiText>();
            if (text != null) text.Color = Color.white;
        }
    }

    private static void MinHeight(SceneObject o)
    {
        var element = o.Get<UiLayoutElement>();
        if (element == null) element = o.AddComponent<UiLayoutElement>();
        element.MinHeight = MIN_CONTROL_HEIGHT;
    }

    // ---- reading and writing ----

    /// <summary>Re-reads and shows the value; writes raised meanwhile are dropped.</summary>
    public void UpdateGUI()
    {
        ignoreSetValue = true;
        try
        {
            OnUpdateGUI();
        }
        catch (Exception e)
        {
            // A getter that fails leaves this row as it was; the rest of the panel still shows.
            var inner = e is TargetInvocationException { InnerException: { } cause } ? cause : e;
            Log.Error($"Inspector: {GetName()} could not be read: {inner.Message}", this);
        }
        finally
        {
            ignoreSetValue = false;
        }
    }

    /// <summary>The value from the first source that applies; T's default when there is none or it yields nothing.</summary>
    public T? GetValue<T>()
    {
        object? value;
        if (updateValue != null) value = updateValue();
        else if (updateValueWithIndex != null) value = updateValueWithIndex(index);
        else if (propertyInfo != null && target != null) value = propertyInfo.GetValue(target);
        else if (fieldInfo != null && target != null) value = fieldInfo.GetValue(target);
        else return default;
        if (value == null) return default;
        return (T)value;
    }

    /// <summary>
    /// The write path of every control. The first call of a gesture that changes the value records
    /// one undo step of the bound member; every call writes, then <see cref="OnInspectedValueSet"/>
    /// tells the gizmos and records the diff. A failing write is logged, and the diff takes the value
    /// read back.
    /// </summary>
    public void SetValue(object? value)
    {
        if (ignoreSetValue || IsReadOnly) return;
        if (refuse?.Invoke(value) is { } reason)
        {
            Refused(reason);
            return;
        }
        ed_Notice.Hide(refusal);
        refusal = null;
        int old = onValueSetCount++;
        if (old == 0)
        {
            _beforeGesture = ReadCurrent();
            _gestureStarted = true;
        }
        if (old == 0 && !Equals(_beforeGesture, value))
        {
            onValueBeginChange?.Invoke();
            onValueBeginChangeAtIndex?.Invoke(index);
            // A row inside a copied structure leaves the step to the row that writes the copy back.
            bool ownStep = parent == null || !parent.WritesBackNestedValues;
            var member = propertyInfo != null ? (System.Reflection.MemberInfo)propertyInfo : fieldInfo;
            if (ownStep && target != null && member != null)
            {
                // The step holds the member's record in the level file too: undone, the edit leaves nothing behind.
                var records = new List<IUndo> { new UndoReflection(target, member) };
                var diff = DiffRecord();
                if (diff != null) records.Add(diff);
                Undo.RegisterStates(records, "Set " + member.Name);
            }
        }
        try
        {
            if (onValueChanged != null) onValueChanged(value);
            else if (onValueChangedAtIndex != null) onValueChangedAtIndex(index, value);
            else if (propertyInfo != null) propertyInfo.SetValue(target, value);
            else if (fieldInfo != null && target != null) fieldInfo.SetValue(target, value);
        }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException { InnerException: { } cause } ? cause : e;
            Log.Error(inner.Message, this);
        }
        OnInspectedValueSet();
    }

    /// <summary>A value the level would refuse: nothing written, the reason logged and shown under the row, the stored value kept.</summary>
    private void Refused(string reason)
    {
        Log.Warning($"{GetName()} keeps its value: {reason}", this);
        var rect = SceneObject.Get<UiRect>();
        if (rect != null) refusal = ed_Notice.Show(rect, reason, refusal);
        KeepStoredValue();
    }

    /// <summary>After a refused value: what the row caches of its value is the stored one again (the field being typed in keeps its text until the edit ends).</summary>
    protected virtual void KeepStoredValue()
    {
    }

    private object? ReadCurrent()
    {
        try
        {
            return GetValue<object>();
        }
        catch (Exception)
        {
            // A getter that throws: whatever the user enters is a change.
            return null;
        }
    }

    /// <summary>After each write: the component editor's gizmo notice, then the parent row's step, or the diff of the member.</summary>
    public virtual void OnInspectedValueSet()
    {
        // Other rows may show what this write changed.
        ed_Inspector.MarkStale();
        onTypeInspectorSetValue?.Invoke();
        if (parent != null)
        {
            parent.OnNestedValueSet();
            return;
        }
        if (target is Component component && component != null && (propertyInfo != null || fieldInfo != null))
            ed_ComponentDiff.AddDiff(component, propertyInfo != null ? propertyInfo.Name : fieldInfo!.Name, ReadCurrent());
    }

    /// <summary>The record of the level file's entry this row's writes go to: the top row's member of its component.</summary>
    private UndoComponentDiff? DiffRecord()
    {
        var top = this;
        while (top.parent != null || top.ownerCollection != null) top = top.parent ?? top.ownerCollection!;
        if (top.target is not Component component || component == null) return null;
        string? name = top.propertyInfo != null ? top.propertyInfo.Name : top.fieldInfo != null ? top.fieldInfo.Name : null;
        return name == null ? null : new UndoComponentDiff(component, name);
    }

    /// <summary>True when the rows below hold a copy of this row's value that this row must write back (a structure).</summary>
    protected internal virtual bool WritesBackNestedValues => false;

    /// <summary>A row below this one wrote: pass it on as this row's own after-write step.</summary>
    protected internal virtual void OnNestedValueSet() => OnInspectedValueSet();

    /// <summary>
    /// When an edit of <paramref name="field"/> ends, the row shows the value again (a cleared number
    /// gives way to the stored one). A text left that is no number in the player's format ("2.5" in
    /// German) is refused: the value the row had before this edit is put back, and the reason shown.
    /// </summary>
    protected void ShowValueAfterEdit(UiInputField? field)
    {
        if (field != null) field.OnEndEdit.AddListener(text =>
        {
            if (!IsActiveAndEnabled) return;
            if (!string.IsNullOrWhiteSpace(text) && !Reads(text))
            {
                // The keys typed on the way ("2" of "2.5") were written as they read: the edit goes back whole.
                if (onValueSetCount > 0 && _gestureStarted) SetValue(Reverted(field, _beforeGesture));
                string reason = $"'{text.Trim()}' is not a number in this number format (it writes {ed_NumberText.Format(2.5f)}).";
                Log.Warning($"{GetName()} keeps its value: {reason}", this);
                var rect = SceneObject.Get<UiRect>();
                if (rect != null) refusal = ed_Notice.Show(rect, reason, refusal);
            }
            UpdateGUI();
        });
    }

    /// <summary>The value with what <paramref name="field"/> edits put back as it was in <paramref name="before"/>: the whole value for a row of one field.</summary>
    protected virtual object? Reverted(UiInputField field, object? before) => before;

    /// <summary>Whether a field's text reads as this row's number.</summary>
    protected virtual bool Reads(string text) => ed_NumberText.TryParse(text, out float _);

    /// <summary>The value before the current gesture's first write, to put back when the gesture ends in no number.</summary>
    private object? _beforeGesture;
    private bool _gestureStarted;

    // ---- gestures ----

    /// <summary>An edit gesture runs from one release of the touch (or a mouse button) to the next.</summary>
    protected internal override void OnFrame()
    {
        if (GestureEnded()) onValueSetCount = 0;
    }

    private static int _gestureFrame = -1;
    private static bool _gestureEnded;

    static ed_TypeInspector() => Engine.Hosting.EngineHost.ResetState += () => _gestureFrame = -1;

    /// <summary>Answered once a frame for every row.</summary>
    private static bool GestureEnded()
    {
        int frame = Clock.FrameCount;
        if (frame == _gestureFrame) return _gestureEnded;
        _gestureFrame = frame;
        _gestureEnded = ReleasedThisFrame();
        return _gestureEnded;
    }

    private static bool ReleasedThisFrame()
    {
        // The game's tap ignores presses on the interface, so releases there are read from the input too.
        if (ed_InputManager.GetMouseButtonUp(0) || Input.MouseButtonReleased(0) || Input.MouseButtonReleased(1)) return true;
        foreach (var touch in Input.Touches)
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) return true;
        return false;
    }
}

/*
 * Connects one value at a time to the UI controls that show it, with a row class for each kind of
 * value. InitializeGUI sets the title and hooks up the listeners; OnUpdateGUI pulls the value
 * through GetValue into a cached field and writes it to the controls. In the other direction a
 * control event carries the edit to SetValue, for numbers and structs by way of the cache. Struct
 * rows cache the whole colour, vector or quaternion, so an edit to one field writes back the
 * entire value. The collection row instead builds child rows that read and write its own copied
 * array.
 */
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Editor;

// The value rows of the inspector. Each shows its value in the controls of its template and hands
// every change to SetValue; numbers are shown and read in the player's culture (ed_NumberText).
// Handlers raised while a row refreshes its own texts change nothing (the cache was just read).

[ed_TypeInspector(typeof(bool))]
public class ed_BoolInspector : ed_TypeInspector
{
    [NotStored] public bool value;
    public UiText? title;
    public UiToggle? input;

    public override void InitializeGUI()
    {
        ed_InspectorLabel.Show(title, ed_StringUtility.SplitCamelCase(GetName()));
        if (input != null) input.OnValueChanged.AddListener(OnValueChange);
    }

    public override void OnUpdateGUI()
    {
        value = GetValue<bool>();
        if (input != null) input.IsOn = value;
    }

    public void OnValueChange(bool state)
    {
        // Setting IsOn in OnUpdateGUI can raise this handler, and the flag keeps that echo from
        // being written back as if the player had clicked.
        if (ignoreSetValue) return;
        value = state;
        SetValue(state);
    }
}

/// <summary>Shared by the whole-number and decimal rows: one number field, written back on every change that reads as a number.</summary>
public abstract class ed_NumberInspector<T> : ed_TypeInspector where T : struct
{
    [NotStored] public T value;
    public UiText? title;
    public UiInputField? input;

    /// <summary>
    /// Format and TryParse are the only parts that depend on T, so a new number type needs just
    /// these two and its attribute to get a working row.
    /// </summary>
    protected abstract string Format(T v);

    protected abstract bool TryParse(string text, out T parsed);

    public override void InitializeGUI()
    {
        ed_InspectorLabel.Show(title, ed_StringUtility.SplitCamelCase(GetName()));
        if (input != null) input.OnValueChanged.AddListener(OnValueChange);
        ShowValueAfterEdit(input);
    }

    public override void OnUpdateGUI()
    {
        value = GetValue<T>();
        if (input != null) input.Text = Format(value);
    }

    public void OnValueChange(string text)
    {
        // Text that does not parse leaves both the cache and the member at the last good number,
        // and the field keeps what was typed. The flag is tested first, so a refresh never
        // replaces the cache with a number read back from its own formatted text.
        if (ignoreSetValue || !TryParse(text, out T parsed)) return;
        value = parsed;
        OnGUIChanged();
    }

    public void OnGUIChanged() => SetValue(value);

    /// <summary>
    /// Throws away the cached number by reading the member again; the field's text is not touched
    /// here.
    /// </summary>
    protected override void KeepStoredValue() => value = GetValue<T>();
}

[ed_TypeInspector(typeof(int))]
public class ed_IntInspector : ed_NumberInspector<int>
{
    protected override string Format(int v) => ed_NumberText.Format(v);
    protected override bool TryParse(string text, out int parsed) => ed_NumberText.TryParse(text, out parsed);
    /// <summary>
    /// Judges text with the same int parse that OnValueChange uses, so text that reads only as a
    /// decimal does not count as readable in a whole-number row.
    /// </summary>
    protected override bool Reads(string text) => ed_NumberText.TryParse(text, out int _);
}

[ed_TypeInspector(typeof(float))]
public class ed_FloatInspector : ed_NumberInspector<float>
{
    protected override string Format(float v) => ed_NumberText.Format(v);
    protected override bool TryParse(string text, out float parsed) => ed_NumberText.TryParse(text, out parsed);
}

[ed_TypeInspector(typeof(string))]
public class ed_StringInspector : ed_TypeInspector
{
    [NotStored] public string? value;
    public UiText? title;
    public UiInputField? input;

    public override void InitializeGUI()
    {
        ed_InspectorLabel.Show(title, ed_StringUtility.SplitCamelCase(GetName()));
        if (input != null) input.OnValueChanged.AddListener(OnValueChange);
    }

    public override void OnUpdateGUI()
    {
        value = GetValue<string>();
        // Only the text gets the word null; the cache keeps the null itself.
        if (input != null) input.Text = value ?? "null";
    }

    /// <summary>Every change writes the whole text as it stands.</summary>
    public void OnValueChange(string text) => SetValue(text);
}

/// <summary>An enumeration: a button that shows the value's name and steps to the next value on each click.</summary>
[ed_TypeInspector(typeof(Enum))]
public class ed_EnumInspector : ed_TypeInspector
{
    [NotStored] public object? value;
    public UiText? title;
    public UiButton? button;
    public UiText? currentEnumValue;
    [NotStored] public string[] enumNames = Array.Empty<string>();
    [NotStored] public Array enumValues = Array.Empty<object>();

    public override void InitializeGUI()
    {
        ed_InspectorLabel.Show(title, ed_StringUtility.SplitCamelCase(GetName()));
        if (button != null) button.OnClick.AddListener(OnClick);
        // Names and values are loaded only when the declared type is an enumeration. Otherwise
        // both arrays stay empty and OnClick returns at once.
        if (declaringType != null && declaringType.IsEnum)
        {
            enumNames = Enum.GetNames(declaringType);
            // Ascending by unsigned value, as the enumeration lists them.
            enumValues = Enum.GetValues(declaringType);
        }
    }

    /// <summary>
    /// The value is read as object, so the cache holds a boxed enum value that OnClick can compare
    /// and ToString can name.
    /// </summary>
    public override void OnUpdateGUI()
    {
        value = GetValue<object>();
        RefreshText();
    }

    /// <summary>The value's name, a flags combination joined by ", ", or the number of a value without a name; "null" when absent.</summary>
    public void RefreshText()
    {
        if (currentEnumValue != null) currentEnumValue.Text = value == null ? "null" : value.ToString() ?? "";
    }

    /// <summary>
    /// Finds the cached value in enumValues and moves to the next entry, wrapping at the end. With
    /// three values, index 0 goes to (0 + 1) % 3 = 1 and index 2 goes to (2 + 1) % 3 = 0. A value
    /// not in the list, such as null or a flags combination without a name, leaves at = -1 and
    /// steps to the first entry.
    /// </summary>
    public void OnClick()
    {
        if (enumValues.Length == 0) return;
        int at = -1;
        for (int i = 0; i < enumValues.Length; i++)
        {
            // Equals compares the boxed values by type and content; == on two objects would
            // compare references and find no match.
            if (!Equals(enumValues.GetValue(i), value)) continue;
            at = i;
            break;
        }
        value = enumValues.GetValue(at < 0 ? 0 : (at + 1) % enumValues.Length);
        // The text is refreshed from the cache here, so the new name appears without waiting for
        // the next OnUpdateGUI.
        RefreshText();
        SetValue(value);
    }

    public void OnGUIChanged() => SetValue(value);
}

/// <summary>A colour as four channels, each kept to 0..1: a number outside is clamped and its text rewritten.</summary>
[ed_TypeInspector(typeof(Color))]
public class ed_ColorInspector : ed_TypeInspector
{
    [NotStored] public Color value;
    public UiText? title;
    public UiInputField? input_r;
    public UiInputField? input_g;
    public UiInputField? input_b;
    public UiInputField? input_a;

    public override void InitializeGUI()
    {
        ed_InspectorLabel.Show(title, ed_StringUtility.SplitCamelCase(GetName()));
        if (input_r != null) input_r.OnValueChanged.AddListener(OnValueChange_R);
        if (input_g != null) input_g.OnValueChanged.AddListener(OnValueChange_G);
        if (input_b != null) input_b.OnValueChanged.AddListener(OnValueChange_B);
        if (input_a != null) input_a.OnValueChanged.AddListener(OnValueChange_A);
        foreach (var field in new[] { input_r, input_g, input_b, input_a }) ShowValueAfterEdit(field);
    }

    public override void OnUpdateGUI()
    {
        value = GetValue<Color>();
        if (input_r != null) input_r.Text = ed_NumberText.FormatChannel(value.r);
        if (input_g != null) input_g.Text = ed_NumberText.FormatChannel(value.g);
        if (input_b != null) input_b.Text = ed_NumberText.FormatChannel(value.b);
        if (input_a != null) input_a.Text = ed_NumberText.FormatChannel(value.a);
    }

    /// <summary>
    /// The last argument is the index into the Color: 0 is r, 1 is g, 2 is b and 3 is a. Each must
    /// match the field passed beside it, since Channel rewrites that field's text.
    /// </summary>
    public void OnValueChange_R(string text) => Channel(input_r, text, 0);
    public void OnValueChange_G(string text) => Channel(input_g, text, 1);
    public void OnValueChange_B(string text) => Channel(input_b, text, 2);
    public void OnValueChange_A(string text) => Channel(input_a, text, 3);

    /// <summary>
    /// Parses one channel, clamps it and writes the whole colour back. Typing a number of 1.5 gives
    /// clamped = 1 and outside = true, so the cache takes 1 and the field is rewritten; 0.25 passes
    /// unchanged and its text is left alone, which lets the player go on typing.
    /// </summary>
    private void Channel(UiInputField? field, string text, int channel)
    {
        if (!ed_NumberText.TryParse(text, out float parsed)) return;
        float clamped = Math.Clamp(parsed, 0f, 1f);
        // Clamp returns an in-range number unchanged, so an exact comparison is enough to tell
        // that it was cut.
        bool outside = clamped != parsed;
        // While refreshing, a channel already in range keeps its exact stored value.
        if (!ignoreSetValue || outside) value[channel] = clamped;
        if (outside && field != null) field.Text = ed_NumberText.FormatChannel(clamped);
        OnGUIChanged();
    }

    public void OnGUIChanged() => SetValue(value);
}

/// <summary>Shared by the vector and quaternion rows: one number field per component.</summary>
public abstract class ed_ComponentsInspector : ed_TypeInspector
{
    public UiText? title;
    public UiInputField? input_x;
    public UiInputField? input_y;
    public UiInputField? input_z;
    public UiInputField? input_w;

    /// <summary>
    /// The number of components in use, from 2 to 4. Get and Set are called with indices below it,
    /// and fields past it are neither listened to nor filled.
    /// </summary>
    protected abstract int Count { get; }

    protected abstract float Get(int i);

    /// <summary>
    /// Changes the cache only; the member follows when OnGUIChanged passes the cache to SetValue.
    /// </summary>
    protected abstract void Set(int i, float v);

    /// <summary>Reads the value into the cache.</summary>
    protected abstract void Read();

    public override void InitializeGUI()
    {
        ed_InspectorLabel.Show(title, ed_StringUtility.SplitCamelCase(GetName()));
        if (input_x != null) input_x.OnValueChanged.AddListener(OnValueChange_X);
        if (input_y != null) input_y.OnValueChanged.AddListener(OnValueChange_Y);
        // A template may carry more fields than the type has components, so z and w are wired only
        // when the type has them.
        if (input_z != null && Count > 2) input_z.OnValueChanged.AddListener(OnValueChange_Z);
        if (input_w != null && Count > 3) input_w.OnValueChanged.AddListener(OnValueChange_W);
        foreach (var field in new[] { input_x, input_y, Count > 2 ? input_z : null, Count > 3 ? input_w : null }) ShowValueAfterEdit(field);
    }

    public override void OnUpdateGUI()
    {
        // Show takes its numbers from the cache through Get, so the read has to come first.
        Read();
        Show(input_x, 0);
        Show(input_y, 1);
        Show(input_z, 2);
        Show(input_w, 3);
    }

    private void Show(UiInputField? field, int i)
    {
        if (field != null && i < Count) field.Text = ed_NumberText.Format(Get(i));
    }

    public void OnValueChange_X(string text) => Change(0, text);
    public void OnValueChange_Y(string text) => Change(1, text);
    public void OnValueChange_Z(string text) => Change(2, text);
    public void OnValueChange_W(string text) => Change(3, text);

    private void Change(int i, string text)
    {
        if (ignoreSetValue || i >= Count || !ed_NumberText.TryParse(text, out float parsed)) return;
        // Only this component changes; the others go back as they were last cached.
        Set(i, parsed);
        OnGUIChanged();
    }

    public abstract void OnGUIChanged();

    protected override void KeepStoredValue() => Read();

    /// <summary>The stored value with the given components in place of its own (null leaves one as it is), as the row would write it.</summary>
    public object? With(IReadOnlyList<float?> components)
    {
        // Starts from the stored value, so a null entry or a list shorter than Count keeps the
        // stored component. Stored (1, 2, 3) with [null, 5] gives (1, 5, 3).
        Read();
        for (int i = 0; i < Count && i < components.Count; i++)
            if (components[i] is float v) Set(i, v);
        // Cached boxes a copy of the struct, so the Read that follows restores the cache without
        // altering the result. Nothing is written to the member.
        var value = Cached;
        Read();
        return value;
    }

    /// <summary>The cached value, boxed.</summary>
    protected abstract object Cached { get; }

    /// <summary>Only the component of <paramref name="field"/> goes back (a valid x typed before a refused y stays).</summary>
    protected override object? Reverted(UiInputField field, object? before)
    {
        // IndexOf gives -1 for a field that is not one of the four; no arm below then yields a
        // component, and before is returned whole.
        int i = Array.IndexOf(new[] { input_x, input_y, input_z, input_w }, field);
        float? old = before switch
        {
            Vector2 v when i is >= 0 and < 2 => v[i],
            Vector3 v when i is >= 0 and < 3 => v[i],
            Vector4 v when i is >= 0 and < 4 => v[i],
            Quaternion q => i switch { 0 => q.x, 1 => q.y, 2 => q.z, 3 => q.w, _ => null },
            _ => null,
        };
        if (old is not float component) return before;
        // Combines the old component with the value stored now. If before is (1, 2, 3), the stored
        // value is (4, 7, 3) and the field is y, the result is (4, 2, 3). The second Read puts the
        // cache back to the stored value, and the boxed result stays as built.
        Read();
        Set(i, component);
        var value = Cached;
        Read();
        return value;
    }
}

[ed_TypeInspector(typeof(Vector2))]
public class ed_Vector2Inspector : ed_ComponentsInspector
{
    [NotStored] public Vector2 vector;
    protected override int Count => 2;
    protected override float Get(int i) => vector[i];
    /// <summary>
    /// Assigns into the struct in place, which works because vector is a field; through a property
    /// the indexer would act on a copy.
    /// </summary>
    protected override void Set(int i, float v) => vector[i] = v;
    protected override void Read() => vector = GetValue<Vector2>();
    protected override object Cached => vector;
    public override void OnGUIChanged() => SetValue(vector);
}

[ed_TypeInspector(typeof(Vector3))]
public class ed_Vector3Inspector : ed_ComponentsInspector
{
    [NotStored] public Vector3 vector;
    protected override int Count => 3;
    protected override float Get(int i) => vector[i];
    protected override void Set(int i, float v) => vector[i] = v;
    protected override void Read() => vector = GetValue<Vector3>();
    protected override object Cached => vector;
    public override void OnGUIChanged() => SetValue(vector);
}

[ed_TypeInspector(typeof(Vector4))]
public class ed_Vector4Inspector : ed_ComponentsInspector
{
    [NotStored] public Vector4 vector;
    protected override int Count => 4;
    protected override float Get(int i) => vector[i];
    protected override void Set(int i, float v) => vector[i] = v;
    protected override void Read() => vector = GetValue<Vector4>();
    protected override object Cached => vector;
    public override void OnGUIChanged() => SetValue(vector);
}

/// <summary>The raw components x, y, z, w, written as entered (not normalized).</summary>
[ed_TypeInspector(typeof(Quaternion))]
public class ed_QuaternionInspector : ed_ComponentsInspector
{
    [NotStored] public Quaternion quaternion;
    protected override int Count => 4;

    /// <summary>
    /// Any index other than 0, 1 or 2 means w, here and in Set, so callers must keep i within 0 to
    /// 3.
    /// </summary>
    protected override float Get(int i) => i switch { 0 => quaternion.x, 1 => quaternion.y, 2 => quaternion.z, _ => quaternion.w };

    protected override void Set(int i, float v)
    {
        switch (i)
        {
            case 0: quaternion.x = v; break;
            case 1: quaternion.y = v; break;
            case 2: quaternion.z = v; break;
            default: quaternion.w = v; break;
        }
    }

    protected override void Read() => quaternion = GetValue<Quaternion>();
    protected override object Cached => quaternion;
    public override void OnGUIChanged() => SetValue(quaternion);
}

/// <summary>Shared by the reference rows: the reference's text form ("null", or the name and kind) in a field that does not write back.</summary>
public abstract class ed_ReferenceInspector<T> : ed_TypeInspector where T : EngineObject
{
    [NotStored] public T? value;
    public UiText? title;
    public UiInputField? dropbox;

    public override void InitializeGUI()
    {
        ed_InspectorLabel.Show(title, ed_StringUtility.SplitCamelCase(GetName()));
        if (dropbox != null) dropbox.Interactable = false;
    }

    public override void OnUpdateGUI()
    {
        value = GetValue<T>();
        if (dropbox != null) dropbox.Text = ed_EngineObjectInspector.Describe(value);
    }

    /// <summary>
    /// Changes the reference from code, since the text field is not interactable. The shown text
    /// catches up at the next OnUpdateGUI.
    /// </summary>
    public void OnValueChange(T? reference)
    {
        value = reference;
        SetValue(reference);
    }

    public void OnGUIChanged() => SetValue(value);
}

[ed_TypeInspector(typeof(EngineObject))]
public class ed_EngineObjectInspector : ed_ReferenceInspector<EngineObject>
{
    /// <summary>
    /// Used by all rows derived from ed_ReferenceInspector, so references read alike. A Material
    /// named Steel becomes "Steel (Material)", with the kind taken from the runtime type rather
    /// than the declared one.
    /// </summary>
    public static string Describe(EngineObject? o) => o == null ? "null" : $"{o.Name} ({o.GetType().Name})";
}

[ed_TypeInspector(typeof(Material))]
public class ed_MaterialInspector : ed_ReferenceInspector<Material>
{
}

/// <summary>A scene object reference: read, shown as nothing.</summary>
[ed_TypeInspector(typeof(SceneObject))]
public class ed_SceneObjectInspector : ed_TypeInspector
{
    [NotStored] public SceneObject? value;

    public override bool useDefaultSkin => false;

    /// <summary>
    /// The value is read once here and not again, as OnUpdateGUI is empty; OnGUIChanged writes back
    /// that same reference.
    /// </summary>
    public override void InitializeGUI() => value = GetValue<SceneObject>();

    public override void OnUpdateGUI() { }

    public void OnValueChange(SceneObject? reference) { }

    public void OnGUIChanged() => SetValue(value);
}

/// <summary>A component reference: shown as nothing.</summary>
[ed_TypeInspector(typeof(Component))]
public class ed_ComponentInspector : ed_TypeInspector
{
    public override bool useDefaultSkin => false;

    public override void InitializeGUI() { }

    public override void OnUpdateGUI() { }
}

/// <summary>
/// A collection: its title, and for an array of 1 to 32 elements one row per element. Element
/// edits stay in the row's own copy (a warning says so): the member is not changed.
/// </summary>
[ed_TypeInspector(typeof(System.Collections.ICollection))]
public class ed_ICollectionInspector : ed_TypeInspector
{
    public const int MAX_COLLECTION_LENGTH = 32;

    [NotStored] public System.Collections.ICollection? value;
    [NotStored] public object?[]? array;
    public UiText? title;
    public UiRect? collection;

    public override void InitializeGUI()
    {
        ed_InspectorLabel.Show(title, ed_StringUtility.SplitCamelCase(GetName()));
        value = GetValue<System.Collections.ICollection>();
        if (value == null) return;
        // ICollection has no indexer, so the elements are copied to an array that the child rows
        // can address by index.
        array = Copy(value);
        BuildRows();
    }

    private void BuildRows()
    {
        // Old rows go before the checks below, so a collection that becomes empty or grows past
        // the limit is left with no stale rows.
        if (collection != null) ed_InspectorGUI.DestroyChildren(collection.Transform);
        if (array == null || array.Length < 1 || array.Length > MAX_COLLECTION_LENGTH) return;
        // Rows depend on the declared type, not the runtime one: a member declared as a list shows
        // its title only.
        if (declaringType == null || !declaringType.IsArray || collection == null) return;
        var elementType = declaringType.GetElementType()!;
        string label = elementType.FullName ?? elementType.Name;
        // Drops the namespace: "System.Int32" has its last dot at 6 and gives "Int32". Without a
        // dot, -1 + 1 = 0 keeps the whole name.
        label = label[(label.LastIndexOf('.') + 1)..];
        for (int i = 0; i < array.Length; i++)
        {
            var row = ed_InspectorResolver.GetInspector(elementType);
            // The index is set before Initialize hands over ReadElement and SetValueAtIndex,
            // because both find their element by it.
            row.SetIndexInCollection(i);
            row.ownerCollection = this;
            row.Initialize(label, ReadElement, SetValueAtIndex);
            row.Transform.SetParent(collection.Transform, worldPositionStays: false);
        }
    }

    /// <summary>
    /// An index outside the current copy reads as null instead of throwing.
    /// </summary>
    private object? ReadElement(int i) => array != null && i >= 0 && i < array.Length ? array[i] : null;

    public void SetValueAtIndex(int i, object? v)
    {
        Log.Warning("Setting values in a collection is not supported yet!", this);
        // The edit lasts only until the next OnUpdateGUI with a non-null collection, which
        // replaces the copy with the member's elements.
        if (array != null && i >= 0 && i < array.Length) array[i] = v;
    }

    public override void OnUpdateGUI()
    {
        var fresh = GetValue<System.Collections.ICollection>();
        // A member that has become null leaves the previous copy and its rows in place.
        if (fresh == null) return;
        // Taken before array is replaced, with a missing copy counted as 0. Going from null to
        // five elements compares 5 with 0 and builds rows; three to three keeps the existing ones.
        int previous = array?.Length ?? 0;
        value = fresh;
        array = Copy(fresh);
        // Same count: the element rows read the new copy themselves.
        if (array.Length != previous) BuildRows();
    }

    public void OnGUIChanged() => SetValue(value);

    private static object?[] Copy(System.Collections.ICollection c)
    {
        var copy = new object?[c.Count];
        int i = 0;
        foreach (var e in c)
        {
            // The size is fixed by Count, so extra elements from the enumerator are dropped, and
            // missing ones would leave nulls at the end.
            if (i >= copy.Length) break;
            copy[i++] = e;
        }
        return copy;
    }
}

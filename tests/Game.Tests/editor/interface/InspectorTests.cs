/*
 * Tests the editor's inspector panel from typed text to stored value. Selected places an object
 * with an InspectorProbe and selects it, which builds the rows; Row finds one by the member name
 * it shows; the test types or clicks and then reads the probe, the undo stack and the component's
 * diff. The probe and its helper types offer members of many kinds, among them failing, read-only
 * and self-holding ones. Release ends an edit gesture, and writes within one gesture share an undo
 * step. Number texts depend on the static App.Culture, which the constructor sets and Dispose puts
 * back.
 */
using System.Globalization;
using System.Reflection;
using Orbitkin.Content.Editor;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Editor;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.Editor;

/// <summary>
/// The order of the values matters: a click on the row moves to the next one and from Run back to
/// Idle.
/// </summary>
public enum ProbeMode
{
    Idle,
    Walk,
    Run,
}

/// <summary>A component with one member of each kind the inspector shows.</summary>
public sealed class InspectorProbe : Behaviour
{
    public int count = 5;
    public float speed = 5f;
    /// <summary>
    /// Starts as null, which its row shows as the text "null".
    /// </summary>
    public string? label;
    public Color tint = Color.white;
    public ProbeMode mode;
    public Vector3 offset;
    public ProbeInner? inner = new();
    public ProbePair pair;
    /// <summary>
    /// Its next stays null, so nested sections below the first are built from the declared type and
    /// not from an existing object.
    /// </summary>
    public ProbeNode chain = new();
    /// <summary>
    /// The array gets a row per element, the list below it just a title.
    /// </summary>
    public float[] weights = { 1f, 2f };
    public List<int> steps = new() { 1, 2, 3 };
    private float _fragile = 1f;
    private float _hidden = 3f;

    /// <summary>Stores what it can (nothing below 0), then complains about a negative value.</summary>
    public float Fragile
    {
        get => _fragile;
        set
        {
            // The store comes before the throw: after writing -4 the field holds 0, which is
            // neither the typed value nor the earlier one, so a recorder has to read the property
            // back.
            _fragile = Math.Max(0f, value);
            if (value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "Fragile cannot be negative.");
        }
    }

    /// <summary>
    /// Has no setter, so the panel is expected to leave it out, as it does the private field behind
    /// it.
    /// </summary>
    public float Hidden => _hidden;

    public float Broken
    {
        // The setter below, though empty, makes this an editable member, so the panel tries to
        // read it and meets the exception.
        get => throw new InvalidOperationException("the sensor is gone");
        set { }
    }
}

/// <summary>A type that holds itself: its nested sections must end.</summary>
public sealed class ProbeNode
{
    public float depth;
    public ProbeNode? next;
}

/// <summary>
/// A class, so a row that writes x changes the very object the probe holds. Compare ProbePair,
/// where the row gets a copy.
/// </summary>
public sealed class ProbeInner
{
    /// <summary>
    /// Row takes the first match by name, so another float row called x earlier in the panel would
    /// be found in place of this one.
    /// </summary>
    public float x = 1f;
}

/// <summary>
/// A structure, so an edit of one field has to be written back through the probe's pair member, or
/// it would be lost with the copy.
/// </summary>
public struct ProbePair
{
    public float a;
    public float b;
}

/// <summary>
/// The attribute keeps this component out of the panel, even when engine components are shown.
/// </summary>
[ed_JsonIgnore]
public sealed class HiddenSupport : Behaviour
{
    public int value;
}

public sealed class InspectorTests : IDisposable
{
    private readonly EditorFixture _editor = new(templates: InspectorContent.Register);
    /// <summary>
    /// Read before the constructor body sets en-US, so that Dispose can restore the culture in
    /// force before.
    /// </summary>
    private readonly CultureInfo _culture = App.Culture;
    private readonly ed_Inspector _inspector;
    private readonly UiRect _window;

    public InspectorTests()
    {
        App.Culture = CultureInfo.GetCultureInfo("en-US");
        // A window on the right, as in the editor: the rest of the screen is the level's.
        var canvas = new SceneObject("Canvas").AddComponent<UiCanvas>();
        _window = UiRect.Create("Inspector Window", canvas.UiRect, new Vector2(340f, 600f));
        // Anchors and pivot all at (1, 1) hold the window in a corner, which leaves the middle of
        // the screen free for the test that drags the selection handle there.
        _window.AnchorMin = _window.AnchorMax = _window.Pivot = Vector2.One;
        _inspector = InspectorContent.BuildPanel(_window);
        _editor.Step();
    }

    public void Dispose()
    {
        App.Culture = _culture;
        _editor.Dispose();
    }

    /// <summary>
    /// The probe is added before the selection, because selecting builds the rows from the
    /// components then present. A test that sets a probe field directly afterwards must call
    /// RebuildInspector before it reads the row. Building the rows also logs the failure of Broken,
    /// so the error list is not empty after this call.
    /// </summary>
    private (SceneObject Object, InspectorProbe Probe) Selected()
    {
        var o = EditorFixture.Placed("Probe", new Vector3(1f, 2.5f, -3f));
        var probe = o.AddComponent<InspectorProbe>();
        ed_Selection.SetSelection(o);
        return (o, probe);
    }

    /// <summary>
    /// Searches nested rows too and throws if no row has the name. Names are those the row shows:
    /// "Position" for the transform's row, where the diff's key is "position".
    /// </summary>
    private T Row<T>(string name) where T : ed_TypeInspector =>
        _inspector.componentEditors.SelectMany(e => e.SceneObject.FindAllInChildren<T>()).First(r => r.GetName() == name);

    /// <summary>
    /// Gives an empty dictionary for a component without recorded changes, so a test can ask for a
    /// key without checking first.
    /// </summary>
    private static Dictionary<string, object?> Diff(Component c) =>
        ed_MetaDataComponent.Of(c.SceneObject).metadata.componentDiff.modifiedValues.TryGetValue(c, out var d) ? d : new();

    /// <summary>A tap released on the interface: the end of one edit gesture.</summary>
    private void Release()
    {
        // The pointer goes to the window first, so that the tap lands on the interface and not on
        // the level. Press and release each get a step, so that both states are seen in a frame.
        _editor.Input.MoveMouse(_window.WorldRect.center);
        _editor.Input.SetMouseButton(0, true);
        _editor.Step();
        _editor.Input.SetMouseButton(0, false);
        _editor.Step();
    }

    [Fact]
    public void Typing_12_over_5_records_one_step_whose_undo_restores_5_and_takes_the_edit_out_of_the_diff_again()
    {
        var (_, probe) = Selected();
        var row = Row<ed_IntInspector>("count");
        Assert.Equal("5", row.input!.Text);

        // Closes whatever gesture is open, so the step counted below belongs to the typing alone.
        Release();
        // The empty text is no number and writes nothing. "1" and "12" both write, but share the
        // step made by the first, which is why one undo goes from 12 to 5 and not to 1.
        row.input.Text = "";
        row.input.Text = "1";
        row.input.Text = "12";
        Assert.Equal(12, probe.count);
        Assert.Single(Undo.instance.undoStack);
        Assert.Equal("Set count", Undo.GetCurrentUndo());
        Assert.Equal(12, Diff(probe)["count"]);

        Undo.PerformUndo();
        Assert.Equal(5, probe.count);
        Assert.Equal("5", row.input.Text);
        // The undo took the edit out of the level file's record too; the refresh wrote nothing, no new step.
        Assert.Empty(Undo.instance.undoStack);
        // The key must be gone, not set to 5: an entry would still mark the member as changed in
        // the level file.
        Assert.False(Diff(probe).ContainsKey("count"));
        Undo.PerformRedo();
        Assert.Equal(12, Diff(probe)["count"]);
        // Back to 5 with an empty undo stack, the state the next checks start from.
        Undo.PerformUndo();

        // A field left empty shows the stored value again when its edit ends, and writes nothing.
        row.input.ActivateInputField();
        row.input.Text = "";
        row.input.DeactivateInputField();
        Assert.Equal("5", row.input.Text);
        Assert.Empty(Undo.instance.undoStack);

        // The next gesture is a step of its own.
        Release();
        row.input.Text = "7";
        Release();
        row.input.Text = "8";
        // Two gestures, two steps: 5 to 7 and 7 to 8.
        Assert.Equal(2, Undo.instance.undoStack.Count);
    }

    [Theory]
    [InlineData("en-US", "5.", "5.2")]
    [InlineData("de-DE", "5,", "5,2")]
    public void A_gesture_whose_first_write_keeps_the_value_records_no_step(string culture, string first, string second)
    {
        // Set before the row is built and read, as the culture decides the decimal sign: a comma
        // for de-DE.
        App.Culture = CultureInfo.GetCultureInfo(culture);
        var (_, probe) = Selected();
        var row = Row<ed_FloatInspector>("speed");
        Release();
        // "5." and "5," read as 5, the value already stored, so the gesture's first write changes
        // nothing. The 5.2 that follows belongs to the same gesture and gets no step either, yet
        // it reaches both the member and the diff.
        row.input!.Text = first;
        row.input.Text = second;
        Assert.Equal(5.2f, probe.speed);
        Assert.Empty(Undo.instance.undoStack);
        Assert.Equal(5.2f, Diff(probe)["speed"]);
    }

    [Fact]
    public void A_setter_that_throws_is_logged_and_the_diff_takes_the_value_read_back()
    {
        var (_, probe) = Selected();
        var row = Row<ed_FloatInspector>("Fragile");
        Release();
        row.input!.Text = "-4";
        Assert.Contains(_editor.Errors, e => e.Contains("Fragile cannot be negative.", StringComparison.Ordinal));
        Assert.Equal(0f, probe.Fragile);
        // The diff holds the 0 that the setter stored, not the typed -4. The step is kept although
        // the setter threw, so the undo below can return to 1.
        Assert.Equal(0f, Diff(probe)["Fragile"]);
        Assert.Equal("Set Fragile", Undo.GetCurrentUndo());
        Undo.PerformUndo();
        Assert.Equal(1f, probe.Fragile);
    }

    [Fact]
    public void The_panel_shows_what_a_designer_edits_and_hides_the_rest()
    {
        var o = EditorFixture.Placed("Planet", Vector3.Zero);
        o.AddComponent<MeshHolder>();
        o.AddComponent<HiddenSupport>();
        o.AddComponent<InspectorProbe>();
        o.AddComponent<InspectorProbe>();
        ed_Selection.SetSelection(o);
        var labels = _inspector.componentEditors.Select(e => e.target!.GetType()).ToList();
        // Two components of one type get a section each, after the transform. MeshHolder and
        // HiddenSupport get none.
        Assert.Equal(new[] { typeof(Transform), typeof(InspectorProbe), typeof(InspectorProbe) }, labels);
        var section = _inspector.componentEditors[1].Transform.Parent!.SceneObject;
        Assert.Equal(typeof(InspectorProbe).FullName, section.Name);

        // Keeps the component's own member rows: a row inside a nested object has a parent, and a
        // collection's element has an index of 0 or more.
        var names = _inspector.componentEditors[1].SceneObject.FindAllInChildren<ed_TypeInspector>().Where(r => r.parent == null && r.index < 0).Select(r => r.GetName()).ToList();
        // Enabled is inherited and still shown, while the inherited Name and Tag are not.
        Assert.Contains("Enabled", names);
        Assert.Contains("Fragile", names);
        Assert.Contains("count", names);
        Assert.DoesNotContain("Name", names);
        Assert.DoesNotContain("Tag", names);
        Assert.DoesNotContain("Hidden", names);
        Assert.DoesNotContain("_hidden", names);
        // A getter that fails is logged; the rows after it are built all the same.
        Assert.Contains(_editor.Errors, e => e.Contains("Broken could not be read: the sensor is gone", StringComparison.Ordinal));
        Assert.Contains("weights", names);
        // Sections of a type that holds itself stop at a fixed depth.
        var chain = _inspector.componentEditors[1].SceneObject.FindAllInChildren<ed_ObjectInspector>().Count(r => r.declaringType == typeof(ProbeNode));
        // One section for chain itself and one for each further level down to MaxDepth. Without
        // the limit, building the rows of a type that holds itself would not end.
        Assert.Equal(ed_ObjectInspector.MaxDepth + 1, chain);

        // The same object again does not rebuild; the full inspector shows the engine's components.
        var before = _inspector.componentEditors[0];
        ed_Selection.SetSelection(o);
        Assert.Same(before, _inspector.componentEditors[0]);
        ed_Inspector.showEngineComponents = true;
        // Called directly because selecting the same object again does not rebuild, as just shown.
        _inspector.RebuildInspector(o);
        Assert.Contains(_inspector.componentEditors, e => e.target is MeshHolder);
        Assert.DoesNotContain(_inspector.componentEditors, e => e.target is HiddenSupport or ed_MetaDataComponent);

        ed_Selection.Clear();
        Assert.Empty(_inspector.componentEditors);
    }

    [Fact]
    public void Every_engine_component_type_but_the_transform_and_the_light_is_hidden_with_the_planet()
    {
        // Collects the public component types by reflection, so a component newly added to the
        // engine fails this test until it is listed in IgnoredComponentsInInspector.
        var engineTypes = typeof(Component).Assembly.GetTypes()
            .Where(t => t.IsPublic && typeof(Component).IsAssignableFrom(t) && t != typeof(Transform) && t != typeof(Light));
        // Gathers the names instead of a count, so that a failure tells which types are missing.
        var missing = engineTypes.Where(t => !ed_Config.IgnoredComponentsInInspector.Contains(t)).Select(t => t.FullName).ToList();
        Assert.Empty(missing);
        Assert.Contains(typeof(Orbitkin.Game.Worlds.World), ed_Config.IgnoredComponentsInInspector);
        Assert.DoesNotContain(typeof(Transform), ed_Config.IgnoredComponentsInInspector);
        Assert.DoesNotContain(typeof(Light), ed_Config.IgnoredComponentsInInspector);
    }

    // ---- the resolver ----

    [ed_TypeInspector(typeof(Behaviour))]
    public sealed class AnyBehaviourRow : ed_TypeInspector
    {
        /// <summary>
        /// Empty bodies will do: the resolver test looks at which row type is chosen and never at
        /// what it shows.
        /// </summary>
        public override void InitializeGUI() { }
        public override void OnUpdateGUI() { }
    }

    /// <summary>
    /// Names the probe's type itself, whereas the row above accepts it merely as a kind of
    /// Behaviour.
    /// </summary>
    [ed_TypeInspector(typeof(InspectorProbe))]
    public sealed class ProbeRow : ed_TypeInspector
    {
        public override void InitializeGUI() { }
        public override void OnUpdateGUI() { }
    }

    [Fact]
    public void The_resolver_prefers_an_exact_template_then_the_first_accepting_one_and_pools_its_choice()
    {
        // "Aaa" lists before every other template and accepts the probe; "Zzz" names it exactly.
        Resources.RegisterTemplate(InspectorContent.Folder + "Aaa", () => RowTemplate<AnyBehaviourRow>());
        Resources.RegisterTemplate(InspectorContent.Folder + "Zzz", () => RowTemplate<ProbeRow>());
        // Null makes the resolver look up the templates again, so that it finds the two just
        // registered.
        ed_InspectorResolver.inspectorLookup = null;

        // "Aaa" comes first and would accept the probe, yet the exact "Zzz" wins. HiddenSupport
        // has no exact template, so there the order decides and "Aaa" is taken.
        Assert.IsType<ProbeRow>(ed_InspectorResolver.GetInspector(typeof(InspectorProbe)));
        Assert.IsType<AnyBehaviourRow>(ed_InspectorResolver.GetInspector(typeof(HiddenSupport)));
        Assert.IsType<ed_EnumInspector>(ed_InspectorResolver.GetInspector(typeof(ProbeMode)));
        Assert.IsType<ed_ICollectionInspector>(ed_InspectorResolver.GetInspector(typeof(float[])));
        Assert.IsType<ed_ICollectionInspector>(ed_InspectorResolver.GetInspector(typeof(List<int>)));
        Assert.IsType<ed_StringInspector>(ed_InspectorResolver.GetInspector(typeof(string)));
        Assert.IsType<ed_ComponentInspector>(ed_InspectorResolver.GetInspector(typeof(Transform)));
        var nested = ed_InspectorResolver.GetInspector(typeof(ProbeInner));
        Assert.IsType<ed_ObjectInspector>(nested);

        // Chosen once: with the templates forgotten, a known type still copies its template...
        ed_InspectorResolver.inspectorLookup!.Clear();
        Assert.IsType<ProbeRow>(ed_InspectorResolver.GetInspector(typeof(InspectorProbe)));
        // ...and a new type that nothing accepts gets a fresh generic row every time.
        var first = ed_InspectorResolver.GetInspector(typeof(ProbePair));
        var second = ed_InspectorResolver.GetInspector(typeof(ProbePair));
        Assert.Equal("Generic Object Inspector: " + typeof(ProbePair).FullName, first.Name);
        Assert.NotSame(first, second);
        // The generic row is not pooled, in contrast to a chosen template, which fits the two
        // different instances above.
        Assert.False(ed_InspectorResolver.inspectorPool!.ContainsKey(typeof(ProbePair)));
    }

    private static SceneObject RowTemplate<T>() where T : ed_TypeInspector, new()
    {
        var o = new SceneObject("Row");
        o.AddComponent<T>();
        return o;
    }

    // ---- values ----

    [Theory]
    [InlineData("en-US", "1,234.5", 1234.5f)]
    [InlineData("en-US", " -2.5E3 ", -2500f)]
    [InlineData("en-US", "", float.NaN)]
    [InlineData("en-US", "-", float.NaN)]
    [InlineData("en-US", "1e99", float.NaN)]
    [InlineData("de-DE", "1.234,5", 1234.5f)]
    [InlineData("de-DE", "2,5e-1", 0.25f)]
    [InlineData("de-DE", "1.000,5", 1000.5f)]
    // A point that does not group three digits is no German number: not 25, not 100.
    [InlineData("de-DE", "2.5", float.NaN)]
    [InlineData("de-DE", "1.00", float.NaN)]
    public void Floats_read_in_the_players_culture(string culture, string text, float expected)
    {
        App.Culture = CultureInfo.GetCultureInfo(culture);
        bool ok = ed_NumberText.TryParse(text, out float value);
        // An expected NaN stands for "must be refused". It needs IsNaN, because NaN compared with
        // == is unequal even to itself. "1e99" is refused too: it exceeds the range of a float and
        // must not come through as infinity.
        Assert.Equal(!float.IsNaN(expected), ok);
        if (ok) Assert.Equal(expected, value);
    }

    [Theory]
    [InlineData("en-US", 1234567.8f, "1234568", "1234568")]
    [InlineData("en-US", 0.000000001f, "1E-09", "1e-09")]
    [InlineData("en-US", -2.5f, "-2.5", "-2.5")]
    [InlineData("de-DE", 2.5f, "2,5", "2,5")]
    [InlineData("de-DE", 123456789f, "1,234568E+08", "1,234568e+08")]
    public void Floats_show_seven_digits_in_the_players_culture(string culture, float value, string shown, string channel)
    {
        App.Culture = CultureInfo.GetCultureInfo(culture);
        // Seven significant digits: 1234567.8 rounds to 1234568, and 123456789 needs nine digits,
        // so it turns to an exponent. In these cases the channel format differs just in its small
        // "e".
        Assert.Equal(shown, ed_NumberText.Format(value));
        Assert.Equal(channel, ed_NumberText.FormatChannel(value));
    }

    [Theory]
    [InlineData("en-US", " -42 ", -42)]
    [InlineData("de-DE", "+7", 7)]
    [InlineData("en-US", "4.2", null)]
    [InlineData("de-DE", "1.000", null)]
    public void Whole_numbers_take_a_sign_and_blanks_only(string culture, string text, int? expected)
    {
        App.Culture = CultureInfo.GetCultureInfo(culture);
        // An expected null means refusal. "1.000" is refused here although the float parser takes
        // such a point as German digit grouping, as in "1.000,5".
        Assert.Equal(expected.HasValue, ed_NumberText.TryParse(text, out int value));
        if (expected.HasValue) Assert.Equal(expected.Value, value);
    }

    [Fact]
    public void Colour_channels_are_clamped_and_their_text_rewritten()
    {
        var (_, probe) = Selected();
        probe.tint = new Color(0.5f, 3f, 0.25f, 1f);
        _inspector.RebuildInspector(probe.SceneObject);
        var row = Row<ed_ColorInspector>("tint");
        Assert.Equal("1", row.input_g!.Text);
        // The row shows the clamped "1", but showing must not write: the stored 3 stays until an
        // edit.
        Assert.Equal(3f, probe.tint.g);

        Release();
        row.input_r!.Text = "2";
        Assert.Equal("1", row.input_r.Text);
        // Typing red writes the whole colour with its channels clamped, so green drops from 3 to 1
        // along with it.
        Assert.Equal(new Color(1f, 1f, 0.25f, 1f), probe.tint);
        row.input_b!.Text = "-0.5";
        Assert.Equal("0", row.input_b.Text);
        Assert.Equal(0f, probe.tint.b);
        // Red and blue were typed without a release in between, so they share a step.
        Assert.Single(Undo.instance.undoStack);
    }

    [Theory]
    [InlineData(ProbeMode.Idle, ProbeMode.Walk)]
    [InlineData(ProbeMode.Run, ProbeMode.Idle)]
    [InlineData((ProbeMode)42, ProbeMode.Idle)]
    public void A_click_steps_an_enumeration_to_its_next_value(ProbeMode from, ProbeMode to)
    {
        var (o, probe) = Selected();
        probe.mode = from;
        _inspector.RebuildInspector(o);
        var row = Row<ed_EnumInspector>("mode");
        // 42 is no declared value: it shows as "42", and the click below takes it to the first
        // value, Idle.
        Assert.Equal(from.ToString(), row.currentEnumValue!.Text);
        row.button!.Press();
        Assert.Equal(to, probe.mode);
        Assert.Equal(to.ToString(), row.currentEnumValue.Text);
        Assert.Equal(to, Diff(probe)["mode"]);
    }

    [Fact]
    public void Text_collections_and_nested_values_edit_as_designers_expect()
    {
        var (o, probe) = Selected();
        var label = Row<ed_StringInspector>("label");
        // A null string and the text "null" look alike here. The edit below gives a text that
        // differs from both.
        Assert.Equal("null", label.input!.Text);
        label.input.Text = "nullx";
        Assert.Equal("nullx", probe.label);

        // Arrays show a row per element that edits only the row's copy; lists show their title alone.
        var weights = Row<ed_ICollectionInspector>("weights");
        var elements = weights.collection!.SceneObject.FindAllInChildren<ed_FloatInspector>();
        Assert.Equal(2, elements.Count);
        Assert.Equal("2", elements[1].input!.Text);
        // Typing 9 into the second element leaves the array's 2 alone and logs a warning instead.
        elements[1].input!.Text = "9";
        Assert.Equal(2f, probe.weights[1]);
        Assert.Contains("Setting values in a collection is not supported yet!", _editor.Warnings);
        Assert.Empty(Row<ed_ICollectionInspector>("steps").collection!.SceneObject.FindAllInChildren<ed_TypeInspector>());

        // A nested class is edited in place: its step is on its member, the diff on the component's.
        Release();
        Row<ed_FloatInspector>("x").input!.Text = "4";
        Assert.Equal(4f, probe.inner!.x);
        Assert.Equal("Set x", Undo.GetCurrentUndo());
        // The diff is keyed by the component's member, "inner", and holds the same object, so it
        // sees later changes to x as well.
        Assert.Same(probe.inner, Diff(probe)["inner"]);

        // A nested structure is a copy, written back through its member: one step there, its diff.
        Release();
        Row<ed_FloatInspector>("a").input!.Text = "6";
        Assert.Equal(6f, probe.pair.a);
        Assert.Equal("Set pair", Undo.GetCurrentUndo());
        Assert.Equal(new ProbePair { a = 6f }, Diff(probe)["pair"]);
        // The step was made on pair, so undoing it puts the whole structure back, and the row of
        // its field a must be refreshed to "0" as well.
        Undo.PerformUndo();
        Assert.Equal(0f, probe.pair.a);
        Assert.Equal("0", Row<ed_FloatInspector>("a").input!.Text);

        // Without an owner there is nothing to write into: the rows are read-only.
        probe.inner = null;
        _inspector.RebuildInspector(o);
        // The row still exists although inner is null, as the section follows the declared type.
        var orphan = Row<ed_FloatInspector>("x");
        Assert.True(orphan.IsReadOnly);
        Assert.False(orphan.input!.Interactable);
    }

    [Fact]
    public void Editing_one_component_of_a_vector_keeps_the_others_exact()
    {
        var (o, probe) = Selected();
        probe.offset = new Vector3(0.123456789f, 1f / 3f, 7f);
        _inspector.RebuildInspector(o);
        var row = Row<ed_Vector3Inspector>("offset");
        Assert.Equal("0.1234568", row.input_x!.Text);
        // The texts of x and y are rounded to seven digits. Reading all three fields back on a
        // write would store 0.1234568 for x, so an edit of z has to keep the stored x and y.
        row.input_z!.Text = "8";
        Assert.Equal(new Vector3(0.123456789f, 1f / 3f, 8f), probe.offset);
    }

    [Fact]
    public void The_transform_rows_record_their_pose_with_invariant_messages_and_only_position_is_diffed()
    {
        App.Culture = CultureInfo.GetCultureInfo("de-DE");
        var (o, _) = Selected();
        var position = Row<ed_Vector3Inspector>("Position");
        Assert.Equal("2,5", position.input_y!.Text);

        Release();
        position.input_x!.Text = "4";
        Assert.Equal(new Vector3(4f, 2.5f, -3f), o.Transform.Position);
        // The message names the pose before the edit, written with a point even though the fields
        // use the German comma: "2.5" here, "2,5" in the row.
        Assert.Equal("Set Position: (1, 2.5, -3)", Undo.GetCurrentUndo());
        var transformDiff = Diff(o.Transform);
        Assert.Equal(new Vector3(4f, 2.5f, -3f), transformDiff["position"]);

        Release();
        Row<ed_Vector3Inspector>("Scale").input_z!.Text = "2,5";
        Assert.Equal(new Vector3(1f, 1f, 2.5f), o.Transform.LocalScale);
        Assert.Equal("Set Scale: (1, 1, 1)", Undo.GetCurrentUndo());
        // The scale has changed by now but adds no key. The position's entry comes from the edit
        // before.
        Assert.Equal(new[] { "position" }, Diff(o.Transform).Keys);

        Undo.PerformUndo();
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        Assert.Equal("1", Row<ed_Vector3Inspector>("Scale").input_z!.Text);
    }

    [Fact]
    public void The_position_row_follows_the_handle_while_it_drags()
    {
        var o = EditorFixture.Placed("Box", Vector3.Zero);
        o.AddComponent<MeshHolder>().SharedMesh = Primitives.CreateQuad();
        o.AddComponent<MeshRenderer>();
        ed_Selection.SetSelection(o);
        var row = Row<ed_Vector3Inspector>("Position");
        Vector2 centre = _editor.Camera.WorldToScreen(Vector3.Zero);
        // A little off the centre, near the horizontal through it. The InUse check below proves
        // that the press caught the handle, without which the moves would drag nothing.
        var grab = centre + new Vector2(60f, 3f);
        _editor.Input.MoveMouse(grab).SetMouseButton(0, true);
        _editor.Step();
        Assert.True(ed_SelectionHandle.instance.InUse());
        var shown = new List<string>();
        for (int i = 1; i <= 3; i++)
        {
            // Measured from the grab point, so the pointer stands 40, 80 and 120 to the right of
            // it in the three frames.
            _editor.Input.MoveMouse(grab + new Vector2(40f * i, 0f));
            _editor.Step();
            shown.Add(row.input_x!.Text);
            Assert.Equal(ed_NumberText.Format(o.Transform.Position.x), row.input_x.Text);
        }
        _editor.Input.SetMouseButton(0, false);
        _editor.Step();
        // Three different texts prove that the object moved each time. The comparison in the loop
        // would also pass if object and row both stood still.
        Assert.Equal(3, shown.Distinct().Count());
    }

    [Fact]
    public void The_rotation_row_shows_world_angles_and_writes_local_ones()
    {
        var parent = EditorFixture.Placed("Parent", Vector3.Zero);
        parent.Transform.Rotation = Quaternion.Euler(0f, 0f, 30f);
        var child = EditorFixture.Placed("Child", Vector3.One, parent);
        ed_Selection.SetSelection(child);
        var rotation = Row<ed_Vector3Inspector>("Rotation");
        // The child has no turn of its own, so the 30 shown is its parent's.
        Assert.Equal("30", rotation.input_z!.Text);

        Release();
        rotation.input_z.Text = "10";
        // The typed 10 becomes the turn under the parent, which makes 40 in the world. Angles are
        // compared with a tolerance because Euler conversion is not exact.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 0f, 10f), child.Transform.LocalRotation) < 1e-3f);
        // The message gives the earlier local angles, 0, and not the 30 that the row showed.
        Assert.Equal("Set Rotation: (0, 0, 0)", Undo.GetCurrentUndo());
    }

    /// <summary>The rotation row's three texts once the panel is built afresh for <paramref name="o"/>.</summary>
    private string[] RotationShown(SceneObject o)
    {
        // Selecting the same object again would not rebuild the panel. Clearing first makes the
        // texts come from the stored rotation and not from what was typed.
        ed_Selection.Clear();
        _editor.Step();
        ed_Selection.SetSelection(o);
        _editor.Step();
        var row = Row<ed_Vector3Inspector>("Rotation");
        return new[] { row.input_x!.Text, row.input_y!.Text, row.input_z!.Text };
    }

    [Fact]
    public void A_rotation_typed_in_degrees_shows_back_as_typed_also_after_the_level_is_saved_and_opened()
    {
        // Covers each whole degree about z, then turns about several axes and fractions of up to
        // seven digits. Texts are compared, so an equal angle written another way, such as -90 for
        // 270, would fail.
        var typed = Enumerable.Range(0, 360).Select(z => new[] { "0", "0", z.ToString(CultureInfo.InvariantCulture) })
            .Concat(new[]
            {
                new[] { "30", "45", "60" }, new[] { "10", "350", "270" }, new[] { "0", "0", "12.5" },
                new[] { "0", "0", "0.25" }, new[] { "15", "0", "33.75" }, new[] { "0", "0", "123.4567" }, new[] { "0", "0", "12.34567" },
            }).ToList();
        var objects = new List<SceneObject>();
        foreach (var angles in typed)
        {
            var o = EditorFixture.Placed("Turned " + objects.Count, Vector3.Zero);
            objects.Add(o);
            ed_Selection.SetSelection(o);
            _editor.Step();
            var row = Row<ed_Vector3Inspector>("Rotation");
            Release();
            // Each assignment writes a rotation at once, so the three pass through two
            // intermediate turns. The typed angles must survive these as well.
            row.input_x!.Text = angles[0];
            row.input_y!.Text = angles[1];
            row.input_z!.Text = angles[2];
            Assert.Equal(angles, RotationShown(o));
        }

        // The file keeps each rotation to 7 digits; opened again, the rows read the same.
        Assert.True(ed_Scene.LoadLevel(ed_Scene.SaveLevel()));
        _editor.Step();
        var opened = ed_Scene.Children();
        Assert.Equal(typed.Count, opened.Count);
        // Matches by index, so it also relies on saving and loading to keep the order in which the
        // objects were placed.
        for (int i = 0; i < typed.Count; i++) Assert.Equal(typed[i], RotationShown(opened[i]));
    }

    [Theory]
    [InlineData(InputContentType.DecimalNumber, "1.5", new[] { 25f, -5f }, "4")]
    [InlineData(InputContentType.IntegerNumber, "0", new[] { -3f, 0f, -3f, 0f, -3f, 0f }, "0")]
    [InlineData(InputContentType.IntegerNumber, "0", new[] { -3f, 0f, -3f, 0f, -3f, 0f, -3f, 0f }, "-1")]
    public void A_right_drag_scrubs_a_number_field(InputContentType type, string start, float[] moves, string shown)
    {
        var canvas = new SceneObject("Scrub Canvas").AddComponent<UiCanvas>();
        // Above the inspector's canvas, so the pointer meets this field first.
        canvas.SortingOrder = 50;
        var events = new SceneObject("Events").AddComponent<UiEventSystem>();
        // With no threshold even the moves of 3 count as dragging from the first one on.
        events.DragThreshold = 0f;
        var field = UiInputField.Create<ed_DraggableInputField>("Field", canvas.UiRect, new Vector2(100f, 30f));
        field.ContentType = type;
        field.Text = start;
        var at = new Vector2(640f, 360f);
        _editor.Input.MoveMouse(at);
        _editor.Step();
        _editor.Input.SetMouseButton(1, true);
        _editor.Step();
        // The moves are a flat list of x and y pairs, since an attribute cannot hold vectors.
        for (int i = 0; i < moves.Length; i += 2)
        {
            at += new Vector2(moves[i], moves[i + 1]);
            _editor.Input.MoveMouse(at);
            _editor.Step();
        }
        Assert.True(field.isDraggingValue);
        _editor.Input.SetMouseButton(1, false);
        _editor.Step();
        // Ten units to the right add 1 and vertical movement does not count: 1.5 with 25 gives 4.
        // Whole numbers collect the fractions across moves and cut them off: three moves of -3
        // make -0.9 and still show 0, a fourth makes -1.2 and shows -1.
        Assert.Equal(shown, field.Text);
        Assert.False(field.isDraggingValue);
        Assert.False(field.IsFocused);

        // A left drag selects text instead.
        field.Text = "12345";
        _editor.Input.SetMouseButton(0, true);
        _editor.Step();
        _editor.Input.MoveMouse(at + new Vector2(30f, 0f));
        _editor.Step();
        _editor.Input.SetMouseButton(0, false);
        _editor.Step();
        // Scrubbing by 30 would have changed the number by 3.
        Assert.Equal("12345", field.Text);
    }
}

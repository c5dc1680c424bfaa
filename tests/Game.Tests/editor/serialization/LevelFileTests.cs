/*
 * Exercises the saving and loading of editor levels against a live editor fixture. The tests build
 * a small scene, save it to text with ed_Scene.SaveLevel, sometimes damage or edit that text, load
 * it again and compare objects, logged messages or a second save. LevelProbe and PatchProbe are
 * the components whose members are stored, and two registered templates supply placed objects
 * whose changes are stored as component diffs. The scene, selection, undo history and resources
 * are reached through static members, so the fixture has to exist before a test body runs and is
 * disposed after it. Other tests cover value formatting, nesting limits and the file helpers.
 */
using Orbitkin.Content.Editor;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Authoring;
using Orbitkin.Game.Editor;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.Editor;

/// <summary>A component whose members cover the value kinds a level stores, and some it must not.</summary>
public sealed class LevelProbe : Behaviour
{
    /// <summary>
    /// The initial values matter: a member that a file doesn't store shows its initializer again on
    /// the loaded component.
    /// </summary>
    public float speed = 1f;
    public double precise;
    public int count;
    public string label = "";
    public Vector3 offset;
    public Color tint = Color.white;
    public PolygonData.BooleanOperation operation;
    /// <summary>
    /// The tests point this and the next field at one list, to see that a load gives both the same
    /// instance again.
    /// </summary>
    public List<PolygonData>? first;
    public List<PolygonData>? second;
    public int[] numbers = Array.Empty<int>();
    /// <summary>
    /// Declared as object, so the field's type can't tell a reader what to build. The stored value
    /// has to carry its own type for a Vector2 to come back as one.
    /// </summary>
    public object? anything;

    // Never stored: references, ignored and private members, read-only properties.
    public Transform? target;
    [ed_JsonIgnore] public int ignored = 5;
    private int _hidden = 3;
    public int ReadOnly => _hidden;

    /// <summary>
    /// Counts reads of the Material property, so that a test can prove a save doesn't run the
    /// getter merely to decide what to store.
    /// </summary>
    public int getterCalls;

    /// <summary>
    /// Has both a getter and a setter, unlike ReadOnly, so being writable is not enough for a
    /// property to be stored.
    /// </summary>
    public Material? Material
    {
        get
        {
            getterCalls++;
            return null;
        }
        set { }
    }
}

/// <summary>
/// xUnit constructs a new instance of this class for each test case, so each case, including each
/// row of a theory, gets its own fixture and its own disposal.
/// </summary>
public sealed class LevelFileTests : IDisposable
{
    public const string PlaceableBox = "Placeable/TestBox";

    /// <summary>
    /// Field initializers run before the constructor body, so the fixture is created before the
    /// probe types are registered.
    /// </summary>
    private readonly EditorFixture _editor = new(withEditor: true, templates: RegisterTemplates);

    /// <summary>
    /// Level files name components by type, so the probes in this test assembly have to be
    /// registered before a load can resolve them.
    /// </summary>
    public LevelFileTests() => TypeRegistry.RegisterAssembly(typeof(LevelProbe).Assembly);

    public void Dispose() => _editor.Dispose();

    /// <summary>
    /// Each registered factory builds a new object. The file id set on its metadata is what a saved
    /// node stores in place of the components, so it has to lead back to the same template on load.
    /// </summary>
    private static void RegisterTemplates()
    {
        Resources.RegisterTemplate(PlaceableBox, () =>
        {
            var o = new SceneObject("TestBox");
            o.AddComponent<ed_MetaDataComponent>().metadata.SetFileId("test-box");
            o.AddComponent<LevelProbe>().speed = 7f;
            // A second component of the same type: a diff then has to find its target by position
            // among equal types as well as by type name. The speeds 7 and 8 tell the two apart.
            o.AddComponent<LevelProbe>().speed = 8f;
            return o;
        });
        Resources.RegisterTemplate("Placeable/TestTerrain", () =>
        {
            var o = new SceneObject("TestTerrain");
            o.AddComponent<ed_MetaDataComponent>().metadata.SetFileId("test-terrain");
            o.AddComponent<PatchProbe>();
            return o;
        });
    }

    private static string Save() => ed_Scene.SaveLevel();

    /// <summary>
    /// For text that must load: fails the test at once if it is refused, then steps the editor once
    /// before the caller looks at the new scene.
    /// </summary>
    private void Reopen(string text)
    {
        Assert.True(ed_Scene.LoadLevel(text));
        _editor.Step();
    }

    /// <summary>
    /// Single throws when no object or more than one has the name, so names must be unique within a
    /// test. Nested objects are found too, since Children also yields those below other objects.
    /// </summary>
    private static SceneObject Top(string name) => ed_Scene.Children().Single(o => o.Name == name);

    private static readonly string EmptyLevel = LevelNodeText.Root();

    [Fact]
    public void An_empty_level_saves_as_the_root_node_with_default_metadata()
    {
        Assert.Equal(EmptyLevel, Save());
        // Opening it gives the same empty level, and saving again the same text.
        Reopen(EmptyLevel);
        // Checked between the two saves, so the equal text can't hide an object that the load
        // brought in.
        Assert.Empty(ed_Scene.Children());
        Assert.Equal(EmptyLevel, Save());
    }

    /// <summary>
    /// Whole numbers keep a ".0", so 2 is written as 2.0. JSON has no literals for infinity and
    /// NaN, so these are written as quoted strings and must still read back into a float.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(2f, "2.0")]
    [InlineData(1e-05f, "1E-05")]
    [InlineData(-1.5e20f, "-1.5E+20")]
    [InlineData(123456.7f, "123456.7")]
    [InlineData(float.PositiveInfinity, "\"Infinity\"")]
    [InlineData(float.NaN, "\"NaN\"")]
    [InlineData(3.4028235e38f, "3.4028235E+38")]
    [InlineData(1e-30f, "1E-30")]
    public void Floats_are_written_to_seven_digits_with_a_point_or_an_exponent(float value, string text)
    {
        Assert.Equal(text, ed_Serialization.Serialize(value));
        float back = 0f;
        ed_Serialization.Deserialize(text, ref back);
        // Assert.Equal compares through Equals, under which NaN equals NaN, so the NaN row passes
        // here although the == operator would say otherwise.
        Assert.Equal(value, back);
    }

    [Theory]
    [InlineData("a\"b\\c", "\"a\\\"b\\\\c\"")]
    [InlineData("\a\b\f\n\r\t\0", "\"\\a\\b\\f\\n\\r\\t\\0\"")]
    [InlineData("é€😀", "\"\\u00e9\\u20ac\\ud83d\\ude00\"")]
    [InlineData("\u0001<&>'", "\"\\u0001<&>'\"")]
    public void Strings_use_the_level_files_escapes_and_read_back(string value, string text)
    {
        Assert.Equal(text, ed_Serialization.Serialize(value));
        string back = "";
        ed_Serialization.Deserialize(text, ref back);
        Assert.Equal(value, back);
    }

    [Fact]
    public void Nested_objects_come_back_with_their_names_and_poses_under_turned_and_scaled_parents()
    {
        var a = EditorFixture.Placed("A", new Vector3(1f, 2f, 0f));
        a.Transform.LocalRotation = Quaternion.Euler(0f, 0f, 30f);
        a.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var b = EditorFixture.Placed("B", new Vector3(3f, -1f, 0f), a);
        b.Transform.LocalRotation = Quaternion.Euler(0f, 0f, -45f);
        EditorFixture.Placed("C", new Vector3(-4f, 0.5f, 0f), b);
        // Neither this inactive object nor the one without metadata below may come back: the names
        // after loading must be exactly A, B and C.
        var hidden = EditorFixture.Placed("Deleted", Vector3.Zero);
        hidden.SetActive(false);
        new SceneObject("NoMetadata").Transform.SetParent(a.Transform);
        // Taken before the reopen, because loading replaces these objects with new ones.
        var before = ed_Scene.Children().Select(o => (o.Name, new ed_Transform(o.Transform))).ToList();

        string text = Save();
        Reopen(text);

        var after = ed_Scene.Children().Select(o => (o.Name, new ed_Transform(o.Transform))).ToList();
        Assert.Equal(new[] { "A", "B", "C" }, after.Select(x => x.Name));
        for (int i = 0; i < 3; i++)
        {
            // Compared within a tolerance, as float poses that pass through turned and scaled
            // parents pick up rounding.
            Assert.True(Vector3.Distance(before[i].Item2.position, after[i].Item2.position) < 1e-4f, after[i].Name);
            Assert.True(Quaternion.Angle(before[i].Item2.rotation, after[i].Item2.rotation) < 1e-3f, after[i].Name);
            Assert.True(Vector3.Distance(before[i].Item2.scale, after[i].Item2.scale) < 1e-5f, after[i].Name);
        }
    }

    [Fact]
    public void An_instance_node_stores_its_components_values_and_a_shared_list_once()
    {
        var o = EditorFixture.Placed("Probe", new Vector3(0f, 5f, 0f));
        var probe = o.AddComponent<LevelProbe>();
        // One list is assigned to both fields. It must be written once and referred to by "$ref"
        // the second time, or the loaded fields would hold two separate lists.
        var polygons = new List<PolygonData> { new() { points = { new Vector2(0f, 0f), new Vector2(1f, 0.5f), new Vector2(0f, 1f) }, booleanOperation = PolygonData.BooleanOperation.Xor } };
        probe.first = polygons;
        probe.second = polygons;
        probe.speed = 0.1f;
        probe.precise = 1e-05;
        probe.count = -12;
        probe.label = "é \"quoted\"";
        probe.offset = new Vector3(1f, 2f, 3f);
        probe.operation = PolygonData.BooleanOperation.DifferenceRev;
        probe.numbers = new[] { 1, 2 };
        probe.anything = new Vector2(4f, 5f);
        // Given a value, as is ignored below, so that their absence from the text shows they were
        // skipped rather than empty.
        probe.target = o.Transform;
        probe.ignored = 9;

        string text = Save();
        Assert.Equal(0, probe.getterCalls);
        Assert.DoesNotContain("\"target\"", text);
        Assert.DoesNotContain("\"ignored\"", text);
        Assert.DoesNotContain("\"_hidden\"", text);
        Assert.DoesNotContain("\"ReadOnly\"", text);
        Assert.DoesNotContain("\"Material\"", text);
        Assert.Contains("\"$ref\"", text);
        // The list's type name is written without assembly details, while the component's own type
        // name below carries assembly, version, culture and key token. Both forms are part of the
        // expected text.
        Assert.Contains("\"$type\": \"System.Collections.Generic.List`1[[Orbitkin.Game.Worlds.PolygonData]]\"", text);
        Assert.Contains("Orbitkin.Game.Tests.Editor.LevelProbe, Orbitkin.Game.Tests, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null", text);

        Reopen(text);
        var loaded = Top("Probe").Get<LevelProbe>()!;
        // Guards the checks that follow: were this still the old component, they would pass
        // without anything having been read.
        Assert.NotSame(probe, loaded);
        Assert.Equal(0.1f, loaded.speed);
        Assert.Equal(1e-05, loaded.precise);
        Assert.Equal(-12, loaded.count);
        Assert.Equal("é \"quoted\"", loaded.label);
        Assert.Equal(new Vector3(1f, 2f, 3f), loaded.offset);
        Assert.Equal(PolygonData.BooleanOperation.DifferenceRev, loaded.operation);
        Assert.Equal(new[] { 1, 2 }, loaded.numbers);
        Assert.Equal(new Vector2(4f, 5f), loaded.anything);
        Assert.Same(loaded.first, loaded.second);
        Assert.Equal(PolygonData.BooleanOperation.Xor, loaded.first![0].booleanOperation);
        Assert.Equal(new Vector2(1f, 0.5f), loaded.first[0].points[1]);
        Assert.Null(loaded.target);
        // 5 is the field's initializer, not the 9 set before saving, so the value was not carried
        // over by the file.
        Assert.Equal(5, loaded.ignored);
        // Saving the loaded scene must give the very same text, which also covers members not
        // checked one by one above.
        Assert.Equal(text, Save());
    }

    [Fact]
    public void A_placed_template_stores_only_its_diff_and_gets_it_back_on_a_fresh_copy()
    {
        var template = Resources.Load<SceneObject>(PlaceableBox)!;
        var box = ed_Scene.Instantiate(template, new Vector3(2f, 0f, 0f), Quaternion.Identity);
        var probes = box.GetAll<LevelProbe>();
        // The later entry for speed replaces this one, so 4 and not 3 must return, and the label
        // recorded in between must survive that.
        ed_ComponentDiff.AddDiff(probes[1], "speed", 3f);
        ed_ComponentDiff.AddDiff(probes[1], "label", "second");
        ed_ComponentDiff.AddDiff(probes[1], "speed", 4f);
        probes[1].speed = 4f;

        string text = Save();
        Assert.Contains("\"_fileId\": \"test-box\"", text);
        // A node that refers to a template writes no component records, so no typeName may appear.
        Assert.DoesNotContain("typeName", text);

        Reopen(text);
        var loaded = Top("TestBox").GetAll<LevelProbe>();
        // The first probe has no diff and keeps the template's 7. The second gets 4 in place of
        // the template's 8.
        Assert.Equal(7f, loaded[0].speed);
        Assert.Equal(4f, loaded[1].speed);
        Assert.Equal("second", loaded[1].label);
        Assert.Equal(text, Save());
    }

    [Fact]
    public void A_patched_component_rebuilds_once_after_all_its_stored_members_are_written()
    {
        var terrain = ed_Scene.Instantiate(Resources.Load<SceneObject>("Placeable/TestTerrain")!);
        var probe = terrain.Get<PatchProbe>()!;
        ed_ComponentDiff.AddDiff(probe, "size", 12);
        // The stored 0 makes the order visible. ApplyPatch adds 1 to patches, so 1 remains only if
        // it runs after this member is written. Were the 0 written last, it would wipe out the
        // count.
        ed_ComponentDiff.AddDiff(probe, "patches", 0);
        // A value that would give itself away if it were stored. After loading, rebuiltFor must be
        // 12, taken from size by ApplyPatch.
        probe.rebuiltFor = 99;
        string text = Save();
        Assert.DoesNotContain("rebuiltFor", text);
        Reopen(text);
        var loaded = Top("TestTerrain").Get<PatchProbe>()!;
        Assert.Equal(12, loaded.rebuiltFor);
        Assert.Equal(1, loaded.patches);
    }

    [Fact]
    public void Stored_diffs_that_cannot_be_applied_are_kept_for_the_next_save()
    {
        var template = Resources.Load<SceneObject>(PlaceableBox)!;
        var box = ed_Scene.Instantiate(template);
        ed_ComponentDiff.AddDiff(box.Get<LevelProbe>()!, "count", 3);
        // Components the fresh copy will not have: one it lacks, one whose name will name nothing.
        ed_ComponentDiff.AddDiff(box.AddComponent<Camera>(), "FieldOfView", 10f);
        ed_ComponentDiff.AddDiff(box.AddComponent<Light>(), "Intensity", 2f);
        var gone = ed_Scene.Instantiate(template);
        // Renamed so that Top can tell it from the other copy of the same template.
        gone.Name = "Gone";
        gone.Get<ed_MetaDataComponent>()!.metadata.SetFileId("no-such-template");
        ed_ComponentDiff.AddDiff(gone.Get<LevelProbe>()!, "count", 5);
        // Renaming Light in the text gives a component type that can't be resolved. Camera keeps
        // its valid name but is missing from the fresh copy, so the two failures are different and
        // each must log its own warning.
        string text = Save().Replace("\"Orbitkin.Engine.Rendering.Light\"", "\"No.Such.Component\"");

        Reopen(text);
        Assert.Equal(3, Top("TestBox").Get<LevelProbe>()!.count);
        Assert.Null(Top("TestBox").Get<Camera>());
        Assert.Contains(_editor.Warnings, w => w.Contains("TestBox") && w.Contains("Orbitkin.Engine.Rendering.Camera"));
        Assert.Contains(_editor.Warnings, w => w.Contains("TestBox") && w.Contains("No.Such.Component"));
        Assert.Contains(_editor.Warnings, w => w.Contains("no-such-template"));
        // The object itself still loads under its name even though its template can't be found;
        // only the template's components are missing.
        Assert.Null(Top("Gone").Get<LevelProbe>());
        // Makes sure that the Light diff was in the file to begin with; otherwise the equality
        // below would say nothing about keeping it.
        Assert.Contains("\"Intensity\"", text);
        Assert.Equal(text, Save());
    }

    [Fact]
    public void Two_diff_entries_for_one_component_merge_and_the_later_wins()
    {
        var template = Resources.Load<SceneObject>(PlaceableBox)!;
        var box = ed_Scene.Instantiate(template);
        ed_ComponentDiff.AddDiff(box.GetAll<LevelProbe>()[1], "count", 1);
        string text = Save();
        // A third entry of the same type falls on the last component, which the second entry already patched.
        string edited = text.Replace(
            "\"Orbitkin.Game.Tests.Editor.LevelProbe\"\n                    ],",
            "\"Orbitkin.Game.Tests.Editor.LevelProbe\",\n                        \"Orbitkin.Game.Tests.Editor.LevelProbe\",\n                        \"Orbitkin.Game.Tests.Editor.LevelProbe\"\n                    ],");
        // Types and value maps are paired by position, so two maps go in front to match the two
        // type names added above. "zero" then falls on the first probe and "one" on the second,
        // where the recorded count of 1 joins it. The search strings include the writer's exact
        // line breaks and indentation: if that layout changes, Replace finds nothing and returns
        // the text unaltered.
        edited = edited.Replace("\"values\": [\n", "\"values\": [\n                        {\n                            \"label\": {\n                                \"$content\": \"zero\",\n                                \"$type\": \"System.String\"\n                            }\n                        },\n                        {\n                            \"label\": {\n                                \"$content\": \"one\",\n                                \"$type\": \"System.String\"\n                            }\n                        },\n");
        Reopen(edited);
        var probes = Top("TestBox").GetAll<LevelProbe>();
        Assert.Equal("zero", probes[0].label);
        Assert.Equal("one", probes[1].label);
        Assert.Equal(1, probes[1].count);
        var diff = Top("TestBox").Get<ed_MetaDataComponent>()!.metadata.componentDiff;
        // The repeated entries collapse into one map per component. The second probe's keys stand
        // in the order the entries were applied, label before count.
        Assert.Equal(2, diff.modifiedValues.Count);
        Assert.Equal(new[] { "label", "count" }, diff.modifiedValues[probes[1]].Keys);
    }

    [Fact]
    public void A_diff_with_fewer_value_maps_than_types_loads_the_plain_copy_and_keeps_the_diff()
    {
        var template = Resources.Load<SceneObject>(PlaceableBox)!;
        ed_ComponentDiff.AddDiff(ed_Scene.Instantiate(template).Get<LevelProbe>()!, "count", 2);
        // Adds a type name without a matching value map, so the two lists differ in length.
        string text = Save().Replace("\"Orbitkin.Game.Tests.Editor.LevelProbe\"\n", "\"Orbitkin.Game.Tests.Editor.LevelProbe\",\n                        \"Orbitkin.Game.Tests.Editor.LevelProbe\"\n");
        Reopen(text);
        // None of the diff is applied, not even the entry that has its map: count stays 0 instead
        // of 2. The unaltered diff must still be written by the next save.
        Assert.Equal(0, Top("TestBox").Get<LevelProbe>()!.count);
        Assert.Equal(text, Save());
    }

    /// <summary>
    /// A pose a placed template's component diff gives its transform takes the rule of the node's own
    /// pose: a file holding one beyond it is refused naming the object and the member, and a save
    /// holding one writes nothing.
    /// </summary>
    [Theory]
    [InlineData("1e30", "Transform.position.x = 1E+30; a position must lie within 10000000 of the origin.")]
    [InlineData("2e7", "Transform.position.x = 20000000; a position must lie within 10000000 of the origin.")]
    [InlineData("\"NaN\"", "Transform.position.x = NaN; a pose must be a finite number.")]
    public void A_pose_in_a_component_diff_is_refused_on_open_and_on_save_naming_the_object_and_member(string literal, string reason)
    {
        // The pose's x is 3.25 and the diff's is 1.5, so the text replacement below can hit the
        // diff alone.
        var box = ed_Scene.Instantiate(Resources.Load<SceneObject>(PlaceableBox)!, new Vector3(3.25f, 2f, 0f), Quaternion.Identity);
        // The diff's own x, told apart from the pose's.
        ed_ComponentDiff.AddDiff(box.Transform, "position", new Vector3(1.5f, 2f, 0f));
        string good = Save();
        // Fails if 1.5 stands on more than one line or on none, in which case the damage would
        // land in the wrong place or nowhere.
        Assert.Single(good.Split('\n'), l => l.Contains("\"x\": 1.5,"));
        string bad = good.Replace("\"x\": 1.5,", $"\"x\": {literal},");
        _editor.Log.Clear();
        Assert.False(ed_Scene.LoadLevel(bad));
        _editor.Step();
        var error = Assert.Single(_editor.Errors);
        Assert.EndsWith($"the object \"TestBox\" has {reason}", error);

        // The undamaged text must still open after the refusal, which shows that the literal alone
        // caused it.
        Assert.True(ed_Scene.LoadLevel(good));
        _editor.Step();
        var opened = Top("TestBox");
        // Recording the value is accepted; the limit is enforced when the level is saved, which
        // throws instead of returning text.
        ed_ComponentDiff.AddDiff(opened.Transform, "position", new Vector3(2e7f, 0f, 0f));
        var refused = Assert.Throws<ed_LevelFormatException>(() => ed_Scene.SaveLevel());
        Assert.Contains("the object \"TestBox\" has Transform.position.x = 20000000", refused.Message);
    }

    /// <summary>
    /// Each row pairs a label with a function that damages a good save. Many rows search for text
    /// that comes from the probe's speed of 0.5, stored as "$content": 0.5 with type System.Single,
    /// so the test below must keep that value. In the integer row, 99999999999 is beyond the int
    /// maximum of 2147483647. In the cycle row, the "$ref" stands inside the very instance whose
    /// "$id" it names.
    /// </summary>
    public static TheoryData<string, Func<string, string>> HostileFiles => new()
    {
        { "not JSON", t => t[..^5] },
        { "empty", _ => "" },
        { "a node without transform", t => t.Replace("\"transform\":", "\"pose\":") },
        { "a type off the list", t => t.Replace("System.Single", "System.IO.FileInfo") },
        { "a component as a value type", t => t.Replace("System.Single", "Orbitkin.Game.Tests.Editor.LevelProbe") },
        { "a $ref cycle", t => t.Replace("\"$content\": 0.5,\n", "\"$content\": [ { \"$ref\": \"99\" } ], \"$id\": \"99\",\n").Replace("\"$type\": \"System.Single\"", "\"$type\": \"System.Collections.Generic.List`1[[Orbitkin.Game.Worlds.PolygonData]]\"") },
        { "too deep", t => t.Replace("\"$content\": 0.5,", "\"$content\": " + new string('[', 200) + new string(']', 200) + ",") },
        { "a bundle name with ..", t => t.Replace("\"_assetBundlePath\": null", "\"_assetBundlePath\": { \"assetBundleName\": \"../../secrets\", \"filePath\": \"x\" }") },
        { "a component record without typeName", t => t.Replace("\"typeName\":", "\"name\":") },
        { "a component that takes its object down", t => t.Replace("Orbitkin.Game.Tests.Editor.LevelProbe, Orbitkin.Game.Tests", "Orbitkin.Game.Editor.ed_Selection, Orbitkin.Game") },
        { "an integer too large for its slot", t => t.Replace("\"$content\": 0.5,", "\"$content\": 99999999999,").Replace("System.Single", "System.Int32") },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_hostile_file_logs_one_error_and_keeps_the_level_selection_and_history(string what, Func<string, string> damage)
    {
        var o = EditorFixture.Placed("Kept", Vector3.Zero);
        o.AddComponent<LevelProbe>().speed = 0.5f;
        string good = Save();
        string bad = damage(good);
        // Catches a row whose search text no longer occurs in the save: its damage would change
        // nothing, and the file would rightly load.
        Assert.NotEqual(good, bad);
        ed_Selection.SetSelection(o);
        // Gives the history a known top entry, so that a refused load which clears or adds to it
        // is noticed.
        Undo.RegisterState(new UndoSelection(), "Change Selection");
        int loaded = 0;
        ed_Scene.AddOnLevelLoadedListener(() => loaded++);
        // Drops what the setup logged, so that the single error expected below is the load's own.
        _editor.Log.Clear();

        Assert.False(ed_Scene.LoadLevel(bad), what);
        _editor.Step();

        Assert.Single(_editor.Errors);
        Assert.StartsWith("Could not open the level: ", _editor.Errors.Single());
        if (what == "a $ref cycle") Assert.Contains("\"$ref\" 99 names no instance read before it", _editor.Errors.Single());
        Assert.Equal(0, loaded);
        // Compared by reference: a level torn down and rebuilt with equal contents would fail
        // here.
        Assert.Same(o, ed_Scene.Children().Single());
        Assert.Same(o, ed_Selection.activeObject);
        Assert.Equal("Change Selection", Undo.GetCurrentUndo());
        Assert.Equal(good, Save());
    }

    [Fact]
    public void The_writer_refuses_a_cycle_and_too_deep_a_level()
    {
        var node = new ed_SceneNode(ed_Scene.instance.SceneObject);
        // Makes the node its own child, which would have the writer descend without end if it did
        // not refuse.
        node.children.Add(node);
        Assert.Throws<ed_LevelFormatException>(() => ed_Serialization.Serialize(node));

        var parent = ed_Scene.instance.SceneObject;
        // Each pass nests one object under the last, giving MaxDepth placed objects below the
        // scene root. Since every object adds nesting to the text, the level exceeds the limit.
        for (int i = 0; i < ed_Serialization.MaxDepth; i++) parent = EditorFixture.Placed("Deep" + i, Vector3.Zero, parent);
        Assert.Throws<ed_LevelFormatException>(() => ed_Scene.SaveLevel());
    }

    [Fact]
    public void Saving_writes_through_a_replacement_and_a_failed_write_keeps_the_old_file()
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-level").FullName;
        try
        {
            string path = Path.Combine(dir, "level.json");
            Assert.True(ed_FileUtility.SaveFile(path, "first"));
            Assert.Equal("first", ed_FileUtility.ReadFile(path));
            // The target is a folder: nothing can replace it.
            string blocked = Path.Combine(dir, "blocked.json");
            Directory.CreateDirectory(blocked);
            // A failed write is reported by a false result and a logged error, not by an
            // exception. What stood at the path must still be there afterwards.
            Assert.False(ed_FileUtility.SaveFile(blocked, "second"));
            Assert.Contains(_editor.Errors, e => e.StartsWith("Failed writing to path: " + blocked + "\n", StringComparison.Ordinal));
            Assert.True(Directory.Exists(blocked));
            // Reading a missing file gives an empty string and logs an error, so a caller can't
            // tell it from an empty file by the result alone.
            Assert.Equal("", ed_FileUtility.ReadFile(Path.Combine(dir, "missing.json")));
            Assert.Contains(_editor.Errors, e => e == "File path does not exist!\n" + Path.Combine(dir, "missing.json"));
        }
        finally
        {
            // In a finally block, so that the temporary folder goes away even when an assertion
            // throws.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The extension may be given with or without its dot and is not added twice; null adds none.
    /// The last path holds two backslashes at run time, which become a single slash.
    /// </summary>
    [Theory]
    [InlineData("/data/levels/my level", "json", "/data/levels/my%20level.json")]
    [InlineData("/data/levels/my level", ".json", "/data/levels/my%20level.json")]
    [InlineData("/data/levels/a.json", ".json", "/data/levels/a.json")]
    [InlineData("/data/levels/a", null, "/data/levels/a")]
    [InlineData("/data/x\\\\y", null, "/data/x/y")]
    public void Paths_are_sanitized_with_slashes_and_encoded_blanks(string path, string? extension, string expected)
    {
        Assert.Equal(expected, ed_FileUtility.SanitizePath(path, extension));
        // Only the rows given an extension end in .json, so a null extension must make the check
        // fail.
        Assert.Equal(extension != null, ed_FileUtility.IsValidPath(expected, ".json"));
        Assert.False(ed_FileUtility.IsValidPath("", ".json"));
        // The extension is compared with regard to case.
        Assert.False(ed_FileUtility.IsValidPath("/a/b.JSON", ".json"));
    }
}

/// <summary>Rebuilds from its members after a level load wrote them, as the terrain does.</summary>
public sealed class PatchProbe : Behaviour, ed_IPatchableComponent
{
    public int size;
    /// <summary>
    /// Kept out of level files, so after a load only ApplyPatch can have moved it from -1.
    /// </summary>
    [Engine.Objects.NotStored] public int rebuiltFor = -1;
    public int patches;

    /// <summary>
    /// Called by the level load once the stored members are written. It reads size, so an earlier
    /// call would rebuild from the initial value instead of the stored one.
    /// </summary>
    public void ApplyPatch()
    {
        patches++;
        rebuiltFor = size;
    }
}

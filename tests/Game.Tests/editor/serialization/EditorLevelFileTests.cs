/*
 * Opens and saves level files the way a user does, through the toolbar buttons and the file
 * dialog. Damaged inputs are made by editing the text of `ed_Scene.SaveLevel()`, written into
 * `_dir` and opened with `ThroughDialog`; the log, the selection, the undo stack and a second
 * `SaveLevel()` then show what the attempt changed. The helpers `AtObject`, `ReplaceTyped` and
 * `Record` cut and replace pieces of that text, so they depend on the writer's spacing and member
 * order. The log is cleared just before the step under test, because the assertions count its
 * entries.
 */
using System.Runtime.InteropServices;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Editor;

namespace Orbitkin.Game.Tests.Editor;

/// <summary>
/// Level files opened and saved through the toolbar and the file dialog of the authoring start:
/// damaged and hostile files are refused with one error and the open level kept, and every level
/// the editor writes opens again.
/// </summary>
public sealed class EditorLevelFileTests : EditorHandFixture
{
    public EditorLevelFileTests()
        : base("orbitkin-level-files")
    {
    }

    /// <summary>
    /// Queried anew at each use, so it covers what was logged since the last `_log.Clear()`.
    /// </summary>
    private IEnumerable<string> Errors => _log.TextsAt(LogLevel.Error);

    /// <summary>
    /// Takes the first child of that name and throws when there is none. After a level has been
    /// opened it has to be called again, since the objects are new ones.
    /// </summary>
    private static SceneObject Level(string name) => ed_Scene.Children().First(o => o.Name == name);

    /// <summary>The text with the first <paramref name="old"/> after the node named <paramref name="name"/> replaced.</summary>
    private static string AtObject(string text, string name, string old, string replacement)
    {
        // The first match after the name is the one replaced, so `old` must tell the members
        // apart: for Rock, `"x": 0.0` meets the position, while `"x": 6.0` passes it and meets the
        // scale.
        int node = text.IndexOf($"\"name\": \"{name}\"", StringComparison.Ordinal);
        int at = text.IndexOf(old, node, StringComparison.Ordinal);
        Assert.True(node >= 0 && at >= 0, $"{name} / {old}");
        return text[..at] + replacement + text[(at + old.Length)..];
    }

    /// <summary>The text with the first typed value of member <paramref name="member"/> (its "$content" and "$type") replaced by a bare value.</summary>
    private static string ReplaceTyped(string text, string member, string replacement)
    {
        // Finds the member's first occurrence in the whole text and cuts up to the next closing
        // brace, so the typed value must not contain braces of its own.
        int at = text.IndexOf($"\"{member}\": {{", StringComparison.Ordinal);
        int end = text.IndexOf('}', at);
        Assert.True(at >= 0 && end > at, member);
        return text[..at] + $"\"{member}\": {replacement}" + text[(end + 1)..];
    }

    /// <summary>The text with the rotation of the node named <paramref name="name"/> replaced.</summary>
    private static string Rotation(string text, string name, string x, string y, string z, string w) => Record(text, name, "_rotation", new[] { x, y, z, w });

    /// <summary>The text with the scale of the node named <paramref name="name"/> replaced.</summary>
    private static string Scale(string text, string name, string x, string y, string z) => Record(text, name, "_scale", new[] { x, y, z });

    /// <summary>
    /// Narrows the edit to the braces of one member, so an x of the position is never taken for an
    /// x of the scale. Values go in as raw text in the order x, y, z, w; with three of them w is
    /// left alone.
    /// </summary>
    private static string Record(string text, string name, string member, string[] values)
    {
        int node = text.IndexOf($"\"name\": \"{name}\"", StringComparison.Ordinal);
        int from = text.IndexOf($"\"{member}\": {{", node, StringComparison.Ordinal);
        int to = text.IndexOf('}', from);
        Assert.True(node >= 0 && from > node && to > from, $"{name} / {member}");
        string record = text[from..to];
        string[] keys = { "x", "y", "z", "w" };
        // The pattern replaces up to the next comma or line end, whatever the old number was, and
        // keeps the layout around it.
        for (int i = 0; i < values.Length; i++)
            record = System.Text.RegularExpressions.Regex.Replace(record, $"\"{keys[i]}\": [^,\n]+", $"\"{keys[i]}\": {values[i]}");
        return text[..from] + record + text[to..];
    }

    /// <summary>
    /// Creates a named pipe and returns 0 on success. It comes from the C library, so the row that
    /// uses it needs a Unix system.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    /// <summary>
    /// Each row holds a label, an action that makes the file from its path and the good level's
    /// text, and a part of the expected error. The scale rows follow a float's range, which ends
    /// near 3.4e38: the inverse of 1e-40 and the square of 1e30 overflow, and the square of 1e-30
    /// is lost. Three axes of 1e-15 pass those checks one by one (squares 1e-30, inverses 1e30),
    /// but their product of about 1e-45 has an inverse too large for a float.
    /// </summary>
    public static TheoryData<string, Action<string, string>, string> DamagedFiles => new()
    {
        { "a position beyond any number", (file, t) => File.WriteAllText(file, AtObject(t, "Rock", "\"x\": 0.0", "\"x\": 1e400")), "(\"Rock\").transform._position.x: 1e400 does not fit a Single" },
        { "a position beyond a float", (file, t) => File.WriteAllText(file, AtObject(t, "Rock", "\"x\": 0.0", "\"x\": 1e39")), "(\"Rock\").transform._position.x: 1e39 does not fit a Single" },
        { "a position that is no number", (file, t) => File.WriteAllText(file, AtObject(t, "Rock", "\"x\": 0.0", "\"x\": \"NaN\"")), "\"Rock\" has transform._position.x = NaN" },
        { "a scale of infinity", (file, t) => File.WriteAllText(file, AtObject(t, "TeleportPipe", "\"z\": 1.0", "\"z\": \"-Infinity\"")), "\"TeleportPipe\" has transform._scale.z = -Infinity" },
        { "a scale of zero", (file, t) => File.WriteAllText(file, AtObject(t, "Rock", "\"x\": 6.0", "\"x\": 0.0")), "the object \"Rock\" has transform._scale.x = 0; a scale must not be 0" },
        { "a rotation of length zero", (file, t) => File.WriteAllText(file, AtObject(t, "Rock", "\"w\": 1.0", "\"w\": 0.0")), "the object \"Rock\" has transform._rotation = (0, 0, 0, 0); a rotation must not be of length 0" },
        // Values a float holds that the game cannot place: far past any level, a scale it cannot
        // divide by or multiply out, a rotation whose squared length overflows, a fileId that is a path.
        { "a position far past any level", (file, t) => File.WriteAllText(file, AtObject(t, "Rock", "\"x\": 0.0", "\"x\": 3e38")), "the object \"Rock\" has transform._position.x = 3E+38; a position must lie within 10000000 of the origin" },
        { "a position just past the reach", (file, t) => File.WriteAllText(file, AtObject(t, "Rock", "\"y\": -6.0", "\"y\": -10000001.0")), "the object \"Rock\" has transform._position.y = -10000001; a position must lie within 10000000 of the origin" },
        { "a scale whose inverse overflows", (file, t) => File.WriteAllText(file, AtObject(t, "Rock", "\"x\": 6.0", "\"x\": 1e-40")), "the object \"Rock\" has transform._scale.x = 1E-40; a scale, its square and their inverses must be finite numbers" },
        { "a scale whose square is lost", (file, t) => File.WriteAllText(file, AtObject(t, "Rock", "\"x\": 6.0", "\"x\": 1e-30")), "the object \"Rock\" has transform._scale.x = 1E-30; a scale, its square and their inverses must be finite numbers" },
        { "a scale whose square overflows", (file, t) => File.WriteAllText(file, AtObject(t, "Rock", "\"x\": 6.0", "\"x\": 1e30")), "the object \"Rock\" has transform._scale.x = 1E+30; a scale, its square and their inverses must be finite numbers" },
        { "a scale whose product is lost", (file, t) => File.WriteAllText(file, Scale(t, "Rock", "1e-15", "1e-15", "1e-15")), "the object \"Rock\" has transform._scale = (1E-15, 1E-15, 1E-15); the product of a scale's axes and its inverse must be finite numbers" },
        { "a rotation whose squared length overflows", (file, t) => File.WriteAllText(file, Rotation(t, "Rock", "0.0", "0.0", "3e38", "3e38")), "the object \"Rock\" has transform._rotation = (0, 0, 3E+38, 3E+38); a rotation's squared length must be a finite number" },
        { "a fileId that is a path", (file, t) => File.WriteAllText(file, AtObject(t, "Rock", "\"placeable-rock\"", "\"../Placeable/placeable-rock\"")), "the object \"Rock\" has metadata._fileId = \"../Placeable/placeable-rock\"; a fileId must not be a path" },
        { "a text where a whole number stands", (file, t) => File.WriteAllText(file, ReplaceTyped(t, "bubbleCount", "\"two\"")), "the object \"Bubble\" has BubblePickup.bubbleCount = \"two\", which does not fit a Int32" },
        { "true where a whole number stands", (file, t) => File.WriteAllText(file, ReplaceTyped(t, "healthBonus", "true")), "the object \"Bubble\" has BubblePickup.healthBonus = true, which does not fit a Int32" },
        { "a whole number beyond the member", (file, t) => File.WriteAllText(file, ReplaceTyped(t, "healthBonus", "3000000000")), "the object \"Bubble\" has BubblePickup.healthBonus = 3000000000, which does not fit a Int32" },
        { "a diff with null values", (file, t) => File.WriteAllText(file, AtObject(t, "Planet", "\"values\": []", "\"values\": null")), "(\"Planet\").metadata.componentDiff.values: the list of member maps is null" },
        { "a truncated file", (file, t) => File.WriteAllText(file, t[..(t.Length / 2)]), "it is not valid JSON" },
        { "nesting deeper than any level", (file, t) => File.WriteAllText(file, AtObject(t, "Planet", "\"tags\": []", "\"tags\": " + new string('[', 300) + new string(']', 300))), "it is not valid JSON" },
        { "a $type naming a system type", (file, t) => File.WriteAllText(file, t.Replace("\"$type\": \"System.Int32\"", "\"$type\": \"System.Diagnostics.Process\"")), "the type \"System.Diagnostics.Process\" is not one a level may hold" },
        { "a named pipe", (file, _) => Assert.Equal(0, mkfifo(file, Convert.ToUInt32("644", 8))), "it is a named pipe, not a regular file" },
        { "a link to an endless device", (file, _) => File.CreateSymbolicLink(file, "/dev/zero"), "it is a character device, not a regular file" },
        { "a file too long for a level", (file, _) => { using var f = File.Create(file); f.SetLength(ed_FileUtility.MaxFileBytes + 1); }, "a level file may have at most" },
    };

    /// <summary>
    /// Covers broken values, broken JSON and paths that are no regular file. The pipe and the
    /// endless device have to be recognised by kind, since reading them would block or never end;
    /// the overlong file gets its length from `SetLength`, without content being written.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_or_hostile_file_is_refused_with_one_error_and_the_open_level_kept(string what, Action<string, string> make, string error)
    {
        string good = ed_Scene.SaveLevel();
        var rock = Level("Rock");
        // The tap gives the editor a selection and an undo step, so the test can tell an untouched
        // level from one that was reopened with equal content.
        Tap(rock);
        Assert.Same(rock, ed_Selection.activeObject);
        // Made from the text saved before the tap, so `good` is both the source of the damage and
        // the measure of the open level afterwards.
        make(Path.Combine(_dir, "bad.json"), good);
        _log.Clear();

        ThroughDialog<ed_LoadSceneButton>("bad.json");

        Assert.False(ed_ModalWindow.IsVisible(), what);
        var single = Assert.Single(Errors);
        Assert.StartsWith("Could not open the level: ", single);
        Assert.Contains(Path.Combine(_dir, "bad.json"), single);
        Assert.True(single.Contains(error), single);
        // The same instance, not merely the same name: a level that had been torn down and rebuilt
        // would fail here even if its text were equal.
        Assert.Same(rock, ed_Selection.activeObject);
        Assert.Equal("Change Selection", Undo.GetCurrentUndo());
        Assert.Equal(good, ed_Scene.SaveLevel());
    }

    [Fact]
    public void A_component_of_no_known_type_is_named_in_its_error_and_the_rest_of_the_level_opens()
    {
        string good = ed_Scene.SaveLevel();
        // Three searches, each starting where the last one ended: the object, its metadata, then
        // the first empty component list behind it. The line break in the pattern picks a list
        // with no comma after it, so the text put in its place keeps the JSON valid.
        int node = good.IndexOf("\"name\": \"Bubble Cluster\"", StringComparison.Ordinal);
        int metadata = good.IndexOf("\"_fileId\": \"MetaData_NoGUIDPresent\"", node, StringComparison.Ordinal);
        int at = good.IndexOf("\"components\": []\n", metadata, StringComparison.Ordinal);
        string bad = good[..at] + "\"components\": [ { \"typeName\": \"Orbitkin.Game.Nowhere, Orbitkin.Game\", \"reflectedProperties\": {} } ]\n" + good[(at + "\"components\": []\n".Length)..];
        File.WriteAllText(Path.Combine(_dir, "unknown.json"), bad);
        _log.Clear();

        ThroughDialog<ed_LoadSceneButton>("unknown.json");

        var error = Assert.Single(Errors);
        Assert.Equal("the object \"Bubble Cluster\": \"Orbitkin.Game.Nowhere, Orbitkin.Game\" does not inherit from Component or cannot be stored in a level!", error);
        // The level did open, and the unknown component is simply absent: saved again, the text
        // equals the one from before the component was written in.
        Assert.Equal(good, ed_Scene.SaveLevel());
    }

    [Fact]
    public void An_object_whose_template_is_gone_is_named_in_its_warning_and_the_rest_of_the_level_opens()
    {
        string good = ed_Scene.SaveLevel();
        // Names in child order, compared after the load to show that the object without a template
        // keeps its place.
        var before = ed_Scene.Children().Select(o => o.Name).ToList();
        File.WriteAllText(Path.Combine(_dir, "gone.json"), AtObject(good, "Rock", "\"placeable-rock\"", "\"placeable-gone\""));
        _log.Clear();

        ThroughDialog<ed_LoadSceneButton>("gone.json");

        // A missing template is a warning and not an error, because the object still opens, though
        // empty.
        Assert.Empty(Errors);
        var warning = Assert.Single(_log.TextsAt(LogLevel.Warning));
        Assert.Equal("Level file: the object \"Rock\" opens without its template: Resource manager could not find \"placeable-gone\" in loaded resources.", warning);
        Assert.Equal(before, ed_Scene.Children().Select(o => o.Name));
        // The empty object keeps what names its template: saved again, the file is as it was.
        Assert.Contains("\"placeable-gone\"", ed_Scene.SaveLevel());
    }

    [Fact]
    public void A_deep_level_that_saves_opens_again_and_one_too_deep_is_refused_before_writing()
    {
        // A chain of bubbles, each holding its diff, one inside the other.
        var source = ed_Scene.Children().First(o => o.Name == "Bubble" && ed_MetaDataComponent.Of(o).metadata.componentDiff.modifiedValues is { Count: > 0 });
        var chain = new List<SceneObject>();
        var parent = Level("Rock");
        // Half the depth limit in links is expected to be too many, since a link inside a link
        // costs more than one level of JSON nesting. The first save must therefore fail and leave
        // no file behind.
        for (int i = 0; i < ed_Serialization.MaxDepth / 2; i++)
        {
            var link = ed_Scene.Instantiate(source);
            link.Transform.SetParent(parent.Transform, worldPositionStays: true);
            chain.Add(link);
            parent = link;
        }
        Frames();
        _log.Clear();
        ThroughDialog<ed_SaveSceneButton>("deep");
        var error = Assert.Single(Errors);
        Assert.StartsWith("Could not save the level: ", error);
        Assert.Contains("nests deeper than", error);
        Assert.False(File.Exists(Path.Combine(_dir, "deep.json")));

        // The deepest chain the writer takes.
        while (true)
        {
            // Shortens the chain until the writer accepts it, so the test need not know how many
            // levels a link costs. The loop ends at the latest near the bare sample level, which
            // saves.
            try
            {
                ed_Scene.SaveLevel();
                break;
            }
            catch (ed_LevelFormatException)
            {
                // The innermost link goes first, so no other link is destroyed along with it.
                // DestroyNow takes effect at once; a removal put off to the end of the frame would
                // leave the next attempt just as deep.
                EngineObject.DestroyNow(chain[^1]);
                chain.RemoveAt(chain.Count - 1);
            }
        }
        Frames();
        _log.Clear();
        ThroughDialog<ed_SaveSceneButton>("deep");
        string saved = File.ReadAllText(Path.Combine(_dir, "deep.json"));
        // An empty level in between, so the chain found below can only come from the file.
        Click(Tool<ed_NewSceneButton>());
        ThroughDialog<ed_LoadSceneButton>("deep.json");
        Assert.Empty(Errors);
        // The whole chain is back, each link inside the one before it (their poses went through the scaled rock's
        // children, so the last digits may differ).
        var inner = Level("Rock").Transform;
        // Follows the first child from Rock downwards; the count matches the chain because each
        // link holds just the next one and the last holds none.
        int depth = 0;
        for (; inner.ChildCount > 0; depth++) inner = inner.GetChild(0);
        Assert.Equal(chain.Count, depth);
        // Compares the number of lines instead of the text, which still catches a lost or added
        // member.
        Assert.Equal(saved.Split('\n').Length, ed_Scene.SaveLevel().Split('\n').Length);
    }

    /// <summary>
    /// A pose the level file's reader refuses is not written either: a scale or position that no row
    /// takes (the game's own code put it there) is refused by the save with one error and no file,
    /// the same line shown under the save button in the window until the next click, and the level
    /// saves again once the pose is one the reader takes.
    /// </summary>
    [Theory]
    [InlineData(1e-30f, 1f, "has transform._scale.x = 1E-30")]
    [InlineData(1f, 20000000f, "has transform._position.x = 20000000")]
    public void A_pose_the_reader_would_refuse_is_not_saved_and_the_window_says_why(float scale, float x, string error)
    {
        var rock = Level("Rock").Transform;
        // Kept so that the very same object can be put back to a pose the writer takes.
        var (position, size) = (rock.LocalPosition, rock.LocalScale);
        // One fault per row: the first row leaves the position alone, and the second sets a
        // harmless scale of one and moves x to 20000000, twice the allowed 10000000.
        rock.LocalScale = new Vector3(scale, 1f, 1f);
        if (x != 1f) rock.LocalPosition = new Vector3(x, 0f, 0f);
        _log.Clear();
        ThroughDialog<ed_SaveSceneButton>("refused");
        var single = Assert.Single(Errors);
        Assert.StartsWith("Could not save the level: ", single);
        Assert.True(single.Contains(error), single);
        Assert.False(File.Exists(Path.Combine(_dir, "refused.json")));
        var save = Tool<ed_SaveSceneButton>();
        Assert.Equal(single, save.notice!.Text);
        // The notice may be broken over several lines, so line breaks are turned into spaces
        // before it is compared with the logged line.
        Assert.Contains(_device!.ScreenDraws, d => d.Info.Kind == ScreenDrawKind.Text && d.Info.Text?.Replace('\n', ' ') == single);
        // Under the button, on the screen.
        var shown = save.notice.Get<UiRect>()!.WorldRect;
        // With y running upwards, under the button means that the notice's top edge is no higher
        // than the button's bottom edge; 1280 is the screen's width.
        Assert.True(shown.yMax <= save.UiRect.WorldRect.yMin && shown.xMin >= 0f && shown.xMax <= 1280f, $"{shown} under {save.UiRect.WorldRect}");
        Click(new Vector2(860f, 690f));
        Assert.False(ed_Notice.Shown(save.notice));
        Assert.DoesNotContain(_device.ScreenDraws, d => d.Info.Kind == ScreenDrawKind.Text && d.Info.Text?.Replace('\n', ' ') == single);

        (rock.LocalPosition, rock.LocalScale) = (position, size);
        // The log is not cleared again, so the single error counted below is still the refusal:
        // neither this save nor this open may add another.
        ThroughDialog<ed_SaveSceneButton>("taken");
        ThroughDialog<ed_LoadSceneButton>("taken.json");
        Assert.Single(Errors);
        Assert.False(ed_Notice.Shown(save.notice));
    }

    /// <summary>A file the reader refuses: the open button shows the logged line until the next click, and the level stays.</summary>
    [Fact]
    public void A_refused_open_is_shown_under_the_open_button_until_the_next_click()
    {
        string good = ed_Scene.SaveLevel();
        // 3e7 fits a float but lies beyond the 10000000 a position may reach, so the refusal comes
        // from the pose check and not from parsing the number.
        File.WriteAllText(Path.Combine(_dir, "far.json"), good.Replace("\"x\": -14.0", "\"x\": 3e7"));
        _log.Clear();
        ThroughDialog<ed_LoadSceneButton>("far.json");
        var single = Assert.Single(Errors);
        Assert.Contains("the object \"Planet\" has transform._position.x = 30000000", single);
        var open = Tool<ed_LoadSceneButton>();
        Assert.Equal(single, open.notice!.Text);
        Assert.Contains(_device!.ScreenDraws, d => d.Info.Kind == ScreenDrawKind.Text && d.Info.Text?.Replace('\n', ' ') == single);
        // The Planet is still at its old place: the refused file changed nothing, although its
        // error is on the screen.
        Assert.Equal(good, ed_Scene.SaveLevel());
        Click(new Vector2(860f, 690f));
        Assert.False(ed_Notice.Shown(open.notice));
    }

    [Fact]
    public void A_copy_of_every_placeable_template_saves_and_opens_again()
    {
        // Starts from an empty level, so the children compared at the end are those added here and
        // nothing from the sample.
        Click(Tool<ed_NewSceneButton>());
        var names = new List<string>();
        foreach (var template in Resources.LoadAll<SceneObject>("Placeable"))
        {
            // The running count spaces the copies 10 units apart: 0, 10, 20 and so on.
            ed_Scene.Instantiate(template, new Vector3(names.Count * 10f, 0f, 0f), Quaternion.Identity);
            names.Add(template.Name);
        }
        // Keeps the test from passing on an empty or nearly empty template folder.
        Assert.True(names.Count >= 5, string.Join(", ", names));
        // An object kept whole in the file: its timer starts at minus infinity.
        var plant = new SceneObject("Plant");
        plant.AddComponent<ed_MetaDataComponent>();
        plant.AddComponent<Orbitkin.Game.Worlds.FlowerPlant>();
        // Being a child of the scene's root is what makes the plant part of the saved level; the
        // metadata component is added before that.
        plant.Transform.SetParent(ed_Scene.instance.Transform, worldPositionStays: false);
        names.Add(plant.Name);
        Frames();
        _log.Clear();
        ThroughDialog<ed_SaveSceneButton>("every template");
        // The dialog was given a name with a space, and the file on disk carries it escaped as
        // %20. The same escaped name is needed to open it.
        string saved = File.ReadAllText(Path.Combine(_dir, "every%20template.json"));
        // The writer's string for it, read back below.
        Assert.Contains("\"-Infinity\"", saved);
        Click(Tool<ed_NewSceneButton>());
        ThroughDialog<ed_LoadSceneButton>("every%20template.json");
        Assert.Empty(Errors);
        var root = ed_Scene.instance.Transform;
        // Compares names in child order, so a template lost, doubled or moved by the round trip is
        // noticed.
        Assert.Equal(names, Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).SceneObject.Name));
        // Opening and saving again must give the same text, so no value may drift or drop out on
        // the way through the reader.
        Assert.Equal(saved, ed_Scene.SaveLevel());
        // JSON has no number for infinity, so this shows that the reader turns the quoted text
        // back into the float and does not leave a default.
        Assert.Equal(float.NegativeInfinity, Level("Plant").Get<Orbitkin.Game.Worlds.FlowerPlant>()!.lastSpawnTime);
    }
}

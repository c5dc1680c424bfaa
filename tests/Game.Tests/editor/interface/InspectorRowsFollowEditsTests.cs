using System.Text.Json.Nodes;
using Orbitkin.Engine.Developer;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Editor;

namespace Orbitkin.Game.Tests.Editor;

/// <summary>
/// A lever door's Door, a part that plays keyed poses, edited in the running editor: after a pointer
/// drag, a typed turn, an undo and a redo every row of its keys shows the keys the door holds, and a
/// value typed into a key's row lands in that key and in the saved file.
/// </summary>
public sealed class InspectorRowsFollowEditsTests : EditorHandFixture
{
    public InspectorRowsFollowEditsTests()
        : base("orbitkin-rows-follow")
    {
    }

    /// <summary>The rows of one key (an element of the keys' collection) by member: what they show.</summary>
    private static List<ed_ObjectInspector> KeyRows() =>
        Inspector.componentEditors.Where(e => e.target is AnimateKeyTransform)
            .SelectMany(e => e.SceneObject.FindAllInChildren<ed_ObjectInspector>())
            .Where(r => r.ownerCollection != null).ToList();

    private static T Member<T>(ed_ObjectInspector key, string member) where T : ed_TypeInspector =>
        key.SceneObject.FindAllInChildren<T>().Single(r => r.parent == key && r.GetName() == member);

    private static float Shown(Engine.UI.UiInputField? field) => ed_NumberText.TryParse(field!.Text, out float v) ? v : float.NaN;

    /// <summary>Where the key rows differ from the keys the door holds now.</summary>
    private static List<string> Stale(AnimateKeyTransform keyed, string when)
    {
        var rows = KeyRows();
        var stale = new List<string>();
        if (rows.Count != keyed.keyTransforms.Length) stale.Add($"{when}: {rows.Count} key rows for {keyed.keyTransforms.Length} keys");
        for (int i = 0; i < rows.Count && i < keyed.keyTransforms.Length; i++)
        {
            var key = keyed.keyTransforms[i];
            var p = Member<ed_Vector3Inspector>(rows[i], "position");
            var shownPosition = new Vector3(Shown(p.input_x), Shown(p.input_y), Shown(p.input_z));
            if (Vector3.Distance(shownPosition, key.position) > 1e-4f) stale.Add($"{when}: key {i} shows {shownPosition}, holds {key.position}");
            var r = Member<ed_QuaternionInspector>(rows[i], "rotation");
            var shownRotation = new Quaternion(Shown(r.input_x), Shown(r.input_y), Shown(r.input_z), Shown(r.input_w));
            if (Quaternion.Angle(shownRotation, key.rotation) > 0.01f) stale.Add($"{when}: key {i} shows {shownRotation}, holds {key.rotation}");
        }
        return stale;
    }

    [Fact]
    public void The_key_rows_show_the_keys_the_door_holds_after_a_drag_a_typed_turn_an_undo_and_a_redo()
    {
        App.Culture = System.Globalization.CultureInfo.InvariantCulture;
        Click(Tool<ed_NewSceneButton>());
        Assert.Equal("Placed LeverDoor.", Run("place LeverDoor 0 0"));
        var door = ed_Selection.activeObject!.Transform.Find("DoorFrame")!.Find("Door")!.SceneObject;
        var keyed = door.Get<AnimateKeyTransform>()!;
        ed_Selection.SetSelection(door);
        Frames();
        var stale = Stale(keyed, "selected");
        var first = keyed.keyTransforms.Select(k => k.position).ToArray();

        DragHandleUp(door);
        Assert.NotEqual(first[0], keyed.keyTransforms[0].position);
        stale.AddRange(Stale(keyed, "dragged"));

        Assert.Equal("Rotation: 0 0 20.", Run("inspect Rotation 0 0 20"));
        Frames();
        stale.AddRange(Stale(keyed, "turned"));

        ClickUndo();
        stale.AddRange(Stale(keyed, "undone"));
        ClickRedo();
        stale.AddRange(Stale(keyed, "redone"));
        Assert.True(stale.Count == 0, string.Join("\n", stale));

        // A value typed into the second key's row goes into the key the door holds now, and into the file.
        var held = keyed.keyTransforms[1];
        var row = Member<ed_Vector3Inspector>(KeyRows()[1], "position");
        TypeInto(row.input_y!, "7.25");
        Assert.Same(held, keyed.keyTransforms[1]);
        Assert.Equal(7.25f, held.position.y);
        Assert.Equal("Set position", Undo.GetCurrentUndo());

        var file = JsonNode.Parse(Saved("keyed-door"))!;
        var keys = Keys(file, "Door");
        Assert.True(keys != null, "the door's keys are in the file:\n" + file.ToJsonString());
        Assert.Equal(keyed.keyTransforms.Length, keys!.Count);
        for (int i = 0; i < keys.Count; i++)
        {
            var stored = keys[i]!["position"]!;
            var position = new Vector3((float)stored["x"]!.GetValue<double>(), (float)stored["y"]!.GetValue<double>(), (float)stored["z"]!.GetValue<double>());
            Assert.True(Vector3.Distance(keyed.keyTransforms[i].position, position) < 1e-5f, $"key {i} stored at {position}, held at {keyed.keyTransforms[i].position}");
        }
        Assert.Equal(7.25, keys[1]!["position"]!["y"]!.GetValue<double>());

        // The element row's own write still stays in its row, with the warning.
        using var log = Log.Capture();
        var kept = keyed.keyTransforms[0];
        KeyRows()[0].SetValue(new AnimateKeyTransform.KeyTransform { position = new Vector3(9f, 9f, 9f) });
        Assert.Contains(log.Entries, e => e.Text == "Setting values in a collection is not supported yet!");
        Assert.Same(kept, keyed.keyTransforms[0]);
        Assert.NotEqual(new Vector3(9f, 9f, 9f), kept.position);
    }

    /// <summary>The stored keys of the first node named <paramref name="name"/>: its diff's "keyTransforms" value, as an array of keys.</summary>
    /// <summary>
    /// Under a turned template the Door's rotation row shows world angles and takes typed ones as its
    /// turn under its parent (turned 30°, typed 45: it reads 75 and the file holds 45), and its label
    /// says so under the pointer.
    /// </summary>
    [Fact]
    public void The_rotation_row_shows_world_angles_writes_local_ones_and_its_tooltip_says_so()
    {
        App.Culture = System.Globalization.CultureInfo.InvariantCulture;
        Click(Tool<ed_NewSceneButton>());
        Assert.Equal("Placed LeverDoor.", Run("place LeverDoor 0 0"));
        Assert.Equal("Rotation: 0 0 30.", Run("inspect Rotation 0 0 30"));
        var door = ed_Selection.activeObject!.Transform.Find("DoorFrame")!.Find("Door")!;
        ed_Selection.SetSelection(door.SceneObject);
        Frames();
        Assert.Equal("Rotation: 0 0 45.", Run("inspect Rotation 0 0 45"));
        Frames();
        var row = Inspector.componentEditors.SelectMany(e => e.SceneObject.FindAllInChildren<ed_Vector3Inspector>()).First(r => r.GetName() == "Rotation");
        Assert.Equal("75", row.input_z!.Text);
        Assert.Equal(45f, ed_TransformEditor.ReadableEuler(door.LocalRotation).z);
        var node = NodeNamed(JsonNode.Parse(Saved("turned-door"))!, "Door")!;
        var stored = node["transform"]!["_rotation"]!;
        // The file holds the typed turn under the parent: a local 45°.
        Assert.Equal(MathF.Sin(22.5f * MathF.PI / 180f), (float)stored["z"]!.GetValue<double>(), 5);
        Assert.Equal(MathF.Cos(22.5f * MathF.PI / 180f), (float)stored["w"]!.GetValue<double>(), 5);

        var label = row.SceneObject.FindInChildren<ed_InspectorLabel>()!;
        MoveTo(label.UiRect.WorldRect.center);
        Assert.NotNull(label.tooltip_label);
        Assert.Equal("Rotation: " + ed_TransformEditor.RotationHint, label.tooltip_label!.Get<Orbitkin.Engine.UI.UiText>()!.Text);
        MoveTo(label.UiRect.WorldRect.center + new Vector2(0f, 300f));
        Assert.Null(label.tooltip_label);
    }

    private static JsonArray? Keys(JsonNode node, string name)
    {
        if (node is JsonObject o)
        {
            if (o["name"]?.GetValue<string>() == name && Find(o, "keyTransforms") is { } found) return Unwrap(found);
            foreach (var (_, v) in o)
                if (v != null && Keys(v, name) is { } deeper) return deeper;
        }
        if (node is JsonArray a)
            foreach (var v in a)
                if (v != null && Keys(v, name) is { } deeper) return deeper;
        return null;
    }

    private static JsonObject? NodeNamed(JsonNode node, string name)
    {
        if (node is JsonObject o)
        {
            if (o["name"]?.GetValue<string>() == name && o["transform"] != null) return o;
            foreach (var (_, v) in o)
                if (v != null && NodeNamed(v, name) is { } deeper) return deeper;
        }
        if (node is JsonArray a)
            foreach (var v in a)
                if (v != null && NodeNamed(v, name) is { } deeper) return deeper;
        return null;
    }

    private static JsonNode? Find(JsonNode node, string key)
    {
        if (node is JsonObject o)
        {
            if (o[key] is { } hit) return hit;
            foreach (var (k, v) in o)
                if (k != "children" && v != null && Find(v, key) is { } deeper) return deeper;
        }
        if (node is JsonArray a)
            foreach (var v in a)
                if (v != null && Find(v, key) is { } deeper) return deeper;
        return null;
    }

    private static JsonArray? Unwrap(JsonNode node) => node switch
    {
        JsonArray a => a,
        JsonObject o when o["$content"] is { } content => Unwrap(content),
        _ => null,
    };
}

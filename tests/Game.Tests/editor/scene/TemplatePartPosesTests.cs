using Orbitkin.Content.Editor;
using Orbitkin.Engine.Developer;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;
using Orbitkin.Game.Editor;

namespace Orbitkin.Game.Tests.Editor;

/// <summary>
/// Every part of every template of the browser whose pose the inspector offers, moved and turned as
/// a designer does (a position and a rotation typed into its rows, then a drag and a turn of the
/// handle), is where it was put: in the editor a moment later, after the level is saved and opened,
/// and once the opened level plays.
/// </summary>
public sealed class TemplatePartPosesTests : EditorHandFixture
{
    public TemplatePartPosesTests()
        : base("orbitkin-part-poses")
    {
    }

    private static string Numbers(Vector3 v) => $"{DevConsole.Format(v.x)} {DevConsole.Format(v.y)} {DevConsole.Format(v.z)}";

    /// <summary>The placed template and every part below it that a designer can select, by its path of names.</summary>
    private static List<(string Path, SceneObject Part)> Parts(SceneObject placed)
    {
        var found = new List<(string, SceneObject)>();
        void Walk(SceneObject o, string path)
        {
            if (!o.ActiveSelf) return;
            found.Add((path, o));
            var seen = new Dictionary<string, int>();
            for (int i = 0; i < o.Transform.ChildCount; i++)
            {
                var child = o.Transform.GetChild(i).SceneObject;
                int n = seen.TryGetValue(child.Name, out var k) ? k + 1 : 0;
                seen[child.Name] = n;
                Walk(child, path + "/" + child.Name + "#" + n);
            }
        }
        Walk(placed, placed.Name);
        return found;
    }

    private static bool OffersPose(ed_Inspector inspector) =>
        inspector.componentEditors.SelectMany(e => e.SceneObject.FindAllInChildren<ed_TypeInspector>()).Any(r => r.GetName() == "Position");

    /// <summary>
    /// What differs between the poses of <paramref name="expected"/> and those of <paramref name="parts"/>
    /// now: in the editor and opened to the float, in play by less than a frame's own motion could take them.
    /// </summary>
    private static IEnumerable<string> Moved(Dictionary<string, (Vector3 Position, Quaternion Rotation)> expected, Dictionary<string, SceneObject> parts, string when, float reach, float angle)
    {
        foreach (var (path, pose) in expected)
        {
            if (!parts.TryGetValue(path, out var part) || part == null)
            {
                yield return $"{path} {when}: gone";
                continue;
            }
            float apart = Vector3.Distance(pose.Position, part.Transform.Position);
            float turned = Quaternion.Angle(pose.Rotation, part.Transform.Rotation);
            if (apart > reach || turned > angle)
                yield return $"{path} {when}: at {part.Transform.Position} turned {turned:0.#}°, put at {pose.Position}";
        }
    }

    [Fact]
    public void Every_part_a_designer_moves_and_turns_stays_where_it_was_put_in_the_editor_after_opening_and_in_play()
    {
        var failures = new List<string>();
        int moved = 0;
        foreach (var entry in BrowserEntries)
        {
            Click(Tool<ed_NewSceneButton>());
            entry.Instantiate();
            var placed = ed_Selection.activeObject!;
            var expected = new Dictionary<string, (Vector3 Position, Quaternion Rotation)>();
            // Parents before their parts: a part's pose is taken once it and everything above it were moved.
            foreach (var (path, part) in Parts(placed))
            {
                if (part.Get<ed_SubObjectDummy>() != null) continue;
                ed_Selection.SetSelection(part);
                Frames();
                var t = part.Transform;
                if (OffersPose(Inspector))
                {
                    moved++;
                    // Typed into the rows, as one edit each.
                    Run("inspect Position " + Numbers(t.Position + new Vector3(0.5f, 0.25f, 0f)));
                    Run("inspect Rotation " + Numbers(ed_TransformEditor.ReadableEuler(t.Rotation) + new Vector3(0f, 0f, 20f)));
                    // Dragged and turned with the handle.
                    Run("drag_begin");
                    Run("drag_move 0.3 -0.2");
                    Run("drag_end");
                    var handle = ed_SelectionHandle.instance;
                    handle.RaiseBegin();
                    var pose = handle.GetTransform();
                    handle.SetTRS(pose.position, Quaternion.Euler(0f, 0f, 15f) * pose.rotation, Vector3.One);
                    handle.RaiseMove();
                    handle.RaiseFinish();
                    expected[path] = (t.Position, t.Rotation);
                }
            }
            Frames(10);
            failures.AddRange(Moved(expected, Parts(placed).ToDictionary(p => p.Path, p => p.Part), "in the editor", 1e-3f, 0.05f));

            string saved = ed_Scene.SaveLevel();
            Assert.True(ed_Scene.LoadLevel(saved), entry.asset!.Name + " opens");
            Frames(3);
            var opened = Parts(ed_Scene.Children().First()).ToDictionary(p => p.Path, p => p.Part);
            failures.AddRange(Moved(expected, opened, "opened", 1e-3f, 0.05f));

            // Played: the game's clock runs for a frame. What it moves by its own rule in a frame
            // (a body falling, a spinner turning) stays well inside the move each part was given.
            var game = GameManager.Instance!;
            game.PauseGame(false);
            Frames(1);
            failures.AddRange(Moved(expected, opened, "played", 0.3f, 15f));
            game.PauseGame(true);
        }
        Assert.True(moved > 50, $"{moved} parts moved");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// The lever's door moved and turned by typing keeps its keyed slide: saved and opened, it stands
    /// where it was put, and once the lever is worked in play it slides along its own turned axis by
    /// the template's travel, and back when the lever goes off.
    /// </summary>
    [Fact]
    public void A_moved_and_turned_door_slides_open_from_where_it_was_put_along_its_turned_axis()
    {
        Click(Tool<ed_NewSceneButton>());
        Run("place LeverDoor 0 0");
        var door = ed_Selection.activeObject!.Transform.Find("DoorFrame")!.Find("Door")!;
        ed_Selection.SetSelection(door.SceneObject);
        Frames();
        Assert.Equal("Position: -2 3 0.", Run("inspect Position -2 3 0"));
        Assert.Equal("Rotation: 0 0 30.", Run("inspect Rotation 0 0 30"));
        Frames(5);
        Assert.True(Vector3.Distance(new Vector3(-2f, 3f, 0f), door.Position) < 1e-4f, $"door at {door.Position}");
        Assert.Equal(new Vector3(0f, 0f, 30f), ed_TransformEditor.ReadableEuler(door.Rotation));

        Assert.True(ed_Scene.LoadLevel(ed_Scene.SaveLevel()));
        Frames(3);
        var opened = ed_Scene.Children().First().Transform.Find("DoorFrame")!.Find("Door")!;
        Assert.True(Vector3.Distance(new Vector3(-2f, 3f, 0f), opened.Position) < 1e-4f, $"opened door at {opened.Position}");
        Assert.Equal(new Vector3(0f, 0f, 30f), ed_TransformEditor.ReadableEuler(opened.Rotation));

        var game = GameManager.Instance!;
        game.PauseGame(false);
        try
        {
            var lever = ed_Scene.Children().First().FindInChildren<Orbitkin.Game.Actors.TriggerSwitch>()!;
            lever.ToggleSwitch();
            Frames(80);
            // The template's door of 2.4 rises by 0.95 of its height, here along its turned up axis.
            var open = new Vector3(-2f, 3f, 0f) + Quaternion.Euler(0f, 0f, 30f) * new Vector3(0f, 2.4f * 0.95f, 0f);
            Assert.True(Vector3.Distance(open, opened.Position) < 1e-3f, $"open door at {opened.Position}, expected {open}");
            lever.ToggleSwitch();
            Frames(80);
            Assert.True(Vector3.Distance(new Vector3(-2f, 3f, 0f), opened.Position) < 1e-3f, $"closed door at {opened.Position}");
        }
        finally
        {
            game.PauseGame(true);
        }
    }
}

using Orbitkin.Content.Editor;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Editor;

namespace Orbitkin.Game.Tests.Editor;

/// <summary>
/// A designer edits the parts of a placed multi-part template (a lever's switch, a weight plate's
/// gate) with the editor's own controls: a typed value on one part, a handle drag of another. The
/// file keeps each edited part once, under its template, with its edit; opened, the level has no
/// second copy of it and saves to the same text; undone, the edits leave the untouched file.
/// </summary>
public sealed class TemplatePartEditsSavedTests : EditorHandFixture
{
    public TemplatePartEditsSavedTests()
        : base("orbitkin-part-edits")
    {
    }

    /// <summary>The placed template, the only object at the top of the level.</summary>
    private static SceneObject Placed => ed_Scene.Children().Single(o => o.Transform.Parent != null && o.Transform.Parent.SceneObject.Get<ed_Scene>() != null);

    /// <summary>The objects at <paramref name="path"/> under the placed template (each step by name: every copy).</summary>
    private static List<SceneObject> At(string path)
    {
        var found = new List<SceneObject> { Placed };
        foreach (var step in path.Split('/'))
            found = found.SelectMany(o => Enumerable.Range(0, o.Transform.ChildCount).Select(i => o.Transform.GetChild(i).SceneObject)).Where(c => c.Name == step).ToList();
        return found;
    }

    /// <summary>A click on empty sky, then a tap on the part (which selects its template) and a second one.</summary>
    private void Select(SceneObject part)
    {
        Click(new Vector2(860f, 690f));
        Tap(part);
        Assert.Same(Placed, ed_Selection.activeObject);
        Tap(part);
        Assert.Same(part, ed_Selection.activeObject);
    }

    /// <summary>The row of <paramref name="member"/> in the inspector given <paramref name="value"/> as a designer would: a click on a toggle, a number typed in the player's way.</summary>
    private void EditRow(string member, object value)
    {
        var row = Inspector.componentEditors.SelectMany(e => e.SceneObject.FindAllInChildren<ed_TypeInspector>()).First(r => r.GetName() == member);
        if (row is ed_BoolInspector toggle)
        {
            Click(toggle.input!);
        }
        else
        {
            TypeInto(row.SceneObject.FindInChildren<Orbitkin.Engine.UI.UiInputField>()!, value is float f ? ed_NumberText.Format(f) : value.ToString()!);
        }
        Assert.Equal("Set " + member, Undo.GetCurrentUndo());
    }

    private static object? Read(SceneObject part, string member) =>
        part.Components.Select(c => c.GetType().GetField(member)).Zip(part.Components).Where(p => p.First != null).Select(p => p.First!.GetValue(p.Second)).First();

    /// <summary>A template; its part given a value in the inspector (the member and its new value); its part moved with the handle.</summary>
    public static TheoryData<string, string, string, object, string> Parts => new()
    {
        { "LeverDoor", "DoorLeverPost/DoorLever", "switchValue", true, "DoorFrame" },
        // The door plays keyed poses: moved, its keys go with it, in the file and out of it by undo.
        { "LeverDoor", "DoorLeverPost/DoorLever", "switchValue", true, "DoorFrame/Door" },
        { "WeightPlate", "Bell", "length", 2.5f, "PlateGate" },
        { "MarbleMaze", "MazePull", "priority", 3, "MarbleMaze/Ball" },
        { "TreadWheel", "TreadWheel", "wheelSpeedRadius", 1.25f, "Gear0" },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void An_edited_part_of_a_template_is_kept_once_with_its_edit_and_undone_leaves_the_untouched_file(
        string template, string editedPath, string member, object value, string movedPath)
    {
        Click(Tool<ed_NewSceneButton>());
        Click(Entry(template));
        Assert.Equal("Create new object", Undo.GetCurrentUndo());
        string untouched = Saved("untouched");

        Select(At(editedPath).Single());
        EditRow(member, value);
        var moved = At(movedPath).Single();
        Select(moved);
        DragHandleUp(moved);
        var movedTo = moved.Transform.Position;
        Assert.True(Vector3.Distance(movedTo, Orbitkin.Engine.Assets.Resources.Load<SceneObject>("Placeable/" + template)!.Transform.Find(movedPath)!.Position + Placed.Transform.Position) > 0.5f);
        string edited = Saved("edited");
        Assert.NotEqual(untouched, edited);

        // Opened, each edited part is there once, with its edit, and the level saves to the same text.
        ThroughDialog<ed_LoadSceneButton>("edited.json");
        Frames(3);
        Assert.Equal(value, Read(At(editedPath).Single(), member));
        Assert.True(Vector3.Distance(movedTo, At(movedPath).Single().Transform.Position) < 1e-4f, $"moved to {movedTo}");
        Assert.Equal(edited, Saved("again"));

        // Undone back to the placement, the edits leave nothing in the file; redone, they come back.
        ThroughDialog<ed_LoadSceneButton>("untouched.json");
        Frames(3);
        Select(At(editedPath).Single());
        EditRow(member, value);
        Select(At(movedPath).Single());
        DragHandleUp(At(movedPath).Single());
        Assert.Equal(edited, Saved("edited2"));
        for (int i = 0; i < Undo.MaxSteps && Undo.GetCurrentUndo() != ""; i++) ClickUndo();
        Assert.Equal(untouched, Saved("undone"));
        for (int i = 0; i < Undo.MaxSteps && Undo.GetCurrentRedo() != ""; i++) ClickRedo();
        Assert.Equal(edited, Saved("redone"));
        Assert.Empty(_log.TextsAt(LogLevel.Error).Concat(_log.TextsAt(LogLevel.Warning)));
    }

    [Fact]
    public void A_duplicate_of_a_template_carries_its_edited_parts_into_the_file()
    {
        Click(Tool<ed_NewSceneButton>());
        Click(Entry("LeverDoor"));
        var original = Placed;
        Select(At("DoorLeverPost/DoorLever").Single());
        EditRow("switchValue", true);
        Click(new Vector2(860f, 690f));
        Tap(original);
        Assert.Same(original, ed_Selection.activeObject);
        Click(Tool<ed_DuplicateButton>());
        Assert.Equal("Duplicate Object", Undo.GetCurrentUndo());
        string saved = Saved("duplicated");

        ThroughDialog<ed_LoadSceneButton>("duplicated.json");
        Frames(3);
        var copies = ed_Scene.Children().Where(o => o.Name == "LeverDoor").ToList();
        Assert.Equal(2, copies.Count);
        foreach (var copy in copies)
        {
            var switches = copy.FindAllInChildren<Orbitkin.Game.Actors.TriggerSwitch>();
            Assert.True(Assert.Single(switches).switchValue);
        }
        Assert.Equal(saved, ed_Scene.SaveLevel());
        Assert.Empty(_log.TextsAt(LogLevel.Error).Concat(_log.TextsAt(LogLevel.Warning)));
    }

    [Fact]
    public void A_stored_part_its_template_no_longer_has_opens_empty_with_a_warning_and_stays_in_the_file()
    {
        Click(Tool<ed_NewSceneButton>());
        Click(Entry("LeverDoor"));
        var frame = At("DoorFrame").Single();
        Select(frame);
        DragHandleUp(frame);
        string renamed = Saved("moved").Replace("\"name\": \"DoorFrame\"", "\"name\": \"OldFrame\"");

        Assert.True(ed_Scene.LoadLevel(renamed));
        Frames(3);
        Assert.Contains(_log.TextsAt(LogLevel.Warning), w => w.Contains("\"OldFrame\"") && w.Contains("no part of that name"));
        Assert.Single(At("DoorFrame"));
        Assert.Single(At("OldFrame"));
        Assert.Equal(renamed, ed_Scene.SaveLevel());
    }
}

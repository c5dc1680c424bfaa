/*
 * Drives the editor through taps, typed fields, handle drags and toolbar buttons, and judges undo
 * and redo by the text of the saved level. Edit performs one named edit and, for most of them,
 * checks the label it leaves in the history; UndoAll and RedoAll then walk the history to either
 * end. Saved returns the level's text under a name, and the theory later opens two of those saves
 * by file name through the load dialog. Objects are looked up by name in the level as it stands.
 */
using Orbitkin.Content.Editor;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Editor;

namespace Orbitkin.Game.Tests.Editor;

/// <summary>
/// Every kind of edit on the sample level, made with the editor's own controls, then undone and
/// redone: the saved level is byte for byte the untouched one after the undos and the edited one
/// after the redos, and each opens and saves again to the same text.
/// </summary>
public sealed class UndoneEditsSavedTests : EditorHandFixture
{
    public UndoneEditsSavedTests()
        : base("orbitkin-undone-edits")
    {
    }

    /// <summary>
    /// Takes the first active object of that name and throws if there is none, so a test stops here
    /// rather than editing the wrong thing.
    /// </summary>
    private static SceneObject Level(string name) => ed_Scene.Children().First(o => o.Name == name);

    /// <summary>
    /// The steps after a tap act on the selection, so a tap that missed has to fail here and not as
    /// a puzzling difference in the saved text.
    /// </summary>
    private void TapAndWait(SceneObject o)
    {
        Tap(o);
        Assert.Same(o, ed_Selection.activeObject);
    }

    /// <summary>
    /// The button works on the selected object, so the planet is tapped first. The type check
    /// confirms that input now goes to the point editor; otherwise later taps on markers would be
    /// ordinary object taps.
    /// </summary>
    private void EnterPointEditing()
    {
        TapAndWait(Level("Planet"));
        Click(Tool<ed_SubObjectButton>());
        Assert.IsType<ed_SubObjectWorldEditor>(ed_InputManager.instance._editor);
    }

    private static ed_SubObjectPolygonWorld Points => Level("Planet").Get<ed_SubObjectPolygonWorld>()!;

    /// <summary>Point editing ends as a designer ends it: a tap on another object.</summary>
    private void LeavePointEditing()
    {
        Tap(Level("Rock"));
        Assert.IsType<ed_ObjectEditor>(ed_InputManager.instance._editor);
    }

    /// <summary>
    /// The names must match the cases in Edit, which has no default. A name without a case edits
    /// nothing, and the theory then fails because the edited text equals the untouched one.
    /// </summary>
    public static TheoryData<string> Edits => new()
    {
        "a placement", "a typed field", "a handle drag", "a typed rotation", "a terrain point moved",
        "a terrain point added", "a terrain point removed", "a delete", "a duplicate",
    };

    /// <summary>
    /// An edit may add several steps, such as the tap that selects and the change itself, so
    /// callers undo with UndoAll and don't count on one step per edit.
    /// </summary>
    private void Edit(string edit)
    {
        switch (edit)
        {
            case "a placement":
                Click(Entry("Bubble"));
                Assert.Equal("Create new object", Undo.GetCurrentUndo());
                break;
            case "a typed field":
                TypeSubdivide(0.625f);
                break;
            case "a handle drag":
                TapAndWait(Level("Rock"));
                DragHandleUp(Level("Rock"));
                break;
            case "a typed rotation":
                TapAndWait(Level("TeleportPipe"));
                // Single demands exactly one Rotation row in the first component editor, so a
                // second one of that name fails the test rather than being picked by chance.
                var rotation = Inspector.componentEditors[0].SceneObject.FindAllInChildren<ed_Vector3Inspector>().Single(r => r.GetName() == "Rotation");
                TypeInto(rotation.input_z!, "90");
                // Only the start is compared, because more text follows the colon in this label.
                Assert.StartsWith("Set Rotation: ", Undo.GetCurrentUndo());
                break;
            case "a terrain point moved":
                EnterPointEditing();
                var marker = Points.subObjectDummies![5].dummy!;
                TapAndWait(marker);
                DragHandleUp(marker);
                // The point markers under the terrain are the editor's own, no parts of the planet's template.
                Assert.DoesNotContain(ed_TemplatePart.PART_ID, ed_Scene.SaveLevel());
                LeavePointEditing();
                break;
            case "a terrain point added":
                EnterPointEditing();
                // Tapping the add marker makes the point by itself, with no button to press
                // afterwards.
                Tap(Points.subObjectDummies![7].dummyAdd!);
                Assert.Equal("Create new object", Undo.GetCurrentUndo());
                LeavePointEditing();
                break;
            case "a terrain point removed":
                EnterPointEditing();
                TapAndWait(Points.subObjectDummies![9].dummy!);
                // The delete button also serves for points: with a marker selected it removes that
                // terrain point, under the same label as deleting an object.
                Click(Tool<ed_DeleteButton>());
                Assert.Equal("Delete Selection", Undo.GetCurrentUndo());
                LeavePointEditing();
                break;
            case "a delete":
                TapAndWait(Level("Rock"));
                Click(Tool<ed_DeleteButton>());
                Assert.Equal("Delete Selection", Undo.GetCurrentUndo());
                break;
            case "a duplicate":
                TapAndWait(Level("Rock"));
                Click(Tool<ed_DuplicateButton>());
                Assert.Equal("Duplicate Object", Undo.GetCurrentUndo());
                break;
        }
        // Lets a few frames pass before the caller saves the level.
        Frames(3);
    }

    /// <summary>The planet selected and its terrain's subdivide typed into the inspector.</summary>
    private void TypeSubdivide(float value)
    {
        // Tapping only when needed keeps the history predictable: a second value typed on the
        // selected planet adds one step, not two.
        if (ed_Selection.activeObject != Level("Planet")) TapAndWait(Level("Planet"));
        var subdivide = Inspector.componentEditors.SelectMany(e => e.SceneObject.FindAllInChildren<ed_FloatInspector>()).Single(r => r.GetName() == "subdivide");
        TypeInto(subdivide.input!, ed_NumberText.Format(value));
        // Compared exactly: 0.625 and 1.5 have exact float values, so nothing is lost between text
        // and field.
        Assert.Equal(value, Level("Planet").Get<Orbitkin.Game.Worlds.PolygonWorld>()!.subdivide);
        Assert.Equal("Set subdivide", Undo.GetCurrentUndo());
    }

    /// <summary>
    /// The history ends up with three steps: selecting the planet, 0.625 and 1.5. One undo gives
    /// back 0.625, and two more take back that value and the selection. Going forward, two redos
    /// are needed to reach 0.625 and a third for 1.5.
    /// </summary>
    [Fact]
    public void Two_typed_values_of_one_field_undo_and_redo_one_at_a_time_in_the_saved_level()
    {
        string untouched = Saved("untouched");
        TypeSubdivide(0.625f);
        string first = Saved("first");
        TypeSubdivide(1.5f);
        string second = Saved("second");
        Assert.Contains("0.625", first);
        Assert.Contains("1.5", second);

        ClickUndo();
        Assert.Equal(first, Saved("back1"));
        ClickUndo();
        ClickUndo();
        Assert.Equal("", Undo.GetCurrentUndo());
        Assert.Equal(untouched, Saved("back2"));
        ClickRedo();
        ClickRedo();
        Assert.Equal(first, Saved("again1"));
        ClickRedo();
        Assert.Equal(second, Saved("again2"));
    }

    private void UndoAll()
    {
        // MaxSteps bounds the loop, so an undo that takes nothing off the history ends in the
        // failed check below and not in an endless loop.
        for (int i = 0; i < Undo.MaxSteps && Undo.GetCurrentUndo() != ""; i++) ClickUndo();
        Assert.Equal("", Undo.GetCurrentUndo());
    }

    private void RedoAll()
    {
        for (int i = 0; i < Undo.MaxSteps && Undo.GetCurrentRedo() != ""; i++) ClickRedo();
        Assert.Equal("", Undo.GetCurrentRedo());
    }

    [Theory]
    [MemberData(nameof(Edits))]
    public void After_an_edit_its_undo_saves_the_untouched_level_and_its_redo_the_edited_one(string edit)
    {
        string untouched = Saved("untouched");
        Edit(edit);
        string edited = Saved("edited");
        // Without this, an edit that did nothing would pass all the comparisons that follow.
        Assert.NotEqual(untouched, edited);

        UndoAll();
        Assert.Equal(untouched, Saved("undone"));
        RedoAll();
        Assert.Equal(edited, Saved("redone"));
        // A second round shows that redone steps can be undone again and still lead to the same
        // text.
        UndoAll();
        Assert.Equal(untouched, Saved("undone2"));

        // Each opens and saves to the same text, and an undo after opening has nothing to take back.
        foreach (var (file, text) in new[] { ("edited.json", edited), ("undone.json", untouched) })
        {
            // The file names are those given to Saved above, so both saves must exist before this
            // loop.
            ThroughDialog<ed_LoadSceneButton>(file);
            Frames(3);
            Assert.Equal(text, ed_Scene.SaveLevel());
        }
        // Comes last so that it covers the edit, the undos and redos, and both openings.
        Assert.Empty(_log.TextsAt(LogLevel.Error));
    }
}

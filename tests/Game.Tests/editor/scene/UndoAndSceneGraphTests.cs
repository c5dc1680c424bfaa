/*
 * Checks the editor's undo history, scene graph, selection, singletons, transform values and
 * object picking by calling their methods directly, without clicks or inspector rows. A test
 * usually places objects with EditorFixture.Placed, changes them through ed_Scene, ed_Selection or
 * Undo, and reads the state back from the same static members. Those members are the state shared
 * between the steps of a test, so the order of calls matters, above all for Undo. Where a test
 * expects an object to be destroyed, it steps the editor once before looking.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Editor;

namespace Orbitkin.Game.Tests.Editor;

public sealed class UndoAndSceneGraphTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the fixture is built before a test
    /// and disposed after it. The first test relies on this: its counts hold only if the history
    /// starts empty.
    /// </summary>
    private readonly EditorFixture _editor = new();

    public void Dispose() => _editor.Dispose();

    /// <summary>A record that counts its exit hooks.</summary>
    private sealed class Counted : IUndo
    {
        public int exits;

        /// <summary>
        /// The record is empty and ApplyState ignores it, so undoing or redoing such a step changes
        /// nothing but the history's own stacks.
        /// </summary>
        public Dictionary<object, object?> RecordState() => new();

        public void ApplyState(Dictionary<object, object?> values) { }

        /// <summary>
        /// Runs when the history lets a step go for good, not when the step is undone or redone.
        /// </summary>
        public void OnExitScope() => exits++;
    }

    /// <summary>
    /// Eleven steps go into a history that holds ten, then all that remain are undone and redone,
    /// to tell a step that leaves the history from one that only changes stacks.
    /// </summary>
    [Fact]
    public void The_history_keeps_ten_steps_and_undo_redo_only_move_them()
    {
        var records = Enumerable.Range(0, 11).Select(_ => new Counted()).ToArray();
        int undoNotes = 0;
        Undo.instance.undoStackModified += () => undoNotes++;
        for (int i = 0; i < 11; i++) Undo.RegisterState(records[i], "step " + i);
        // Step 10 pushed out step 0, the oldest, whose exit hook ran once; steps 1 to 10 remain.
        Assert.Equal(1, records[0].exits);
        Assert.Equal(10, Undo.instance.undoStack.Count);
        Assert.Equal("step 10", Undo.GetCurrentUndo());

        for (int i = 0; i < 10; i++) Undo.PerformUndo();
        Assert.Equal("", Undo.GetCurrentUndo());
        // Undo goes from step 10 down to step 1, so step 1 was undone last and is the first to
        // come back.
        Assert.Equal("step 1", Undo.GetCurrentRedo());
        // Counting starts again here so that only the undo on the empty stack is measured. It has
        // nothing to take back but still notifies, so a listener can't take a note as proof that a
        // step was undone.
        undoNotes = 0;
        Undo.PerformUndo();
        Assert.Equal(1, undoNotes);
        for (int i = 0; i < 10; i++) Undo.PerformRedo();
        Assert.Equal(10, Undo.instance.undoStack.Count);
        Assert.Empty(Undo.instance.redoStack);
        // Steps 1 to 10 went to the redo stack and back. An exit hook run on the way would release
        // objects that a later undo or redo still needs.
        Assert.All(records.Skip(1), r => Assert.Equal(0, r.exits));
        // The printout runs from the oldest step to the newest, with a dashed line between steps.
        Assert.StartsWith("step 1\n-----\nstep 2\n", Undo.PrintUndoStack());
    }

    /// <summary>
    /// A step can hold the last use of an object: a created one that was undone, or a deleted one
    /// that could still come back. The object lives as long as its step can be reached.
    /// </summary>
    [Fact]
    public void Objects_owned_by_the_history_are_destroyed_when_their_step_leaves_it()
    {
        var created = EditorFixture.Placed("Created", Vector3.Zero);
        Undo.RegisterStates(new IUndo[] { new UndoSelection(), new UndoInstantiate(created) }, "Create new object");
        Undo.PerformUndo();
        // The undo only switches the object off, since a redo would need it again.
        Assert.False(created.ActiveSelf);
        // A new step discards what could be redone, and the undone creation goes with it.
        Undo.RegisterState(new UndoSelection(), "Change Selection");
        _editor.Step();
        // The variable still holds a reference, so this relies on SceneObject's own == operator,
        // which treats a destroyed object as null. Assert.Null would look at the reference and
        // fail.
        Assert.True(created == null);

        var deleted = EditorFixture.Placed("Deleted", Vector3.Zero);
        deleted.SetActive(false);
        Undo.RegisterStates(new IUndo[] { new UndoDelete(new[] { deleted }), new UndoSelection() }, "Delete Selection");
        // The deletion and these nine make ten steps, so the deletion is now the oldest one kept.
        // The next registration pushes it out, and the object is destroyed.
        for (int i = 0; i < 9; i++) Undo.RegisterState(new UndoSelection(), "Change Selection");
        _editor.Step();
        Assert.False(deleted == null);
        Undo.RegisterState(new UndoSelection(), "Change Selection");
        _editor.Step();
        Assert.True(deleted == null);
    }

    /// <summary>
    /// UndoSelection records the selection as it is when registered, so each step is registered
    /// before the change it is to take back. The second one holds A and B, and undoing the tap on C
    /// restores both, with A active again.
    /// </summary>
    [Fact]
    public void Undoing_a_tap_after_a_shift_tap_brings_back_the_earlier_selection_in_order()
    {
        var a = EditorFixture.Placed("A", Vector3.Zero);
        var b = EditorFixture.Placed("B", Vector3.One);
        var c = EditorFixture.Placed("C", Vector3.Zero);
        ed_Selection.SetSelection(a);
        Undo.RegisterState(new UndoSelection(), "Change Selection");
        ed_Selection.AddToSelection(b);
        Undo.RegisterState(new UndoSelection(), "Change Selection");
        ed_Selection.SetSelection(c);
        Undo.PerformUndo();
        Assert.Equal(new[] { a, b }, ed_Selection.objects);
        Assert.Same(a, ed_Selection.activeObject);
    }

    [Fact]
    public void Opening_or_clearing_a_level_empties_the_history_but_keeps_its_listeners()
    {
        Undo.RegisterState(new UndoSelection(), "Change Selection");
        Undo.PerformUndo();
        // Registering after an undo empties the redo stack, so the history now holds one step to
        // undo and none to redo.
        Undo.RegisterState(new UndoSelection(), "Change Selection");
        int notes = 0;
        Undo.instance.undoStackModified += () => notes++;
        ed_Scene.instance.Clear();
        Assert.Equal("", Undo.GetCurrentUndo());
        Assert.Equal("", Undo.GetCurrentRedo());
        Undo.PerformUndo();
        Undo.RegisterState(new UndoSelection(), "Change Selection");
        // An undo on an empty stack gives one note, as the history test shows, so the clear and
        // the new step together give just one more. A listener lost in the clear would have
        // counted none.
        Assert.Equal(2, notes);
        Assert.True(ed_Scene.LoadLevel(ed_Scene.SaveLevel()));
        Assert.Equal("", Undo.GetCurrentUndo());
    }

    /// <summary>
    /// Children lists parents before their children and stops at an inactive object. C is still
    /// active itself but drops out with its parent B.
    /// </summary>
    [Fact]
    public void Children_skip_inactive_subtrees_and_a_cleared_level_still_tells_its_listeners()
    {
        var a = EditorFixture.Placed("A", Vector3.Zero);
        var b = EditorFixture.Placed("B", Vector3.Zero, a);
        EditorFixture.Placed("C", Vector3.Zero, b);
        Assert.Equal(new[] { "A", "B", "C" }, ed_Scene.Children().Select(o => o.Name));
        b.SetActive(false);
        Assert.Equal(new[] { "A" }, ed_Scene.Children().Select(o => o.Name));

        ed_Scene.instance.Clear();
        _editor.Step();
        int cleared = 0;
        ed_Scene.AddOnLevelClearedListener(() => cleared++);
        ed_Selection.SetSelection(new List<SceneObject>());
        // The level is already empty here, and the listener is still called once.
        ed_Scene.instance.Clear();
        Assert.Equal(1, cleared);
        Assert.Empty(ed_Scene.Children());
    }

    /// <summary>
    /// The parent is moved and turned, so a copy that took world values for local ones, or the
    /// reverse, would land somewhere else.
    /// </summary>
    [Fact]
    public void A_copy_is_placed_beside_its_original_without_editor_components_and_announced_once()
    {
        var parent = EditorFixture.Placed("Parent", new Vector3(3f, 0f, 0f));
        parent.Transform.LocalRotation = Quaternion.Euler(0f, 0f, 45f);
        var original = EditorFixture.Placed("Original", new Vector3(5f, 1f, 0f), parent);
        original.AddComponent<ed_SelectionHighlight>();
        var copies = new List<SceneObject>();
        ed_Scene.AddOnObjectInstantiatedListener(o => copies.Add(o));

        var copy = ed_Scene.Instantiate(original);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(original.Transform.Position, copy.Transform.Position);
        Assert.Null(copy.Get<ed_SelectionHighlight>());
        // Compared before the second Instantiate, so the list shows that one copy gives one
        // announcement.
        Assert.Equal(new[] { copy }, copies);

        var template = new SceneObject("Template");
        var placed = ed_Scene.Instantiate(template, new Vector3(1f, 2f, 0f), Quaternion.Identity);
        // With a position and rotation given, a template that has no parent is placed directly
        // under the scene's own object.
        Assert.Same(ed_Scene.instance.Transform, placed.Transform.Parent);
        Assert.Equal(new Vector3(1f, 2f, 0f), placed.Transform.Position);
    }

    [Fact]
    public void A_copy_carries_its_own_diff_of_the_originals_edits()
    {
        var original = EditorFixture.Placed("Original", Vector3.Zero);
        var probe = original.AddComponent<LevelProbe>();
        ed_ComponentDiff.AddDiff(probe, "count", 4);
        var copy = ed_Scene.Instantiate(original);
        var diff = copy.Get<ed_MetaDataComponent>()!.metadata.componentDiff;
        var entry = Assert.Single(diff.modifiedValues);
        // The diff is keyed by component, so the entry has to be moved to the copy's own probe.
        // Left under the original's probe, the edit would not be found for the copy.
        Assert.Same(copy.Get<LevelProbe>(), entry.Key);
        Assert.Equal(4, entry.Value["count"]);
        // The inner dictionary must be a separate one too, or a later edit of either object would
        // show up in the other's diff.
        Assert.NotSame(original.Get<ed_MetaDataComponent>()!.metadata.componentDiff.modifiedValues[probe], entry.Value);
    }

    [Fact]
    public void Singletons_keep_the_first_and_make_one_when_none_is_loaded()
    {
        // The fixture already has an ed_Selection, so the newcomer gives way, and its whole
        // SceneObject goes with it.
        var second = new SceneObject("Second Selection");
        second.AddComponent<ed_Selection>();
        _editor.Step();
        Assert.True(second == null);

        // nullableInstance only looks, while instance creates what it doesn't find, so this check
        // has to come first.
        Assert.Null(ed_AssetBundles.nullableInstance);
        var made = ed_AssetBundles.instance;
        Assert.Equal("ed_AssetBundles Singleton", made.SceneObject.Name);
        Assert.Same(made, ed_AssetBundles.instance);
    }

    [Fact]
    public void Transform_values_combine_and_compare_exactly()
    {
        var a = new ed_Transform(new Vector3(1f, 2f, 3f), Quaternion.Euler(0f, 0f, 30f), new Vector3(2f, 1f, 1f));
        var b = new ed_Transform(new Vector3(-1f, 0.5f, 0f), Quaternion.Euler(0f, 0f, -60f), new Vector3(0.5f, 4f, 1f));
        // Adding the difference back to b must return a. The tolerances allow for rounding, mainly
        // in the combined rotations.
        var back = b + (a - b);
        Assert.True(Vector3.Distance(a.position, back.position) < 1e-5f);
        Assert.True(Quaternion.Angle(a.rotation, back.rotation) < 1e-3f);
        Assert.True(Vector3.Distance(a.scale, back.scale) < 1e-5f);
        Assert.True(new ed_Transform(a) == a);
        // Near y = 2 neighbouring floats lie about 2.4e-7 apart, so a nudge of 1e-6 survives as
        // about four steps. A comparison with the usual 1e-5 tolerance would miss it.
        var nudged = new ed_Transform(a) { position = a.position + new Vector3(0f, 1e-6f, 0f) };
        Assert.False(nudged == a);
        Assert.Equal(Matrix4x4.TRS(nudged.position, a.rotation, a.scale), nudged.GetMatrix());
        // The separator follows each item, the last one included.
        Assert.Equal("a,b,c,", ed_StringUtility.ToStringF(new[] { "a", "b", "c" }, ','));
        Assert.Equal("abc", ed_StringUtility.Truncate("abcdef", 3));
        Assert.Equal("ab", ed_StringUtility.Truncate("ab", 3));
    }

    [Fact]
    public void The_object_pick_takes_the_nearest_mesh_or_box_and_never_a_renderer_without_a_mesh_holder()
    {
        var camera = _editor.Camera;
        var ray = camera.ScreenRay(640f, 360f);
        var sprite = EditorFixture.Placed("Sprite", Vector3.Zero);
        sprite.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(TextureGenerator.Solid(8, 8, Color.white), 8f);
        // The sprite is drawn but has no MeshHolder, so the pick passes over it and finds nothing.
        Assert.Null(ed_HandleUtility.ObjectRaycast(ray, new[] { sprite }));

        var far = EditorFixture.Placed("Far", new Vector3(0f, 0f, 5f));
        far.AddComponent<MeshHolder>().SharedMesh = Primitives.CreateQuad();
        far.AddComponent<MeshRenderer>();
        var near = EditorFixture.Placed("Near", new Vector3(0f, 0f, -5f));
        near.AddComponent<MeshHolder>().SharedMesh = Primitives.CreateQuad();
        near.AddComponent<MeshRenderer>();
        Assert.Same(near, ed_HandleUtility.ObjectRaycast(ray, new[] { sprite, far, near }));
        var twin = EditorFixture.Placed("Twin", new Vector3(0f, 0f, -5f));
        twin.AddComponent<MeshHolder>().SharedMesh = Primitives.CreateQuad();
        twin.AddComponent<MeshRenderer>();
        // At equal distance the earlier object in the array wins, so a later one must be strictly
        // nearer to replace it.
        Assert.Same(near, ed_HandleUtility.ObjectRaycast(ray, new[] { near, twin }));

        var empty = EditorFixture.Placed("Empty", new Vector3(0.4f, 0.4f, 0f));
        // An object without a renderer is picked by a box around its position.
        Assert.Same(empty, ed_HandleUtility.ObjectRaycast(ray, new[] { empty }));

        // Distances are world distances: a mesh stretched in depth behind the box is still behind it.
        var deep = EditorFixture.Placed("Deep", new Vector3(0f, 0f, 2f));
        // The scale of 4 shortens lengths along the ray to a quarter in the mesh's own space: 12
        // units become 3. Compared unconverted, the mesh could seem nearer than the box.
        deep.Transform.LocalScale = new Vector3(1f, 1f, 4f);
        deep.AddComponent<MeshHolder>().SharedMesh = Primitives.CreateQuad();
        deep.AddComponent<MeshRenderer>();
        Assert.Same(empty, ed_HandleUtility.ObjectRaycast(ray, new[] { deep, empty }));
        Assert.Null(ed_HandleUtility.ObjectRaycast(camera.ScreenRay(100f, 100f), new[] { empty, near }));

        // A triangle facing away from the ray is never hit; turned round, it is.
        var down = new Ray(new Vector3(0.2f, 0.2f, -1f), Vector3.Forward);
        Assert.False(ed_Geometry.RayIntersectsTriangle(down, Vector3.Zero, Vector3.Right, Vector3.Up, Culling.Front, out _, out _));
        // Swapping the last two corners turns the normal from right × up = +Z, along the ray, to
        // up × right = −Z, against it. The ray starts at z = −1, so it meets the plane z = 0 after
        // 1 unit.
        Assert.True(ed_Geometry.RayIntersectsTriangle(down, Vector3.Zero, Vector3.Up, Vector3.Right, Culling.Front, out float d, out var p));
        Assert.Equal(1f, d, 5);
        Assert.True(Vector3.Distance(new Vector3(0.2f, 0.2f, 0f), p) < 1e-5f);
    }
}

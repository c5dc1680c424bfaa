/*
 * Drives the level editor through screen taps, drags and button clicks, using helpers inherited
 * from the fixture, then reads the outcome from the editor's selection, its current tool and the
 * undo history. Point editing needs the planet selected first, then the sub-object button; tapping
 * another object ends it. The terrain test compares both the polygon's points and the collider's
 * path, since an edit has to reach the two of them.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Editor;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.Content;

/// <summary>
/// The sample level in the authoring start, edited through the editor's own controls: taps select
/// what the designer sees, and terrain edits undo and redo in and out of point editing.
/// </summary>
public sealed class EditorFaultTests : EditorHandFixture
{
    public EditorFaultTests()
        : base("orbitkin-editor-faults")
    {
    }

    /// <summary>
    /// First throws when the level has no child of that name, so a missing object fails the test
    /// here.
    /// </summary>
    private static SceneObject Level(string name) => ed_Scene.Children().First(o => o.Name == name);

    private static void AssertPoints(IReadOnlyList<Vector2> expected, IReadOnlyList<Vector2> actual, string what)
    {
        // Equal counts keep the indexing below in range; points then match when they lie less than
        // 0.001 units apart.
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++) Assert.True(Vector2.Distance(expected[i], actual[i]) < 1e-3f, $"{what} point {i}: {expected[i]} / {actual[i]}");
    }

    [Theory]
    [InlineData("Rock")]
    [InlineData("TeleportPipe")]
    [InlineData("Bubble")]
    [InlineData("Planet")]
    public void A_tap_on_an_object_selects_it_not_the_planets_gravity_area(string name)
    {
        var target = Level(name);
        Tap(target);
        Assert.Same(target, ed_Selection.activeObject);
        // Selecting is itself an undo step, so it shares the history with terrain edits.
        Assert.Equal("Change Selection", Undo.GetCurrentUndo());
    }

    [Fact]
    public void A_tap_on_another_object_leaves_point_editing_and_selects_it()
    {
        var planet = Level("Planet");
        Tap(planet);
        Assert.Same(planet, ed_Selection.activeObject);
        Click(Tool<ed_SubObjectButton>());
        Assert.IsType<ed_SubObjectWorldEditor>(ed_InputManager.instance._editor);
        var rock = Level("Rock");
        Tap(rock);
        Assert.IsType<ed_ObjectEditor>(ed_InputManager.instance._editor);
        Assert.Same(rock, ed_Selection.activeObject);
        Assert.False(planet.Get<ed_SubObjectPolygonWorld>()!.IsEditing);
    }

    [Fact]
    public void A_moved_terrain_point_undoes_and_redoes_after_point_editing_ends()
    {
        var planet = Level("Planet");
        var terrain = planet.Get<PolygonWorld>()!;
        var collider = planet.Get<PolygonCollider>()!;
        // ToList takes copies, so the edits that follow cannot change the expected values.
        var points = terrain.polygonDatas[0].points.ToList();
        var outline = collider.GetPath(0).ToList();

        Tap(planet);
        Click(Tool<ed_SubObjectButton>());
        // Takes the first selectable point handle that a ray through its own screen position
        // really hits; one covered by another object would send the tap elsewhere.
        var pick = planet.FindAllInChildren<ed_SubObjectDummy>().Where(d => d.canSelect).First(d =>
        {
            var p = OnScreen(d.Transform.Position);
            return ed_HandleUtility.ObjectRaycast(Camera.Main!.ScreenRay(p.x, p.y), ed_Scene.Children()) == d.SceneObject;
        });
        Tap(pick.SceneObject);
        Assert.Same(pick.SceneObject, ed_Selection.activeObject);
        var at = OnScreen(pick.Transform.Position);
        // The handle's up direction is projected by subtracting two screen positions, then
        // normalized, so 60 and 20 below are lengths on screen.
        var up = ed_SelectionHandle.instance.handleMatrix.MultiplyVector(Vector3.Up);
        var axis = (OnScreen(pick.Transform.Position + up) - at).Normalized;
        Drag(at + axis * 60f, axis * 20f, axis * 20f);
        Assert.Equal("Position Tool", Undo.GetCurrentUndo());
        var moved = terrain.polygonDatas[0].points.ToList();
        Assert.NotEqual(points, moved);

        // Leave point editing with a tap on another object.
        Tap(Level("Rock"));
        Assert.IsType<ed_ObjectEditor>(ed_InputManager.instance._editor);
        var movedOutline = collider.GetPath(0).ToList();
        Assert.NotEqual(outline, movedOutline);

        var undo = Tool<ed_UndoButton>();
        // Selection changes are undone along with the move, so this clicks until the button goes
        // dead; MaxSteps bounds the loop if it never does.
        for (int i = 0; i < Undo.MaxSteps && undo.interactable; i++) ClickUndo();
        AssertPoints(points, terrain.polygonDatas[0].points, "undone");
        AssertPoints(outline, collider.GetPath(0), "undone collider");

        var redo = Tool<ed_RedoButton>();
        for (int i = 0; i < Undo.MaxSteps && redo.interactable; i++) ClickRedo();
        AssertPoints(moved, terrain.polygonDatas[0].points, "redone");
        AssertPoints(movedOutline, collider.GetPath(0), "redone collider");
    }
}

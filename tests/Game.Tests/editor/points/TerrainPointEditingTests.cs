/*
 * Drives the polygon point handler through the editor: placing markers, tapping pluses, deleting,
 * dragging, undoing and saving. The constructor builds the terrain, gets its handler from the
 * sub-object manager and selects it; each test then calls Enter to switch to world mode, which
 * starts the editing phase. From there a test calls the handler's callbacks directly and compares
 * two things that must stay in step: the points in the world's polygonDatas and the handler's flat
 * list of entries. AssertConsistent makes that comparison, and most tests repeat it after undo and
 * redo.
 */
using Orbitkin.Content.Editor;
using Orbitkin.Content.Worlds;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Editor;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.Editor;

/// <summary>Point editing on a terrain of two polygons, a square of 4 points and a triangle of 3.</summary>
public sealed class TerrainPointEditingTests : IDisposable
{
    private readonly EditorFixture _editor = new(templates: EditorFixture.RegisterPointEditing);

    private readonly SceneObject _terrain;
    private readonly PolygonWorld _world;
    private readonly ed_SubObjectPolygonWorld _handler;

    /// <summary>
    /// Both outlines run clockwise and keep apart, the square ending at x = 4 and the triangle
    /// starting at x = 6. Entry i owns the edge from point i to the next, so the order of these
    /// points decides which plus sits where.
    /// </summary>
    private static readonly Vector2[] Square = { new(-4f, -4f), new(-4f, 4f), new(4f, 4f), new(4f, -4f) };
    private static readonly Vector2[] Triangle = { new(6f, 0f), new(8f, 3f), new(10f, 0f) };

    public TerrainPointEditingTests()
    {
        _editor.WorldMode.polygonPointDummy = Resources.Load<SceneObject>(EditorContent.PointDummyPath);
        _editor.WorldMode.polygonAddPointDummy = Resources.Load<SceneObject>(EditorContent.AddPointDummyPath);
        new SceneObject("Parts").AddComponent<ed_SubObjectManager>();
        new SceneObject("Gizmos").AddComponent<ed_GizmoManager>();
        // The terrain stands at (2, 1), not at the origin, so a mix-up of local and world
        // coordinates shows as a wrong position instead of passing unnoticed.
        var world = Planets.Create("Terrain", ed_Scene.instance.Transform, new Vector3(2f, 1f, 0f),
            Planets.Polygon(Square.ToList()), Planets.Polygon(Triangle.ToList()));
        _terrain = world.SceneObject;
        _terrain.AddComponent<ed_MetaDataComponent>();
        _world = _terrain.Get<PolygonWorld>()!;
        _handler = (ed_SubObjectPolygonWorld)ed_SubObjectManager.AssociateSubObjects(_terrain)!;
        _editor.Step();
        ed_Selection.SetSelection(_terrain);
    }

    public void Dispose() => _editor.Dispose();

    /// <summary>
    /// Read anew from the handler at each use. An index into it holds only until a point is
    /// inserted or removed, so tests keep the marker object when they need it across a change.
    /// </summary>
    private List<ed_SubObjectPolygonWorld.ed_SubObjectDummyData> Entries => _handler.subObjectDummies!;

    /// <summary>
    /// The top of the undo stack is a group of steps. Single makes the test fail if that group
    /// holds no target of type T, or more than one.
    /// </summary>
    private static T LastStep<T>() => Undo.instance.undoStack.Last!.Value.Select(s => s.target).OfType<T>().Single();

    private void Enter() => ed_InputManager.SetEditor(_editor.WorldMode);

    private void Leave() => ed_InputManager.SetEditor(_editor.ObjectMode);

    private (int, int)[] Indices => Entries.Select(e => (e.polygonIndex, e.pointIndex)).ToArray();

    private int[] Counts => _world.polygonDatas.Select(p => p.points.Count).ToArray();

    /// <summary>
    /// Checks that entries lie in polygon order, then point order, with no gaps. The counter k runs
    /// on across polygons: with 4 points in the square, point (1, 0) is entry 4. Marker positions
    /// are brought into the terrain's space before they are compared with the points.
    /// </summary>
    private void AssertConsistent()
    {
        Assert.Equal(Counts.Sum(), Entries.Count);
        int k = 0;
        for (int i = 0; i < _world.polygonDatas.Count; i++)
            for (int j = 0; j < _world.polygonDatas[i].points.Count; j++, k++)
            {
                Assert.Equal((i, j), (Entries[k].polygonIndex, Entries[k].pointIndex));
                var local = _terrain.Transform.InverseTransformPoint(Entries[k].dummy!.Transform.Position);
                Assert.True(Vector2.Distance(_world.polygonDatas[i].points[j], new Vector2(local.x, local.y)) < 1e-4f, $"entry {k}");
            }
    }

    [Fact]
    public void Entering_puts_a_marker_on_every_point_and_a_plus_on_every_edge()
    {
        Assert.Equal(typeof(ed_SubObjectPolygonWorld), ed_SubObjectManager.FindSubObjectForType(typeof(PolygonWorld)));
        Assert.True(_handler.CanEditType(typeof(PolygonWorld)));
        Enter();
        Assert.Equal(new[] { (0, 0), (0, 1), (0, 2), (0, 3), (1, 0), (1, 1), (1, 2) }, Indices);
        AssertConsistent();
        Vector2 Local(SceneObject o) => _terrain.Transform.InverseTransformPoint(o.Transform.Position);
        // The closing edges go back to point 0 of their own polygon.
        Assert.True(Vector2.Distance((Square[3] + Square[0]) * 0.5f, Local(Entries[3].dummyAdd!)) < 1e-4f);
        // The triangle's last edge joins (10, 0) to (6, 0), so its plus belongs at (8, 0).
        Assert.True(Vector2.Distance((Triangle[2] + Triangle[0]) * 0.5f, Local(Entries[6].dummyAdd!)) < 1e-4f);
        Assert.Same(Entries[3].dummy!.Transform, Entries[3].dummyAdd!.Transform.Parent);
        // Markers are direct children of the terrain, so a marker's LocalPosition is already in
        // the coordinates of the points; the drag and save tests rely on this.
        Assert.Same(_terrain.Transform, Entries[0].dummy!.Transform.Parent);
        Assert.NotNull(_terrain.Get<ed_LineMeshRenderer>());
        Assert.IsType<ed_GizmoDummy>(Entries[0].dummy!.Get<ed_Gizmo>());
    }

    /// <summary>
    /// The first case taps the triangle's closing edge: entry 6 is (1, 2), so the new point is
    /// appended as (1, 3) at entry 7. The second splits the edge between square points 1 and 2: the
    /// new point takes index 2, and the later square points and all triangle entries move up by
    /// one.
    /// </summary>
    [Theory]
    [InlineData(6, 7, 1, 3)]
    [InlineData(1, 2, 0, 2)]
    public void Tapping_a_plus_inserts_the_point_after_its_edge_and_undo_and_redo_replay_it(int tapped, int entry, int polygon, int point)
    {
        Enter();
        var plus = Entries[tapped].dummyAdd!;
        _handler.OnSelectSubObject(plus);
        Assert.Equal("Create new object", Undo.GetCurrentUndo());
        var marker = Entries[entry].dummy!;
        Assert.Same(marker, ed_Selection.activeObject);
        Assert.Equal((polygon, point), (Entries[entry].polygonIndex, Entries[entry].pointIndex));
        // The undo step stores its place as a triple: flat entry index, polygon index, point
        // index.
        Assert.Equal(new List<int> { entry, polygon, point }, LastStep<UndoSubObjectInstantiate>().subObjectValues);
        AssertConsistent();

        Undo.PerformUndo();
        Assert.Equal(new[] { 4, 3 }, Counts);
        AssertConsistent();
        Undo.PerformRedo();
        Assert.Equal(polygon == 0 ? new[] { 5, 3 } : new[] { 4, 4 }, Counts);
        // Redo must bring back the same marker object, not a new one, or other references to it
        // would go stale.
        Assert.Same(marker, Entries[entry].dummy);
        AssertConsistent();
    }

    [Fact]
    public void Deleting_two_markers_records_their_indices_as_they_were_at_each_removal()
    {
        Enter();
        var first = Entries[1].dummy!;
        var second = Entries[2].dummy!;
        // The markers are switched off first, and the terrain is passed along with them, to show
        // that the handler copes with an object that is not one of its markers.
        first.SetActive(false);
        second.SetActive(false);
        var terrainAlso = new List<SceneObject> { first, second, _terrain };
        _handler.OnDeleteSubObject(terrainAlso);
        var record = LastStep<UndoSubObjectDelete>();
        // One triple per object, in list order. The second marker began as entry 2 but is recorded
        // as 1, because removing the first had already moved it down. Putting them back in reverse
        // order at these indices restores the square. The terrain gets -1 three times.
        Assert.Equal(new List<int> { 1, 0, 1, 1, 0, 1, -1, -1, -1 }, record.subObjectValues);
        Assert.Equal(new[] { 2, 3 }, Counts);
        Assert.Equal(new[] { Square[0], Square[3] }, _world.polygonDatas[0].points);

        Undo.PerformUndo();
        Assert.Equal(Square, _world.polygonDatas[0].points);
        AssertConsistent();
        Undo.PerformRedo();
        Assert.Equal(new[] { Square[0], Square[3] }, _world.polygonDatas[0].points);
        AssertConsistent();
    }

    [Fact]
    public void Dragging_a_marker_moves_one_point_and_the_pluses_of_its_two_edges()
    {
        Enter();
        var marker = Entries[1].dummy!;
        ed_Selection.SetSelection(marker);
        marker.Transform.LocalPosition = new Vector3(-5f, 6f, 0f);
        _handler.OnUpdateSubObject();
        Assert.Equal(new Vector2(-5f, 6f), _world.polygonDatas[0].points[1]);
        Assert.Equal(Square[0], _world.polygonDatas[0].points[0]);
        // Entry 0's plus hangs under a marker that did not move, so the handler has to place it
        // again: halfway between (-4, -4) and (-5, 6) is (-4.5, 1).
        var local = _terrain.Transform.InverseTransformPoint(Entries[0].dummyAdd!.Transform.Position);
        Assert.True(Vector2.Distance((Square[0] + new Vector2(-5f, 6f)) * 0.5f, new Vector2(local.x, local.y)) < 1e-4f);
    }

    [Fact]
    public void Undo_and_redo_after_leaving_change_the_points_alone_and_a_new_phase_picks_them_up()
    {
        Enter();
        _handler.OnSelectSubObject(Entries[1].dummyAdd!);
        var marker = Entries[2].dummy!;
        Leave();
        Assert.False(_handler.IsEditing);
        _editor.Step();
        Assert.True(_terrain.Get<ed_LineMeshRenderer>() == null);
        Assert.Equal(new[] { 5, 3 }, Counts);

        Undo.PerformUndo();
        Assert.Equal(new[] { 4, 3 }, Counts);
        // The entry list follows the points even outside a phase: 8 entries go back to 7 here.
        Assert.Equal(7, Entries.Count);
        Undo.PerformRedo();
        Assert.Equal(new[] { 5, 3 }, Counts);
        Assert.Equal(8, Entries.Count);
        // Redo lists the marker again but leaves it hidden, since no phase is running to show it.
        Assert.False(marker.ActiveSelf);
        Assert.All(Entries, e => Assert.Null(e.dummyAdd));
        Undo.PerformUndo();
        Assert.Equal(new[] { 4, 3 }, Counts);
        _editor.Step();

        ed_Selection.SetSelection(_terrain);
        Enter();
        AssertConsistent();
        // The redo step recorded in the earlier phase must still fit the entries built by the new
        // one.
        Undo.PerformRedo();
        Assert.Equal(new[] { 5, 3 }, Counts);
        AssertConsistent();
        Assert.Empty(_editor.Errors);
    }

    [Fact]
    public void A_save_during_a_phase_holds_the_edited_points_and_no_markers()
    {
        Enter();
        var marker = Entries[0].dummy!;
        marker.Transform.LocalPosition = new Vector3(-7f, -7f, 0f);
        _handler.OnUpdateSubObject();
        string level = ed_Scene.SaveLevel();
        Assert.Contains("polygonDatas", level);
        // No starting coordinate is -7, so this text comes from the dragged point.
        Assert.Contains("-7", level);
        Assert.DoesNotContain("PolygonPointDummy", level);
        // Saving must not end the phase: the outline is still there afterwards.
        Assert.NotNull(_terrain.Get<ed_LineMeshRenderer>());
    }
}

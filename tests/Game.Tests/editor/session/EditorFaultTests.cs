/*
 * Runs the sample level through the editor's own toolbar, pointer and console and checks what the
 * level, its terrain and the editor windows hold afterwards. Tests find their objects by name, act
 * through the inherited helpers for taps, clicks and drags or through console commands, then read
 * the terrain points, the collider path, the selection and the undo text. Terrain tests rely on an
 * order: select the planet, switch to point editing, change a point, then leave point editing,
 * since the collider takes over the points only at that last step. The remaining tests inspect the
 * inspector's labels, the hidden HUD and the framing of the template thumbnails.
 */
using Orbitkin.Content.Editor;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Core;
using Orbitkin.Game.Editor;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.Editor;

/// <summary>
/// The sample level in the authoring start, edited through the editor's own controls: taps select
/// what the designer sees, terrain edits undo and redo in and out of point editing, and the editor's
/// windows read clearly (no HUD behind them, whole labels on hover, thumbnails inside their cells).
/// </summary>
public sealed class EditorFaultTests : EditorHandFixture
{
    public EditorFaultTests()
        : base("orbitkin-editor-faults")
    {
    }

    /// <summary>
    /// Throws when the level has no child of that name, so a renamed sample object fails here and
    /// not later on a null.
    /// </summary>
    private static SceneObject Level(string name) => ed_Scene.Children().First(o => o.Name == name);

    /// <summary>
    /// Compares the counts first, then each pair by distance with a tolerance of 0.001, so a path
    /// that went through a transform and back may differ by rounding. The label tells in the
    /// failure message which comparison broke.
    /// </summary>
    private static void AssertPoints(IReadOnlyList<Vector2> expected, IReadOnlyList<Vector2> actual, string what)
    {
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
        // Compares the instance itself, so selecting another object that merely overlaps the
        // tapped spot fails the test.
        Assert.Same(target, ed_Selection.activeObject);
        Assert.Equal("Change Selection", Undo.GetCurrentUndo());
    }

    [Fact]
    public void A_tap_on_another_object_leaves_point_editing_and_selects_it()
    {
        var planet = Level("Planet");
        Tap(planet);
        Assert.Same(planet, ed_Selection.activeObject);
        Click(Tool<ed_SubObjectButton>());
        // Without this check the later one for the object editor could pass even if point editing
        // had never begun.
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
        // Both lists are copied before the edit, so that they keep the starting values while the
        // live ones change.
        var points = terrain.polygonDatas[0].points.ToList();
        var outline = collider.GetPath(0).ToList();

        Tap(planet);
        Click(Tool<ed_SubObjectButton>());
        // Takes the first selectable marker that a ray through its own screen position really
        // hits. A marker covered by another object would send the tap to that object instead.
        var pick = planet.FindAllInChildren<ed_SubObjectDummy>().Where(d => d.canSelect).First(d =>
        {
            var p = OnScreen(d.Transform.Position);
            return ed_HandleUtility.ObjectRaycast(Camera.Main!.ScreenRay(p.x, p.y), ed_Scene.Children()) == d.SceneObject;
        });
        Tap(pick.SceneObject);
        Assert.Same(pick.SceneObject, ed_Selection.activeObject);
        var at = OnScreen(pick.Transform.Position);
        // The handle's up direction is taken through its matrix, because the handle may be turned
        // against the world axes. Projecting the marker and a point one unit along that direction
        // gives the axis on the screen, scaled to a length of one pixel.
        var up = ed_SelectionHandle.instance.handleMatrix.MultiplyVector(Vector3.Up);
        var axis = (OnScreen(pick.Transform.Position + up) - at).Normalized;
        // The drag begins on the arrow, 60 pixels from the marker, and takes two steps of 20
        // pixels along it, so the point moves along one axis.
        Drag(at + axis * 60f, axis * 20f, axis * 20f);
        Assert.Equal("Position Tool", Undo.GetCurrentUndo());
        var moved = terrain.polygonDatas[0].points.ToList();
        // If the drag had missed the handle, the undo comparison further down would hold without
        // proving anything.
        Assert.NotEqual(points, moved);

        // Leave point editing with a tap on another object.
        Tap(Level("Rock"));
        Assert.IsType<ed_ObjectEditor>(ed_InputManager.instance._editor);
        // Read only after point editing has ended, since the collider does not follow the points
        // before that.
        var movedOutline = collider.GetPath(0).ToList();
        Assert.NotEqual(outline, movedOutline);

        var undo = Tool<ed_UndoButton>();
        // Clicks until the button is no longer interactable, so the selection changes and the move
        // are all taken back. The bound by the history's maximum length ends the loop even if the
        // button never turned off.
        for (int i = 0; i < Undo.MaxSteps && undo.interactable; i++) ClickUndo();
        AssertPoints(points, terrain.polygonDatas[0].points, "undone");
        AssertPoints(outline, collider.GetPath(0), "undone collider");

        // Going forward again repeats every step, including those recorded on entering and leaving
        // point editing, and must end on the moved points and the moved outline.
        var redo = Tool<ed_RedoButton>();
        for (int i = 0; i < Undo.MaxSteps && redo.interactable; i++) ClickRedo();
        AssertPoints(moved, terrain.polygonDatas[0].points, "redone");
        AssertPoints(movedOutline, collider.GetPath(0), "redone collider");
    }

    /// <summary>
    /// The rows sample edges from the first on. Index 47 needs at least 48 markers, and its new
    /// point goes to index 48.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(20)]
    [InlineData(47)]
    public void A_tap_on_a_plus_adds_one_point_where_it_was_and_one_undo_gives_the_exact_points_back(int edge)
    {
        var planet = Level("Planet");
        var terrain = planet.Get<PolygonWorld>()!;
        var collider = planet.Get<PolygonCollider>()!;
        var points = terrain.polygonDatas[0].points.ToList();
        Tap(planet);
        Click(Tool<ed_SubObjectButton>());
        // The markers are read after the toolbar click, once the planet is being edited.
        var handler = planet.Get<ed_SubObjectPolygonWorld>()!;
        var plus = handler.subObjectDummies![edge].dummyAdd!;
        // Noted before the tap, and in the planet's local space, because the terrain stores its
        // points that way.
        var at = planet.Transform.InverseTransformPoint(plus.Transform.Position);

        Tap(plus);
        Assert.Equal("Create new object", Undo.GetCurrentUndo());
        var added = terrain.polygonDatas[0].points;
        Assert.Equal(points.Count + 1, added.Count);
        // The new point is where the "+" was, after the point whose edge it marked; every other point stays exactly.
        Assert.True(Vector2.Distance(new Vector2(at.x, at.y), added[edge + 1]) < 1e-4f, $"{at} / {added[edge + 1]}");
        // Leaves out the inserted index and compares the rest for exact equality: with edge 7,
        // index 8 is skipped and the old points must follow unchanged in their order.
        Assert.Equal(points, added.Where((_, i) => i != edge + 1));
        // The marker list is indexed again after the insertion, where the new point's marker
        // stands one place after the edge that was tapped.
        Assert.Same(handler.subObjectDummies[edge + 1].dummy, ed_Selection.activeObject);

        // Exact equality, without tolerance: one undo has to restore the stored values themselves,
        // not points computed back.
        ClickUndo();
        Assert.Equal(points, terrain.polygonDatas[0].points);
        ClickRedo();
        Assert.Equal(points.Count + 1, terrain.polygonDatas[0].points.Count);

        // The new point pulled out with the handle; ending the edit, the collider follows the points.
        var outline = collider.GetPath(0).ToList();
        // Taken from the selection again, since an undo and a redo have run since the marker was
        // first selected.
        var marker = ed_Selection.activeObject!;
        var from = OnScreen(marker.Transform.Position);
        var up = ed_SelectionHandle.instance.handleMatrix.MultiplyVector(Vector3.Up);
        var axis = (OnScreen(marker.Transform.Position + up) - from).Normalized;
        Drag(from + axis * 60f, axis * 20f, axis * 20f);
        // The drag alone leaves the collider as it was; it changes with the tap on the rock, which
        // ends point editing.
        Assert.Equal(outline, collider.GetPath(0));
        Tap(Level("Rock"));
        Assert.IsType<ed_ObjectEditor>(ed_InputManager.instance._editor);
        var followed = collider.GetPath(0).ToList();
        Assert.NotEqual(outline, followed);
        // Building the world once more must not change the path, which shows that leaving point
        // editing had already brought the collider fully up to date.
        terrain.UpdateWorld();
        Assert.Equal(followed, collider.GetPath(0));
    }

    [Fact]
    public void The_console_places_a_template_and_selects_it_as_the_browser_does()
    {
        // Template names match without regard to case, and the answer gives the template's own
        // spelling.
        Assert.Equal("Placed EnemySlug.", Orbitkin.Engine.Developer.DevConsole.Evaluate("place enemyslug"));
        var slug = ed_Selection.activeObject!;
        Assert.Contains(slug, ed_Scene.Children());
        Assert.Equal("Create new object", Undo.GetCurrentUndo());
        // The two numbers after the name are x and y; z becomes 0.
        Assert.Equal("Placed Bubble.", Orbitkin.Engine.Developer.DevConsole.Evaluate("place Bubble 6 -2.5"));
        Assert.Equal(new Vector3(6f, -2.5f, 0f), ed_Selection.activeObject!.Transform.Position);
        Assert.Equal("The template browser has no template named 'Nothing'.", Orbitkin.Engine.Developer.DevConsole.Evaluate("place Nothing"));
        Assert.Equal("Selected Rock.", Orbitkin.Engine.Developer.DevConsole.Evaluate("select rock"));
        // A value typed into the inspector's row, as one edit.
        Assert.Equal("Position: 2 3 0.", Orbitkin.Engine.Developer.DevConsole.Evaluate("inspect position 2 3 0"));
        Assert.Equal(new Vector3(2f, 3f, 0f), Level("Rock").Transform.Position);
        // The undo text holds (0, -6, 0), not the 2 3 0 that was typed.
        Assert.Equal("Set Position: (0, -6, 0)", Undo.GetCurrentUndo());
        Assert.Equal("The inspector has no row named 'nothing'.", Orbitkin.Engine.Developer.DevConsole.Evaluate("inspect nothing 1"));

        // Saved and opened by name in the data folder, as the toolbar's buttons do; a failure says so.
        Assert.Equal("Saved console level.", Orbitkin.Engine.Developer.DevConsole.Evaluate("level_save console level"));
        // The space in the level name is written as %20 in the file name, so the file is looked
        // for under the encoded name.
        string saved = File.ReadAllText(Path.Combine(_dir, "console%20level.json"));
        Assert.Equal(saved, ed_Scene.SaveLevel());
        // Starts a new scene first, so the comparison after opening can succeed only if the file
        // was really loaded.
        Click(Tool<ed_NewSceneButton>());
        // A name that ends in .json is taken as the file name itself, already encoded; the plain
        // level name further down leads to the same file.
        Assert.Equal("Opened console%20level.json.", Orbitkin.Engine.Developer.DevConsole.Evaluate("level_open console%20level.json"));
        Assert.Equal(saved, ed_Scene.SaveLevel());
        Assert.Equal("nothing.json was not opened; the log says why.", Orbitkin.Engine.Developer.DevConsole.Evaluate("level_open nothing.json"));
        // A failed open must leave the current level as it was.
        Assert.Equal(saved, ed_Scene.SaveLevel());
        // The name the save was given opens what it wrote; a name with a folder in it is refused.
        Click(Tool<ed_NewSceneButton>());
        Assert.Equal("Opened console level.", Orbitkin.Engine.Developer.DevConsole.Evaluate("level_open console level"));
        Assert.Equal(saved, ed_Scene.SaveLevel());
        Assert.Equal("'../console level' is not a file name of the data folder.", Orbitkin.Engine.Developer.DevConsole.Evaluate("level_save ../console level"));
    }

    [Fact]
    public void The_console_drags_a_terrain_point_with_the_handle_as_the_pointer_does_and_the_fill_follows()
    {
        string Run(string line) => Orbitkin.Engine.Developer.DevConsole.Evaluate(line)!;
        var planet = Level("Planet");
        var terrain = planet.Get<PolygonWorld>()!;
        // Keeps the starting position, against which both steps of the drag are measured.
        Vector2 first = terrain.polygonDatas[0].points[0];
        // Terrain points are local to the planet, while the tap command takes a point in the
        // world.
        var at = planet.Transform.TransformPoint(new Vector3(first.x, first.y, 0f));
        // These two refusals can be seen only while nothing is selected, so they come before the
        // select command.
        Assert.Equal("Nothing is selected.", Run("drag_begin"));
        Assert.Equal("The selection has no parts to edit.", Run("points"));
        Assert.Equal("Selected Planet.", Run("select planet"));
        Assert.Equal("Editing the parts of Planet.", Run("points"));
        var marker = planet.Get<ed_SubObjectPolygonWorld>()!.subObjectDummies![0].dummy!;
        // The coordinates are written with a decimal point whatever the machine's culture is;
        // plain interpolation would use that culture and could write a comma.
        Assert.Equal($"Selected {marker.Name}.", Run($"tap {at.x.ToString(System.Globalization.CultureInfo.InvariantCulture)} {at.y.ToString(System.Globalization.CultureInfo.InvariantCulture)}"));
        Assert.Same(marker, ed_Selection.activeObject);

        Assert.Equal("The handle is not pressed.", Run("drag_move 1 0.5"));
        Assert.Equal("The handle is pressed.", Run("drag_begin"));
        // An incomplete move has to leave the handle alone; any shift from it would show in the
        // first step of the loop.
        Assert.Equal("Give a move: dx dy.", Run("drag_move 1"));
        // Each command adds to the one before: after step 1 the point is offset by (1, 0.5), after
        // step 2 by (2, 1). Points and mesh are read anew in each round.
        foreach (int step in new[] { 1, 2 })
        {
            Assert.Equal("The handle moved by 1 0.5.", Run("drag_move 1 0.5"));
            Vector2 moved = terrain.polygonDatas[0].points[0];
            Assert.True(Vector2.Distance(first + new Vector2(step, 0.5f * step), moved) < 1e-4f, $"step {step}: {moved}");
            // The fill reaches the dragged point.
            Assert.Contains(terrain.mesh!.Vertices, v => Vector2.Distance(new Vector2(v.x, v.y), moved) < 1e-4f);
        }
        Assert.Equal("The handle is let go.", Run("drag_end"));
        Assert.Equal("Position Tool", Undo.GetCurrentUndo());
        // The same command that began part editing ends it. The collider is read after that, and
        // its path is searched as a whole, not at index 0.
        Assert.Equal("Parts no longer edited.", Run("points"));
        Assert.Contains(planet.Get<PolygonCollider>()!.GetPath(0), p => Vector2.Distance(p, first + new Vector2(2f, 1f)) < 1e-4f);
    }

    /// <summary>
    /// Every console command reads numbers in the player's number format, the game's and the editor's
    /// alike: under a German format "2,5" is two and a half and "2.5" is refused, changing nothing.
    /// </summary>
    [Fact]
    public void The_game_and_the_editor_commands_read_numbers_by_one_rule_the_players_number_format()
    {
        string Run(string line) => Orbitkin.Engine.Developer.DevConsole.Evaluate(line)!;
        // The culture is static and outlives the test, so the old value is kept here and put back
        // in the finally block even when an assertion throws.
        var culture = Orbitkin.Engine.Platform.App.Culture;
        Orbitkin.Engine.Platform.App.Culture = System.Globalization.CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal("The player is now at 2,5 -3", Run("player_position 2,5 -3"));
            Assert.Equal("Didn't understand your input, remember to enter two values after player_position!", Run("player_position 2.5 -3"));
            // Still 2.5 from the accepted command: the refused one in between did not move the
            // player.
            Assert.Equal(2.5f, GameManager.Instance!.player!.Transform.Position.x);

            Assert.Equal("Placed Bubble.", Run("place Bubble 6,5 -2,5"));
            var bubble = ed_Selection.activeObject!;
            Assert.Equal(new Vector3(6.5f, -2.5f, 0f), bubble.Transform.Position);
            Assert.Equal("The point's x, '6.5', is not a number (this number format writes 2,5).", Run("place Bubble 6.5 -2.5"));
            Assert.Equal("Position: 1,5 -2,25 0.", Run("inspect Position 1,5 -2,25 0"));
            Assert.Equal(new Vector3(1.5f, -2.25f, 0f), bubble.Transform.Position);
            // A point that groups no three digits is no German number (not 15): refused, nothing typed.
            Assert.Equal("'1.5' is not a number for Position.", Run("inspect Position 1.5 -2 0"));
            // The typed y and z were valid numbers, yet nothing changed: one bad component refuses
            // the whole edit.
            Assert.Equal(new Vector3(1.5f, -2.25f, 0f), bubble.Transform.Position);
            Assert.Equal("Give a point: x y.", Run("tap 1.5 -2.25"));
            Assert.Equal("Selected Bubble.", Run("tap 1,5 -2,25"));

            Assert.Equal("The handle is pressed.", Run("drag_begin"));
            Assert.Equal("Give a move: dx dy.", Run("drag_move 0.5 0"));
            Assert.Equal("The handle moved by 0,5 0.", Run("drag_move 0,5 0"));
            Assert.Equal("The handle is let go.", Run("drag_end"));
            // 1.5 + 0.5 gives 2, so the refused drag_move between pressing and letting go added
            // nothing.
            Assert.Equal(new Vector3(2f, -2.25f, 0f), bubble.Transform.Position);
        }
        finally
        {
            Orbitkin.Engine.Platform.App.Culture = culture;
        }
    }

    [Fact]
    public void The_games_hud_is_hidden_while_the_editor_is_open()
    {
        var hud = UIManager.Instance!.hud;
        Assert.NotNull(hud);
        // Tests the state in the hierarchy, so it also holds when a parent of the HUD is what is
        // switched off.
        Assert.False(hud!.ActiveInHierarchy);
    }

    [Fact]
    public void The_inspector_names_its_sections_cuts_long_labels_and_shows_them_whole_under_the_pointer()
    {
        Tap(Level("Planet"));
        var inspector = SceneObject.FindByName(EditorWindowsContent.InspectorWindowName)!.FindInChildren<ed_Inspector>()!;
        var panel = inspector.inspectorScrollPanel!;
        // Reads the panel's children in order, so the comparison fixes the sequence of the
        // sections as well as their names.
        var sections = Enumerable.Range(0, panel.ChildCount).Select(i => panel.GetChild(i).SceneObject.Name).ToList();
        Assert.Equal(new[] { "Transform", "Terrain" }, sections);
        // Working fields of the terrain have no rows.
        Assert.DoesNotContain(inspector.SceneObject.FindAllInChildren<ed_TypeInspector>(), r => r.GetName() is "pResult" or "verts" or "world");

        var labels = inspector.SceneObject.FindAllInChildren<ed_InspectorLabel>();
        // Looks the label up by its full text, because the displayed text is cut. Single also
        // fails if two rows carry the same name.
        var offset = labels.Single(l => l.fullText == "Noiseoffset");
        var text = offset.Get<UiText>()!;
        Assert.EndsWith("…", text.Text);
        // Measures the text as shown, ellipsis included, so the mark itself has to fit into the
        // column too.
        Assert.True(TextMetrics.Measure(text.Text, text.Font, text.FontSize).x <= ed_InspectorLabelLayoutElement.LABEL_WIDTH);
        Assert.Equal("Scale", labels.Single(l => l.fullText == "Scale").Get<UiText>()!.Text);

        MoveTo(offset.UiRect.WorldRect.center);
        Assert.NotNull(offset.tooltip_label);
        Assert.Equal("Noiseoffset", offset.tooltip_label!.Get<UiText>()!.Text);
        // Moving 400 pixels up takes the pointer off the label, and the tooltip has to be gone
        // afterwards.
        MoveTo(offset.UiRect.WorldRect.center + new Vector2(0f, 400f));
        Assert.Null(offset.tooltip_label);
    }

    [Fact]
    public void Every_thumbnail_shows_all_its_template_draws_inside_its_cell()
    {
        var browser = SceneObject.FindByName(EditorWindowsContent.BrowserWindowName)!;
        var cam = ed_TemplateBrowserItemButton.previewCamera;
        // Half the view's extent per unit of depth: at a field of view of 60 degrees this is about
        // 0.577, so 10 units away the camera sees 5.77 to each side of its centre.
        float tan = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        int framed = 0;
        foreach (var entry in browser.FindAllInChildren<ed_TemplateBrowserItemButton>())
        {
            // Entries that set up no preview are skipped; the count at the end keeps the test from
            // passing when too few were framed. The instance and the camera's pose are read only
            // after this call, which prepares them.
            if (!entry.SetupPreviewRender()) continue;
            var copy = entry.instance!;
            var bounds = ed_AssetPreview.DrawnBounds(copy, copy.Get<Renderer>()!);
            var t = cam.Transform;
            // The three low bits of i choose the minimum or maximum on x, y and z, which yields
            // all eight corners. For i = 5 the corner is max x, min y, max z.
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? bounds.min.x : bounds.max.x, (i & 2) == 0 ? bounds.min.y : bounds.max.y, (i & 4) == 0 ? bounds.min.z : bounds.max.z);
                var v = corner - t.Position;
                float depth = Vector3.Dot(v, t.Forward);
                // A corner behind the camera has no place in the picture, so the depth must be
                // positive before the sideways limits mean anything.
                Assert.True(depth > 0f, entry.asset!.Name);
                // The same tangent limits both directions, so the view is taken as square. The
                // extra 0.001 allows for rounding at the edge.
                Assert.True(MathF.Abs(Vector3.Dot(v, t.Right)) <= depth * tan + 1e-3f && MathF.Abs(Vector3.Dot(v, t.Up)) <= depth * tan + 1e-3f, $"{entry.asset!.Name}: corner {corner} is outside its thumbnail");
            }
            framed++;
        }
        Assert.True(framed >= 20, framed.ToString());
    }
}

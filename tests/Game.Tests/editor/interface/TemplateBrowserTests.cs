/*
 * Checks the template browser and the preview pictures it shows, with three small templates
 * registered for the purpose. The constructor builds a canvas, a scrolling list and the browser,
 * runs two frames and collects the resulting entries; the tests then hover, click and drag them
 * with a simulated mouse or call their methods directly. Entries share one static preview camera
 * and render texture, so a test has to account for what the last hovered entry left there. Screen
 * size and time scale are global as well, and Dispose puts them back.
 */
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.Timing;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Editor;

namespace Orbitkin.Game.Tests.Editor;

public sealed class TemplateBrowserTests : IDisposable
{
    /// <summary>
    /// The templates differ in what a preview depends on: Disc has an id, a renderer and a drawn
    /// child, Holder has an id but no renderer of its own, and Loose has a renderer but no
    /// metadata.
    /// </summary>
    private readonly EditorFixture _editor = new(templates: () =>
    {
        Resources.RegisterTemplate("Placeable/Disc", () => Drawn("Disc", "disc", child: true));
        Resources.RegisterTemplate("Placeable/Holder", () =>
        {
            // Draws only on a child: no thumbnail.
            var holder = new SceneObject("Holder");
            holder.AddComponent<ed_MetaDataComponent>().metadata.SetFileId("holder");
            Drawn("Body", null, child: false).Transform.SetParent(holder.Transform, worldPositionStays: false);
            return holder;
        });
        Resources.RegisterTemplate("Placeable/Loose", () => Drawn("Loose", null, child: false));
    });

    private readonly List<ed_TemplateBrowserItemButton> _entries;
    /// <summary>
    /// Read when the fields are initialised, before the constructor body sets 1280 × 720, so
    /// Dispose can restore the earlier size.
    /// </summary>
    private readonly (int W, int H) _screen = (Screen.Width, Screen.Height);

    public TemplateBrowserTests()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        // The device answers pixel reads with this colour. Finding it in a thumbnail shows that
        // the read-back reached the texture, not that the drawing looks right.
        _editor.Device.ReadColor = new Color32(10, 200, 30, 255);
        _editor.Host.AddSystem(new UiSystem());
        var canvas = new SceneObject("Canvas").AddComponent<UiCanvas>();
        new SceneObject("Events").AddComponent<UiEventSystem>();
        // A 300 × 400 list at the lower-left corner: the grid fits two 135-unit cells a row.
        var scroll = UiScrollRect.Create("Browser", canvas.UiRect, new Vector2(300f, 400f));
        scroll.UiRect.AnchorMin = scroll.UiRect.AnchorMax = scroll.UiRect.Pivot = Vector2.Zero;
        scroll.UiRect.AnchoredPosition = Vector2.Zero;
        var grid = scroll.Content!.SceneObject.AddComponent<ed_GridLayoutGroup>();
        grid.elementSize = new Vector2(90f, 90f);
        grid.Spacing = new Vector2(10f, 10f);
        scroll.Content.SceneObject.AddComponent<ed_TemplateBrowser>();
        // The entries are looked up after these frames, and the grid test reads their rectangles
        // without stepping again, so list and layout must be finished here.
        _editor.Step(2);
        _entries = Scenes.FindAll<ed_TemplateBrowserItemButton>();
    }

    public void Dispose()
    {
        // The hover test sets the time scale to 0; if one of its assertions fails before it is set
        // back, this keeps later tests from running with time stopped.
        Clock.TimeScale = 1f;
        (Screen.Width, Screen.Height) = _screen;
        _editor.Dispose();
    }

    /// <summary>A disc mesh on the object's own renderer, with metadata when an id is given, and optionally a drawn child.</summary>
    private static SceneObject Drawn(string name, string? id, bool child)
    {
        var o = new SceneObject(name) { Layer = Layers.Ground };
        if (id != null) o.AddComponent<ed_MetaDataComponent>().metadata.SetFileId(id);
        o.AddComponent<MeshHolder>().SharedMesh = Primitives.CreateDisc(1f, 8);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.UnlitVertexColor);
        if (child)
        {
            var c = new SceneObject(name + " Child") { Layer = Layers.Ground };
            c.AddComponent<MeshHolder>().SharedMesh = Primitives.CreateDisc(1f, 8);
            c.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.UnlitVertexColor);
            c.Transform.SetParent(o.Transform, worldPositionStays: false);
            // The child is the same disc moved 3 units along x, so root and child together are 3
            // units wider than the root alone; the bounds test relies on that.
            c.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        }
        return o;
    }

    /// <summary>
    /// Single throws when no entry or more than one has the name, so a missing or doubled entry
    /// fails the test at once.
    /// </summary>
    private ed_TemplateBrowserItemButton Entry(string name) => _entries.Single(e => e.asset!.Name == name);

    /// <summary>
    /// The result goes to MoveMouse unconverted, so this holds only while canvas units and mouse
    /// pixels coincide.
    /// </summary>
    private static Vector2 Centre(Component c) => c.SceneObject.Get<UiRect>()!.WorldRect.center;

    private void MouseTo(Vector2 p)
    {
        // Each move costs one frame, and an entry hovered in that frame may already turn by one
        // degree; the angle ranges below allow for it.
        _editor.Input.MoveMouse(p);
        _editor.Step();
    }

    [Fact]
    public void The_browser_lists_every_placeable_template_in_a_grid_with_thumbnails_or_names()
    {
        // The names are registered in alphabetical order, so this fixes the order of the list
        // without telling which of the two rules gives it.
        Assert.Equal(new[] { "Disc", "Holder", "Loose" }, _entries.Select(e => e.asset!.Name));
        Assert.Equal(new[] { "disc", "holder", ed_MetaData.GUID_NOT_FOUND }, _entries.Select(e => e.templateId));
        // The template without metadata got some: its copies are saved as plain instances.
        Assert.Equal(AssetType.Instance, Entry("Loose").asset!.Get<ed_MetaDataComponent>()!.metadata.assetType);

        var disc = Entry("Disc");
        Assert.NotNull(disc.previewComponent);
        Assert.Same(disc.previewImage, disc.previewComponent!.Texture);
        Assert.Equal((256, 256), (disc.previewImage!.Width, disc.previewImage.Height));
        Assert.Equal(new Color32(10, 200, 30, 255), disc.previewImage.GetPixel32(128, 128));

        Assert.Equal("Disc", disc.SceneObject.Transform.Find("Caption")!.SceneObject.Get<UiText>()!.Text);
        // A space goes before a capital that starts a word, while a run of capitals stays together
        // up to its last one: UFOLander splits before the L, not inside UFO.
        Assert.Equal("Enemy Fixed Spider", ed_TemplateBrowserItemButton.SpacedWords("EnemyFixedSpider"));
        Assert.Equal("UFO Lander", ed_TemplateBrowserItemButton.SpacedWords("UFOLander"));

        var holder = Entry("Holder");
        Assert.Null(holder.previewComponent);
        Assert.Null(holder.previewImage);
        Assert.Equal("Holder", holder.SceneObject.FindAllInChildren<UiText>().Single().Text);
        Assert.Equal(ed_GUIUtility.ITEM_BACKGROUND_COLOR, holder.SceneObject.Get<UiImage>()!.Color);

        // Two 135-unit cells a row (W 290, S 100, 90 left over shared by two), rows from the top.
        var cells = _entries.Select(e => e.SceneObject.Get<UiRect>()!.WorldRect).ToList();
        // Each cell is 90 + 90 / 2 = 135 wide. With 10 of spacing the second starts at 145, and
        // the second row's top is 400 - 135 - 10 = 255.
        Assert.Equal(new[] { 0f, 145f, 0f }, cells.Select(r => MathF.Round(r.x, 2)));
        Assert.Equal(new[] { 400f, 400f, 255f }, cells.Select(r => MathF.Round(r.yMax, 2)));
        Assert.All(cells, r => Assert.Equal(135f, r.width, 3));
        // No preview copy is left in the scene.
        Assert.DoesNotContain(Scenes.AllObjectsInOrder(), o => o.Name.EndsWith("(preview)"));
    }

    [Fact]
    public void A_preview_shows_the_template_and_what_it_draws_below_it_under_the_preview_lights_and_gives_the_scene_lights_back()
    {
        var on = new SceneObject("Sun").AddComponent<Light>();
        on.Type = LightType.Directional;
        var off = new SceneObject("Lamp").AddComponent<Light>();
        // One light on and one off: a preview that simply enabled every light afterwards would
        // pass for the Sun but fail for the Lamp.
        off.Enabled = false;
        var disc = Entry("Disc");
        var still = new Texture2D(256, 256);

        Assert.True(disc.SetupAndRenderPreview(still));

        var pass = _editor.Device.PassOf("Template Preview Camera")!;
        // The root bears the copy's name, which shows that a copy was drawn and not the template
        // itself; its child keeps the plain name.
        Assert.Equal(new[] { "Disc (preview)", "Disc Child" }, pass.Draws.Select(d => d.Renderer!.SceneObject.Name));
        Assert.Same(ed_TemplateBrowserItemButton.renderTexture, pass.Pass.Target);
        // The enabled Sun must stay out of this pass: it would come on top of the two preview
        // lights and raise the count.
        Assert.Equal(2, pass.Pass.DirectionalLights.Count);
        Assert.All(pass.Pass.DirectionalLights, l => Assert.Equal(0.5f, l.Color.r, 3));
        Assert.True(on.Enabled);
        Assert.False(off.Enabled);
        Assert.Null(RenderTarget.Active);
        Assert.Null(disc.instance);
        Assert.Equal(new Color32(10, 200, 30, 255), still.GetPixel32(3, 250));

        Assert.False(Entry("Holder").SetupAndRenderPreview(still));
    }

    [Fact]
    public void The_hovered_entry_turns_while_the_game_stands_paused_and_takes_up_the_turn_where_it_was_left()
    {
        var disc = Entry("Disc");
        // One camera serves all entries, so its yaw tells only about the entry hovered last; each
        // entry keeps its own angle in cameraRotation.
        var camera = ed_TemplateBrowserItemButton.previewCamera;
        float Yaw() => camera.Transform.LocalRotation.EulerAngles.y;
        float start = Yaw();

        MouseTo(Centre(disc));
        Assert.True(disc.doSpin);
        Assert.Same(ed_TemplateBrowserItemButton.renderTexture, disc.previewComponent!.Texture);
        _editor.Step(10);
        // 50 degrees a second over 0.02-second frames: one degree a frame (the entering frame included).
        float turned = Mathf.DeltaAngle(start, Yaw());
        // DeltaAngle gives the short way round, so a yaw passing from 359 to 0 still counts as one
        // degree. Ten frames plus the entering one allow at most 11.
        Assert.InRange(turned, 10f, 11.01f);

        // The editor holds the game paused: the preview turns on all the same.
        Clock.TimeScale = 0f;
        _editor.Step(5);
        // Five frames at time scale 0 still add five degrees, so the turning must not depend on
        // scaled time.
        Assert.InRange(Mathf.DeltaAngle(start, Yaw()) - turned, 4.99f, 5.01f);
        Clock.TimeScale = 1f;
        turned = Mathf.DeltaAngle(start, Yaw());

        // This point lies outside the 300 × 400 list, so the pointer leaves the entry without
        // entering another.
        MouseTo(new Vector2(900f, 600f));
        Assert.False(disc.doSpin);
        Assert.Same(disc.previewImage, disc.previewComponent.Texture);
        Assert.Null(disc.instance);
        var left = disc.cameraRotation;
        Assert.Equal(Yaw(), left.EulerAngles.y, 3);

        // Another entry's preview starts from its own angle; this one goes on from where it was left.
        MouseTo(Centre(Entry("Loose")));
        Assert.InRange(Mathf.DeltaAngle(ed_TemplateBrowserItemButton.CAMERA_VIEW_ANGLE.EulerAngles.y, Yaw()), 0f, 1.01f);
        MouseTo(Centre(disc));
        Assert.InRange(Mathf.DeltaAngle(left.EulerAngles.y, Yaw()), 0f, 1.01f);

        // The browser hidden mid-turn: the still is back and no copy is left.
        disc.SceneObject.SetActive(false);
        // Checked before another frame runs: hiding the entry must itself stop the turning, as a
        // hidden entry cannot count on a later update.
        Assert.False(disc.doSpin);
        Assert.Same(disc.previewImage, disc.previewComponent.Texture);
        Assert.Null(disc.instance);
        _editor.Step();
        Assert.DoesNotContain(Scenes.AllObjectsInOrder(), o => o.Name.EndsWith("(preview)"));
    }

    // Where the centre of the view meets the placement plane, snapped to 0.25 (10 units out when it never does).
    [Theory]
    [InlineData(3.1f, 2.2f, -100f, 0f, "", 3f, 2.25f, 0f)] // looking at the play plane
    [InlineData(0f, 1.1f, -5f, 90f, "", 10f, 1f, -5f)] // looking along the plane
    [InlineData(0.3f, 0f, 5f, 0f, "", 0.25f, 0f, 15f)] // looking away from it
    [InlineData(-20f, 1f, 0f, 90f, "turned", 2f, 1f, 0f)] // the plane through the selected object, facing its own way
    [InlineData(1.1f, 0.9f, -50f, 0f, "deep", 1f, 1f, 4f)] // ... at its depth
    public void A_click_places_the_template_where_the_view_meets_the_placement_plane(
        float cx, float cy, float cz, float yaw, string selected, float x, float y, float z)
    {
        // Yaw 0 looks along +z and yaw 90 along +x. In the first case the view meets z = 0 at
        // (3.1, 2.2), which snaps to (3, 2.25). In the third the plane lies behind the camera, so
        // the copy goes 10 units ahead, from z = 5 to 15.
        var cam = _editor.Camera.Transform;
        cam.Position = new Vector3(cx, cy, cz);
        cam.Rotation = Quaternion.Euler(0f, yaw, 0f);
        SceneObject? before = null;
        if (selected != "")
        {
            // Only the plane comes from the selected object, not its position within it: "deep"
            // gives z = 4 and none of its 7s, "turned" gives the plane x = 2 and neither its y of
            // 5 nor its z of 3.
            before = EditorFixture.Placed(selected, selected == "deep" ? new Vector3(7f, 7f, 4f) : new Vector3(2f, 5f, 3f));
            if (selected == "turned") before.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);
            ed_Selection.SetSelection(before);
        }

        Entry("Disc").Instantiate();

        var placed = ed_Selection.activeObject!;
        Assert.NotSame(before, placed);
        Assert.Equal("disc", placed.Get<ed_MetaDataComponent>()!.GetFileId());
        Assert.Same(ed_Scene.instance.Transform, placed.Transform.Parent);
        var p = placed.Transform.Position;
        // Rounded to three places because a turned camera leaves small float errors in the meeting
        // point.
        Assert.Equal(new Vector3(x, y, z), new Vector3(MathF.Round(p.x, 3), MathF.Round(p.y, 3), MathF.Round(p.z, 3)));
        // The copy stays unrotated even where the plane was taken from a turned object.
        Assert.Equal(Quaternion.Identity, placed.Transform.Rotation);
    }

    [Fact]
    public void A_click_on_an_entry_places_one_copy_in_one_undo_step_that_also_gives_the_selection_back()
    {
        var before = EditorFixture.Placed("Before", new Vector3(0f, 0f, 0f));
        ed_Selection.SetSelection(before);
        int children = ed_Scene.Children().Count;
        var disc = Entry("Disc");
        MouseTo(Centre(disc));
        // Press and release each get a frame with the pointer still on the entry, which makes this
        // a click and not a drag.
        _editor.Input.SetMouseButton(0, true);
        _editor.Step();
        _editor.Input.SetMouseButton(0, false);
        _editor.Step();

        var placed = ed_Selection.activeObject!;
        Assert.Equal("disc", placed.Get<ed_MetaDataComponent>()!.GetFileId());
        Assert.Equal(children + 2, ed_Scene.Children().Count); // the copy and its child
        Assert.Equal("Create new object", Undo.GetCurrentUndo());

        Undo.PerformUndo();
        // Undo switches the copy off instead of destroying it, so redo can bring back the very
        // same object, and the selection can point to it again.
        Assert.False(placed.ActiveSelf);
        Assert.Same(before, ed_Selection.activeObject);
        Undo.PerformRedo();
        Assert.True(placed.ActiveSelf);
        Assert.Same(placed, ed_Selection.activeObject);
    }

    [Fact]
    public void Dragging_an_entry_out_over_the_level_places_it_under_the_pointer_and_a_drag_along_the_list_scrolls_instead()
    {
        var disc = Entry("Disc");
        int children = ed_Scene.Children().Count;
        MouseTo(Centre(disc));
        _editor.Input.SetMouseButton(0, true);
        _editor.Step();
        // Sideways first, from x = 67.5 to 267.5, still within the 300-wide list: this direction
        // takes the entry out, where the upward drag further down scrolls.
        MouseTo(Centre(disc) + new Vector2(200f, 0f));
        var drop = _editor.Camera.WorldToScreen(new Vector3(4f, -2f, 0f));
        MouseTo(new Vector2(drop.x, drop.y));
        _editor.Input.SetMouseButton(0, false);
        _editor.Step();

        var placed = ed_Selection.activeObject!;
        Assert.Equal(children + 2, ed_Scene.Children().Count);
        // The drop point's coordinates are multiples of 0.25, so snapping to that step would not
        // shift them.
        Assert.Equal(4f, placed.Transform.Position.x, 3);
        Assert.Equal(-2f, placed.Transform.Position.y, 3);

        // Up the list and let go on the same entry: nothing placed, no click.
        children = ed_Scene.Children().Count;
        MouseTo(Centre(disc));
        _editor.Input.SetMouseButton(0, true);
        _editor.Step();
        // The cell covers y from 265 to 400 and the pointer goes from 332.5 to 362.5, so the
        // release falls where a click could be taken; only the drag rules it out.
        MouseTo(Centre(disc) + new Vector2(0f, 30f));
        _editor.Input.SetMouseButton(0, false);
        _editor.Step();
        Assert.Equal(children, ed_Scene.Children().Count);
    }

    [Fact]
    public void A_still_preview_is_framed_by_the_mesh_or_the_renderer_and_leaves_the_render_targets_as_they_were()
    {
        var elsewhere = new RenderTarget(8, 8);
        var camTarget = new RenderTarget(4, 4);
        // Two distinct targets stand in for work in progress: one is active, the other belongs to
        // the preview camera. The preview must restore each to its own place, and null could not
        // show that.
        RenderTarget.Active = elsewhere;
        ed_AssetPreview.previewCamera.TargetTexture = camTarget;
        try
        {
            var template = Resources.Load<SceneObject>("Placeable/Disc")!;
            var still = ed_AssetPreview.GeneratePreview(template, 64, 32)!;
            Assert.Equal((64, 32), (still.Width, still.Height));
            Assert.Equal(new Color32(10, 200, 30, 255), still.GetPixel32(63, 31));
            Assert.Same(elsewhere, RenderTarget.Active);
            Assert.Same(camTarget, ed_AssetPreview.previewCamera.TargetTexture);
            var pass = _editor.Device.PassOf("Asset Preview Camera")!;
            Assert.Equal(new[] { "Disc", "Disc Child" }, pass.Draws.Select(d => d.Renderer!.SceneObject.Name));

            // Something that is not a scene object, and a scene object that draws nothing, both
            // give null instead of an empty picture.
            Assert.Null(ed_AssetPreview.GeneratePreview(new Texture2D(2, 2), 64, 32));
            Assert.Null(ed_AssetPreview.GeneratePreview(new SceneObject("Nothing drawn"), 64, 32));
        }
        finally
        {
            // The active target is static, so it is cleared even when an assertion fails;
            // otherwise later drawing could land in this test's target.
            RenderTarget.Active = null;
        }

        // A sprite without a mesh is framed by its renderer's bounds: 2 units at 60 degrees, plus 2.
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(new Texture2D(64, 64), 32f);
        Assert.True(ed_AssetPreview.PrepareCamera(cam, sprite.SceneObject));
        // Half of the 2 units over the tangent of half of 60 degrees is about 1.732; with the
        // added 2 the camera stands about 3.732 from the sprite at the origin.
        Assert.Equal(1f / MathF.Tan(MathF.PI / 6f) + 2f, cam.Transform.Position.Magnitude, 3);
        Assert.False(ed_AssetPreview.PrepareCamera(cam, new SceneObject("Empty")));
        Assert.False(ed_AssetPreview.PrepareCamera(cam, null));
    }

    // Creatures draw only a marker on their own object and their looks on children: a still frames
    // and draws them all, and the template keeps its layers.
    [Fact]
    public void A_still_preview_frames_what_the_template_draws_below_it_too()
    {
        var template = Resources.Load<SceneObject>("Placeable/Disc")!;
        var own = template.Get<Renderer>()!;
        var drawn = ed_AssetPreview.DrawnBounds(template, own);
        // The shifted child adds 3 units of width, so 2.5 leaves room for rounding yet fails if
        // only the root's own bounds are returned.
        Assert.True(drawn.size.x > own.Bounds.size.x + 2.5f, $"{drawn.size} vs its own {own.Bounds.size}");

        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.LocalRotation = ed_AssetPreview.ViewAngle;
        var sprite = new SceneObject("Marker").AddComponent<SpriteRenderer>();
        // 8 pixels at 32 a unit make a marker 0.25 units wide; the looks added below are 64 / 8 =
        // 8 units wide, 32 times as much.
        sprite.Sprite = Sprite.Create(new Texture2D(8, 8), 32f);
        Assert.True(ed_AssetPreview.PrepareCamera(cam, sprite.SceneObject));
        float alone = cam.Transform.Position.Magnitude;
        var looks = new SceneObject("Looks").AddComponent<SpriteRenderer>();
        looks.Sprite = Sprite.Create(new Texture2D(64, 64), 8f);
        // Attached only after the first distance was taken, so the same object is framed twice and
        // the child alone accounts for the difference.
        looks.Transform.SetParent(sprite.Transform, worldPositionStays: false);
        Assert.True(ed_AssetPreview.PrepareCamera(cam, sprite.SceneObject));
        Assert.True(cam.Transform.Position.Magnitude > alone + 1f, "the camera did not back off for the looks");

        // Drawn puts the root and its child on Ground; a layer changed for a preview and not put
        // back would show here, on inactive objects too.
        Assert.All(template.FindAllInChildren<Transform>(includeInactive: true), t => Assert.Equal(Layers.Ground, t.SceneObject.Layer));
    }
}

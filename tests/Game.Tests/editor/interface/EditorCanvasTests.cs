/*
 * Checks the canvas of the editor scene by pressing its real toolbar buttons and reading what
 * changes in the inspector, the clock and the loaded scenes. The base fixture has already run the
 * authoring start until the editor scene is active, so each test begins with a finished toolbar.
 * Buttons are found by component type under the toolbar object and pressed through their UiButton,
 * with no mouse involved.
 */
using Orbitkin.Content;
using Orbitkin.Content.Editor;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.UI;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Editor;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Tests.Editor;

/// <summary>The editor scene's canvas as the authoring start builds it: toolbar, windows, and the way back to the game.</summary>
public sealed class EditorCanvasTests : AuthoringStartFixture
{
    public EditorCanvasTests()
        : base("orbitkin-editor-canvas")
    {
    }

    /// <summary>
    /// Searches the scene again on each use, so it must not be read once the editor scene has
    /// closed: the toolbar would be null.
    /// </summary>
    private static List<ed_ToolbarButton> ToolbarButtons =>
        SceneObject.FindByName(EditorWindowsContent.ToolbarName)!.FindAllInChildren<ed_ToolbarButton>();

    [Fact]
    public void The_toolbar_wires_every_button_to_a_bindable_action_and_the_canvas_leaves_the_view_to_the_level()
    {
        var buttons = ToolbarButtons;
        Assert.Equal(14, buttons.Count);
        foreach (var b in buttons)
        {
            var control = b.Get<UiButton>()!;
            // Each button carries exactly one stored call, aimed at its own component. The call
            // holds its method by name, so a renamed or unbindable method shows up here and not at
            // compile time.
            var call = Assert.Single(control.OnClick.PersistentCalls);
            Assert.Same(b, call.Target);
            Assert.True(BindableMethods.IsBindable(b.GetType(), call.MethodName), b.GetType().Name + "." + call.MethodName);
        }
        Assert.Equal("Open Preload", buttons.OfType<ed_OpenSceneButton>().Single().tooltip);
        Assert.Equal(2, buttons.OfType<ed_PanelToggle>().Count());

        // Drawn above the HUD; the middle of the view holds no control, so a tap there reaches the level.
        var editorCanvas = SceneObject.FindByName(EditorWindowsContent.CanvasName)!.Get<UiCanvas>()!;
        Assert.All(UiCanvas.All.Where(c => c != editorCanvas && c.IsRootCanvas), c => Assert.True(c.SortingOrder < editorCanvas.SortingOrder, c.Name));
        var input = InputManager.Instance!;
        foreach (var p in new[] { new Vector2(640f, 360f), new Vector2(400f, 120f), new Vector2(880f, 600f) })
            Assert.False(input.IsPointerOverUIObject(p), p.ToString());
        // The counter-check: 30 pixels from the left and 26 below the top must hit a control,
        // otherwise the three misses above would prove nothing. Screen y counts upwards from the
        // bottom.
        Assert.True(input.IsPointerOverUIObject(new Vector2(30f, Screen.Height - 26f)));
    }

    [Fact]
    public void The_full_inspector_button_adds_the_engine_components_to_the_inspector_and_shows_its_state_by_colour()
    {
        var button = ToolbarButtons.OfType<ed_FullInspectorButton>().Single();
        var control = button.Get<UiButton>()!;
        Assert.Equal(button.offColor, control.Colors.Normal);
        ed_Selection.SetSelection(ed_Scene.Children().First(o => o.Name == "Planet"));
        // The inspector needs a frame after the selection before its component editors can be
        // counted. The presses below act at once, with no frame between.
        _host.RunFrames(1, 0.02);
        int plain = button.inspector!.componentEditors.Count;

        control.Press();
        Assert.True(ed_Inspector.showEngineComponents);
        Assert.True(button.inspector.componentEditors.Count > plain);
        Assert.Equal(button.onColor, control.Colors.Normal);
        // The second press must undo the first completely. The flag is static, so it outlives this
        // test's inspector.
        control.Press();
        Assert.Equal(plain, button.inspector.componentEditors.Count);
        Assert.Equal(button.offColor, control.Colors.Normal);
    }

    [Fact]
    public void Opening_the_bootstrap_from_the_editor_starts_the_game_with_one_player_and_one_lander()
    {
        // As after a level change in the game (the editor opened from a level): player and lander are kept across loads.
        var gm = GameManager.Instance!;
        // Keeping both objects alive sets up the risk under test: the level that loads next could
        // bring a second player and lander beside them. The Assert.Single calls at the end rule
        // that out.
        Scenes.KeepAcrossSceneLoads(gm.player!.SceneObject);
        Scenes.KeepAcrossSceneLoads(gm.lander!.SceneObject);
        // The editor holds the game paused, and lets go of it as it closes.
        Assert.Equal(0f, Clock.TimeScale);
        var open = ToolbarButtons.OfType<ed_OpenSceneButton>().Single();
        open.Get<UiButton>()!.Press();
        _host.RunFrames(1, 0.02);
        Assert.Equal(1f, Clock.TimeScale);
        // The preload scene is only a stop on the way, so the wait goes on until some other scene
        // is active and postLoadLevel is back at -1.
        _host.RunUntil(() => Scenes.Active.Name != EditorContent.SceneName && Scenes.Active.Name != ContentRegistry.PreloadName && GameManager.postLoadLevel == -1,
            200, 0.02, "a level of the game is active");
        _host.RunFrames(5, 0.02);
        Assert.DoesNotContain(Scenes.LoadedScenes, s => s.Name == EditorContent.SceneName);
        Assert.Single(Scenes.FindAll<PlayerControl>());
        Assert.Single(Scenes.FindAll<LanderControl>());
        Assert.Single(Scenes.FindAll<GameManager>());
    }
}

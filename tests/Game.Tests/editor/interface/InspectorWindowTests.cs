/*
 * Edits a scene object through the editor's inspector and checks the object, the undo history and
 * the selection. The fixture supplies the running editor; the test selects an object in code,
 * finds the x field of its Scale row, then clicks, types and confirms with simulated input. Frames
 * run between the input changes so that the interface meets each one separately.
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
using Orbitkin.Game.Core;
using Orbitkin.Game.Editor;
using InputState = Orbitkin.Engine.Input.Input;

namespace Orbitkin.Game.Tests.Editor;

/// <summary>The inspector in the editor as the authoring start builds it, driven by the mouse and the keyboard.</summary>
public sealed class InspectorWindowTests : AuthoringStartFixture
{
    public InspectorWindowTests()
        : base("orbitkin-inspector")
    {
    }

    private void Click(Vector2 at)
    {
        // The pointer reaches the target a frame before the button goes down, and press and
        // release fall in different frames, so neither hides the other.
        _input.MoveMouse(at);
        Frames();
        _input.SetMouseButton(0, true);
        Frames();
        _input.SetMouseButton(0, false);
        Frames();
    }

    [Fact]
    public void Typing_a_scale_into_the_planets_row_scales_it_in_one_undo_step()
    {
        var planet = ed_Scene.Children().First(o => o.Name == "Planet");
        ed_Selection.SetSelection(planet);
        Frames(2);
        var inspector = SceneObject.FindByName(EditorWindowsContent.InspectorWindowName)!.FindInChildren<ed_Inspector>()!;
        var scale = inspector.componentEditors[0].SceneObject.FindAllInChildren<ed_Vector3Inspector>().Single(r => r.GetName() == "Scale");
        var field = scale.input_x!;
        var centre = field.UiRect.WorldRect.center;
        // A field outside the window's rectangle could not be clicked, so this fails early with
        // the real cause.
        Assert.True(SceneObject.FindByName(EditorWindowsContent.InspectorWindowName)!.Get<UiRect>()!.WorldRect.Contains(centre));

        Click(centre);
        Assert.True(field.IsFocused);
        _input.Type("2");
        Frames();
        _input.Press(Key.Enter);
        Frames();
        _input.Release(Key.Enter);
        Frames();

        Assert.False(field.IsFocused);
        Assert.Null(InputState.KeyboardFocus);
        Assert.Equal(new Vector3(2f, 1f, 1f), planet.Transform.LocalScale);
        // The step's label carries the scale from before the edit: (1, 1, 1), although the planet
        // now stands at (2, 1, 1).
        Assert.Equal("Set Scale: (1, 1, 1)", Undo.GetCurrentUndo());
        Assert.Same(planet, ed_Selection.activeObject);

        Undo.PerformUndo();
        Frames();
        Assert.Equal(Vector3.One, planet.Transform.LocalScale);
        Assert.Equal(ed_NumberText.Format(1f), field.Text);
    }
}

/*
 * Drives the transform handle with simulated mouse and key input and reads back the handle, the
 * dragged object, the undo stack and the recorded draws. `Press`, `MoveTo` and `Release` each
 * change the input and then run one frame, so a drag is a press, one or more moves and a release
 * in that order. Hit tests and scale drags use `PlaceHandle` to show the handle at the origin with
 * nothing selected; the other drags select a `Box`, which brings the handle to it. Screen
 * coordinates run upwards from the bottom, and `PixelsPerUnit` turns world distances into pointer
 * travel.
 */
using Orbitkin.Content.Editor;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Editor;

namespace Orbitkin.Game.Tests.Editor;

/// <summary>
/// The transform handle on the editor fixture's real camera (z = −100 looking along +z, 1280 × 720):
/// its hit test, its drag steps and what it draws.
/// </summary>
public sealed class TransformHandleTests : IDisposable
{
    private readonly EditorFixture _editor = new();

    public TransformHandleTests() => EditorResources.Register();

    public void Dispose() => _editor.Dispose();

    private ed_SelectionHandle Handle => ed_SelectionHandle.instance;

    /// <summary>
    /// The middle of the 1280 × 720 screen, which is where the world origin appears through the
    /// fixture's camera.
    /// </summary>
    private static readonly Vector2 Centre = new(640f, 360f);

    /// <summary>
    /// The quad and its renderer give the object something a tap can pick, which the tests that
    /// select by pressing rely on.
    /// </summary>
    private SceneObject Box(string name, Vector3 position)
    {
        var o = EditorFixture.Placed(name, position);
        o.AddComponent<MeshHolder>().SharedMesh = Primitives.CreateQuad();
        o.AddComponent<MeshRenderer>();
        return o;
    }

    /// <summary>
    /// The pointer is placed before the button goes down, so the frame sees the press at `at` and
    /// not at the previous position.
    /// </summary>
    private void Press(Vector2 at)
    {
        _editor.Input.MoveMouse(at).SetMouseButton(0, true);
        _editor.Step();
    }

    private void MoveTo(Vector2 at)
    {
        _editor.Input.MoveMouse(at);
        _editor.Step();
    }

    /// <summary>
    /// The pointer stays where the last move left it; the frame run here is the one in which the
    /// handle finishes its drag or a tap selects.
    /// </summary>
    private void Release()
    {
        _editor.Input.SetMouseButton(0, false);
        _editor.Step();
    }

    /// <summary>Pixels of one world unit at the play plane.</summary>
    private float PixelsPerUnit => _editor.Camera.WorldToScreen(Vector3.Right).x - _editor.Camera.WorldToScreen(Vector3.Zero).x;

    /// <summary>
    /// Nothing is selected here, so the handle has to be given its pose and be unhidden by hand
    /// before it can be hit or drawn.
    /// </summary>
    private void PlaceHandle(Quaternion rotation, Tool tool)
    {
        Handle.SetTool(tool);
        Handle.SetTRS(Vector3.Zero, rotation, Vector3.One);
        Handle.SetIsHidden(false);
    }

    // The handle at the origin, unturned: one handle unit is 90 pixels, the squares' side 22.5, the
    // axis tips 115.2 pixels out and the Z axis seen end-on at the centre.
    [Theory]
    [InlineData(650f, 370f, 3, "inside the XY square, also near both axes: the square")]
    [InlineData(641f, 420f, 2, "on the Y axis")]
    [InlineData(700f, 366f, 1, "near the X axis")]
    [InlineData(630f, 355f, 2, "as near to X, Y and Z: Y first")]
    [InlineData(632f, 354f, 2, "Y before X before Z beside the centre")]
    [InlineData(700f, 375f, 0, "exactly 15 pixels from X: missed")]
    [InlineData(700f, 374.5f, 1, "just under 15 pixels")]
    [InlineData(900f, 600f, 0, "far away")]
    public void A_press_picks_squares_before_axes_and_Y_before_X_before_Z(float x, float y, int mask, string because)
    {
        // At (650, 370) the pointer is 10 pixels right and 10 up, inside the 22.5 pixel square and
        // also within 15 pixels of both axes; the square wins. At (630, 355) the nearest point of
        // each axis is the centre itself, √(10² + 5²) ≈ 11.2 pixels away, so the three tie and the
        // order Y, X, Z decides.
        PlaceHandle(Quaternion.Identity, Tool.Position);
        Assert.True(Handle.CheckHandleActivated(new Vector2(x, y), out var hit) == (mask != 0), because);
        // The mask is the flag value of the axes: 1 is X, 2 is Y, their sum 3 is the XY square and
        // 0 is a miss.
        Assert.Equal((Axis)mask, hit);
    }

    [Fact]
    public void The_plane_squares_follow_the_camera_to_the_side_each_axis_faces_it_from()
    {
        // Turned so that the handle's right axis points away from the camera (and up stays up).
        PlaceHandle(Quaternion.Euler(0f, -120f, 0f), Tool.Position);
        var cam = _editor.Camera;
        var t = Handle.Transform;
        Assert.True(Vector3.Dot(cam.Transform.Forward, t.Right) > 0f);
        // An axis that runs along the camera's forward gets −1, the others 1. After the −120
        // degree turn the dot products with forward are about 0.87 for right, 0 for up and −0.5
        // for the handle's forward, so only X flips.
        Assert.Equal(new Vector3(-1f, 1f, 1f), ed_HandleUtility.DirectionMask(t, cam.Transform.Forward));
        // World length of one handle unit at the origin. The axes are 1.28 units long (115.2 of 90
        // pixels), and an eighth of that is 0.16, inside a square of side 0.25 (22.5 of 90).
        float s = ed_HandleUtility.GetHandleSize(Vector3.Zero) * Handle.HandleSize;
        Vector2 c = cam.WorldToScreen(Vector3.Zero);
        Vector2 right = cam.WorldToScreen(t.Right * 1.28f * s);
        Vector2 up = cam.WorldToScreen(t.Up * 1.28f * s);
        // Halfway into the XY square on the camera's side is the square; the mirrored point is not.
        var inside = c + (up - c) * 0.125f - (right - c) * 0.125f;
        var mirrored = c + (up - c) * 0.125f + (right - c) * 0.125f;
        Assert.True(Handle.CheckHandleActivated(inside, out var hit));
        Assert.Equal(Axis.X | Axis.Y, hit);
        // The return value is left unchecked because the mirrored point may still be near an axis;
        // what counts is that the square does not answer there.
        Handle.CheckHandleActivated(mirrored, out hit);
        Assert.NotEqual(Axis.X | Axis.Y, hit);
    }

    [Fact]
    public void A_ring_answers_on_its_near_side_only()
    {
        // Tilted 30 degrees about X: the ring about Y becomes an ellipse whose lower half is far away.
        PlaceHandle(Quaternion.Euler(30f, 0f, 0f), Tool.Rotate);
        var m = Handle.handleMatrix;
        var cam = _editor.Camera;
        // Two points of that ring, 72 degrees either side of X, clear of the other two rings.
        var ring = ed_HandleMesh.GetRotationVertices(16, 1f)[0];
        // The 16 points step by 24 degrees, so index 3 is at 72 degrees and index 12 at 288, which
        // is −72.
        Vector2 far = cam.WorldToScreen(m.MultiplyPoint3x4(ring[3]));
        Vector2 near = cam.WorldToScreen(m.MultiplyPoint3x4(ring[12]));
        // Makes sure the two points really fall on opposite halves of the ellipse; otherwise the
        // checks below would prove nothing.
        Assert.True(far.y < Centre.y && near.y > Centre.y);
        Assert.False(Handle.CheckHandleActivated(far, out _));
        Assert.True(Handle.CheckHandleActivated(near, out var hit));
        Assert.Equal(Axis.Y, hit);
        // The ring about Z, seen nearly face-on, answers all round.
        Assert.True(Handle.CheckHandleActivated(Centre + new Vector2(63.64f, 55f), out hit));
        // At 45 degrees an unturned ring of radius 90 passes (63.64, 63.64) from the centre; the
        // 30 degree tilt shrinks the height by cos 30 to about 55.
        Assert.Equal(Axis.Z, hit);
    }

    [Theory]
    [InlineData(0f, 0f, 2.1f)]
    [InlineData(0.5f, 0f, 2f)]
    [InlineData(0.5f, 0.25f, 2.5f)]
    public void Dragging_the_X_axis_moves_the_object_by_the_pointer_travel_and_undo_puts_it_back(float snap, float start, float expected)
    {
        // The snap applies to the resulting position and not to the travel: from 0.25 a travel of
        // 2.1 reaches 2.35, which snaps to 2.5. Snapping the travel to 2 first would have given
        // 2.25.
        ed_SelectionHandle.positionSnapValue = snap;
        var a = Box("A", new Vector3(start, 0f, 0f));
        ed_Selection.SetSelection(a);
        float ppu = PixelsPerUnit;
        Vector2 c = _editor.Camera.WorldToScreen(a.Transform.Position);
        // Sixty pixels out is past the plane square, and 3 pixels off the axis is within its 15
        // pixel reach, so this grabs X. The 3 pixels must not leak into the object's y, which is
        // checked after the release.
        var grab = c + new Vector2(60f, 3f);
        Press(grab);
        Assert.True(Handle.draggingHandle);
        MoveTo(grab + new Vector2(ppu * 2.1f, 0f));
        Release();
        Assert.Equal("Position Tool", Undo.GetCurrentUndo());
        Assert.Equal(expected, a.Transform.Position.x, 3);
        Assert.Equal(0f, a.Transform.Position.y, 4);
        Undo.PerformUndo();
        Assert.Equal(new Vector3(start, 0f, 0f), a.Transform.Position);
    }

    /// <summary>A press on the X arrow, a move of <paramref name="units"/> along it (none, or less than half the snap), and a release.</summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.2f)]
    public void A_press_on_the_handle_that_moves_nothing_records_no_undo_step(float snap, float units)
    {
        // With a snap of 0.5, moving from 1 by 0.2 gives 1.2, which snaps back to 1: the pointer
        // travelled but the object did not.
        ed_SelectionHandle.positionSnapValue = snap;
        var a = Box("A", new Vector3(1f, 0f, 0f));
        ed_Selection.SetSelection(a);
        // Puts a known step on top of the stack, so both its name and the count would show a step
        // added by the drag.
        Undo.RegisterState(new UndoSelection(), "Change Selection");
        int steps = Undo.instance.undoStack.Count;
        Vector2 c = _editor.Camera.WorldToScreen(a.Transform.Position);
        var grab = c + new Vector2(60f, 3f);
        Press(grab);
        Assert.True(Handle.draggingHandle);
        MoveTo(grab + new Vector2(PixelsPerUnit * units, 0f));
        Release();
        Assert.Equal(new Vector3(1f, 0f, 0f), a.Transform.Position);
        Assert.Equal("Change Selection", Undo.GetCurrentUndo());
        Assert.Equal(steps, Undo.instance.undoStack.Count);
    }

    [Fact]
    public void Tap_an_object_drag_its_X_axis_turn_it_with_a_ring_and_undo_both()
    {
        var a = Box("A", new Vector3(-3f, 1f, 0f));
        var cam = _editor.Camera;
        Vector2 at = cam.WorldToScreen(a.Transform.Position);
        // A press and release without travel is a tap: it selects the object and unhides the
        // handle that the drags below need.
        Press(at);
        Release();
        Assert.Same(a, ed_Selection.activeObject);
        Assert.False(Handle.isHidden);

        float ppu = PixelsPerUnit;
        Press(at + new Vector2(50f, 0f));
        MoveTo(at + new Vector2(50f + 40f, 0f));
        Release();
        Assert.Equal(-3f + 40f / ppu, a.Transform.Position.x, 2);

        Handle.SetTool(Tool.Rotate);
        Vector2 c = cam.WorldToScreen(a.Transform.Position);
        // 63.64 is 90 × sin 45, so the grab lies on the Z ring up to the right. Moving 45 pixels
        // along the tangent from there turns the object by 45 degrees.
        var grab = c + new Vector2(63.64f, 63.64f);
        Press(grab);
        MoveTo(grab + new Vector2(-0.70710678f, 0.70710678f) * 45f);
        Release();
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 0f, 45f), a.Transform.Rotation) < 0.01f);
        Assert.Same(a, ed_Selection.activeObject);

        // Steps come back last first: the turn is undone before the move, and the first undo must
        // not touch both.
        Undo.PerformUndo();
        Assert.True(Quaternion.Angle(Quaternion.Identity, a.Transform.Rotation) < 0.01f);
        Undo.PerformUndo();
        Assert.Equal(new Vector3(-3f, 1f, 0f), a.Transform.Position);
    }

    [Fact]
    public void A_plane_drag_keeps_the_grab_offset()
    {
        var a = Box("A", Vector3.Zero);
        ed_Selection.SetSelection(a);
        float ppu = PixelsPerUnit;
        // Twelve right and ten up is inside the 22.5 pixel square, so two axes are dragged at
        // once. The object moves by the pointer's travel of (1, −2) units; snapping its centre to
        // the pointer would add the 12 and 10 pixels of the grab.
        var grab = Centre + new Vector2(12f, 10f);
        Press(grab);
        Assert.Equal(2, Handle.draggingAxes);
        MoveTo(grab + new Vector2(ppu, -2f * ppu));
        Release();
        Assert.True(Vector3.Distance(new Vector3(1f, -2f, 0f), a.Transform.Position) < 1e-3f, a.Transform.Position.ToString());
    }

    [Theory]
    [InlineData(7f, 0f)]
    [InlineData(22.5f, 30f)]
    [InlineData(37.5f, 30f)]
    [InlineData(-50f, -45f)]
    public void A_ring_drag_turns_the_way_the_pointer_goes_one_degree_per_pixel_snapped(float travel, float degrees)
    {
        // The expected angles are multiples of 15, and a tie goes to the even multiple: 22.5 / 15
        // = 1.5 becomes 2 (30 degrees), 37.5 / 15 = 2.5 also becomes 2 (30 degrees), and −50 / 15
        // ≈ −3.3 becomes −3 (−45 degrees).
        var a = Box("A", Vector3.Zero);
        ed_Selection.SetSelection(a);
        Handle.SetTool(Tool.Rotate);
        // On the ring about Z, 45 degrees up to the right; its tangent there runs up to the left.
        var grab = Centre + new Vector2(63.64f, 63.64f);
        // The sign of the travel goes into the direction, so the moves below can use its absolute
        // length for both ways round.
        var tangent = new Vector2(-0.70710678f, 0.70710678f) * MathF.Sign(travel);
        Press(grab);
        Assert.True(Handle.draggingHandle);
        // In three steps: the angle accumulates before snapping.
        for (int i = 1; i <= 3; i++) MoveTo(grab + tangent * (MathF.Abs(travel) * i / 3f));
        // The handle keeps the unsnapped sum, and only the object's rotation is snapped. Snapping
        // each of three 12.5 degree steps to 15 would turn the object by 45 degrees where 30 is
        // expected.
        Assert.Equal(travel, Handle.axisAngle, 2);
        Release();
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 0f, degrees), a.Transform.Rotation) < 0.01f, a.Transform.EulerAngles.ToString());
        Undo.PerformUndo();
        Assert.True(Quaternion.Angle(Quaternion.Identity, a.Transform.Rotation) < 0.01f);
    }

    [Theory]
    [InlineData(false, 1.3f, 1f)]
    [InlineData(true, 1.3f, 1.3f)]
    public void Scale_along_X_gives_one_factor_and_a_square_gives_a_uniform_one(bool square, float x, float y)
    {
        // The pointer goes 0.26 units right and 0.1 up. The expected 1.3 fits 1 + 0.26 = 1.26
        // rounded to tenths. On the X axis the other factors stay at 1; on a square all three
        // become 1.3, z included, and the upward travel adds nothing to it.
        PlaceHandle(Quaternion.Identity, Tool.Scale);
        float ppu = PixelsPerUnit;
        var grab = square ? Centre + new Vector2(10f, 10f) : Centre + new Vector2(60f, 0f);
        Press(grab);
        MoveTo(grab + new Vector2(0.26f * ppu, 0.1f * ppu));
        Assert.Equal(x, Handle.scale.x, 4);
        Assert.Equal(y, Handle.scale.y, 4);
        Assert.Equal(square ? 1.3f : 1f, Handle.scale.z, 4);
        // The scaled axis line reaches its new length; the release draws it at 1 again.
        Assert.Equal(x, ed_SelectionHandle.HandleLineMesh!.Vertices[1].x, 4);
        Release();
        Assert.Equal(1f, ed_SelectionHandle.HandleLineMesh!.Vertices[1].x, 4);
    }

    [Fact]
    public void Left_Alt_keeps_a_press_from_grabbing_and_ends_a_running_drag_after_its_move()
    {
        ed_Selection.SetSelection(Box("A", Vector3.Zero));
        // The counters run through the whole test without being reset, so each later expectation
        // includes the events before it.
        int begins = 0, moves = 0, finishes = 0;
        Handle.OnHandleBegin += _ => begins++;
        Handle.OnHandleMove += _ => moves++;
        Handle.OnHandleFinish += () => finishes++;
        // On the Y axis and on the object, so the releases tap it again and keep it selected.
        var grab = Centre + new Vector2(3f, -3f);
        _editor.Input.Press(Key.LeftAlt);
        Press(grab);
        Assert.Equal(0, begins);
        Assert.False(Handle.draggingHandle);
        Release();
        // Finish is raised on this release although no drag began, so a listener must not assume
        // that a begin came first.
        Assert.Equal(1, finishes);
        _editor.Input.Release(Key.LeftAlt);
        Press(grab);
        Assert.Equal(1, begins);
        // The press frame already runs a move step.
        Assert.Equal(1, moves);
        _editor.Input.Press(Key.LeftAlt);
        MoveTo(grab + new Vector2(0f, 30f));
        // The frame that sees Alt during a drag still carries out its move, then finishes without
        // waiting for the button. Two is the earlier release plus this one.
        Assert.Equal(2, finishes);
        Assert.Equal(2, moves);
        _editor.Step();
        Assert.False(Handle.draggingHandle);
    }

    [Fact]
    public void The_release_that_ends_a_real_drag_selects_nothing_even_over_another_object()
    {
        var a = Box("A", Vector3.Zero);
        var b = Box("B", new Vector3(4f, 0f, 0f));
        ed_Selection.SetSelection(a);
        // Sixty pixels along X grabs the arrow of A. The pointer then ends over B, where a plain
        // tap would select B.
        Press(Centre + new Vector2(60f, 0f));
        MoveTo(_editor.Camera.WorldToScreen(b.Transform.Position));
        Release();
        Assert.Equal(new[] { "A" }, ed_Selection.objects.Select(o => o.Name));
        Assert.False(Handle.draggingHandle);
    }

    [Fact]
    public void The_handle_draws_after_the_main_camera_only_with_its_materials()
    {
        // A second active camera, so that the handle could show up in a pass it does not belong
        // to.
        var other = new SceneObject("Preview") { };
        var preview = other.AddComponent<Camera>();
        preview.Depth = 5;
        Handle.ConeMesh = EditorResources.ConeCap();
        PlaceHandle(Quaternion.Identity, Tool.Position);
        _editor.Step();
        var passes = _editor.Device.Passes;
        var main = passes.Single(p => p.Camera == _editor.Camera);
        // The cone draws are left out, so what remains is the line and triangle meshes in drawing
        // order: two opaque submeshes, then the transparent one on top.
        var drawn = main.Draws.Where(d => d.Mesh == ed_SelectionHandle.HandleLineMesh || d.Mesh == ed_SelectionHandle.HandleTriangleMesh).ToList();
        Assert.Equal(new[] { "HandleOpaqueMaterial", "HandleOpaqueMaterial", "HandleTransparentMaterial" }, drawn.Select(d => d.Material.Name));
        Assert.Equal(new[] { 0, 1, 0 }, drawn.Select(d => d.SubMesh));
        Assert.Equal(Handle.handleMatrix, drawn[0].Model);
        Assert.DoesNotContain(passes.Single(p => p.Camera == preview).Draws, d => d.Mesh == ed_SelectionHandle.HandleLineMesh);

        Handle.SetTool(Tool.Rotate);
        _editor.Step();
        // Queried again because the tool change shows only in the new frame. The rings are three
        // submeshes of the line mesh, all drawn with one material.
        drawn = _editor.Device.Passes.Single(p => p.Camera == _editor.Camera).Draws.Where(d => d.Mesh == ed_SelectionHandle.HandleLineMesh).ToList();
        Assert.Equal(new[] { 0, 1, 2 }, drawn.Select(d => d.SubMesh));
        Assert.All(drawn, d => Assert.Equal("HandleRotateMaterial", d.Material.Name));
        Handle.SetIsHidden(true);
        _editor.Step();
        Assert.DoesNotContain(_editor.Device.Passes.SelectMany(p => p.Draws), d => d.Mesh == ed_SelectionHandle.HandleLineMesh);
    }
}

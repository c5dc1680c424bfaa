/*
 * Drives the small interface components through a scripted gamepad, direct pointer calls, raycasts
 * and selection changes, and checks what they do to the scene. The constructor registers an
 * InputSystem that reads the scripted source, so a value set on _input reaches components in the
 * next RunFrame. Tests build their objects first and run one frame to start them before acting.
 * The mask's point mapping is tested as a pure function with a table of cases, then through
 * UiEventSystem.Raycast.
 */
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Tests.Ui;

public sealed class WidgetTests
{
    private readonly EngineHost _host = EngineHost.Create();
    private readonly ScriptedInputSource _input = new();

    public WidgetTests()
    {
        _host.RethrowExceptions = true;
        _input.ConnectGamepad(0, "Pad");
        _host.AddSystem(new InputSystem(_input, InputMode.Mouse));
    }

    /// <summary>Records the moves it receives, with the frame.</summary>
    private sealed class MoveProbe : Behaviour, IMoveHandler
    {
        /// <summary>
        /// The capacity keeps the list from growing during the garbage check. Even a move in each
        /// later frame with the stick held would give 3 + 51 = 54 entries.
        /// </summary>
        public readonly List<(int Frame, MoveDirection Direction)> Moves = new(64);

        public void OnMove(MoveData move) => Moves.Add((Engine.Timing.Clock.FrameCount, move.Direction));
    }

    [Fact]
    public void A_held_stick_moves_at_once_then_each_time_the_wait_has_run_down_and_diagonals_move_vertically_without_garbage()
    {
        var events = new SceneObject("Events").AddComponent<UiEventSystem>();
        var target = new SceneObject("Target");
        var probe = target.AddComponent<MoveProbe>();
        events.AddComponent<EventSystemJoystickInputs>();
        _host.RunFrame(0.05);
        events.SetSelected(target);
        // Taken after the starting frame, so the first frame with the stick held counts as 1.
        int start = Engine.Timing.Clock.FrameCount;

        _input.SetGamepadAxis(0, GamepadAxis.LeftX, 0.7f).SetGamepadAxis(0, GamepadAxis.LeftY, 0.7f);
        // Moves at frames 1, 6 and 11 are five frames or 0.20 s apart, longer than the 0.15 s
        // wait, because the wait is counted in whole frames.
        for (int i = 0; i < 12; i++) _host.RunFrame(0.04);
        // 0.15 s at 0.04 s frames: a move, the wait runs down over four frames, one frame sets it back to 0, again.
        Assert.Equal(new[] { 1, 6, 11 }, probe.Moves.Select(m => m.Frame - start).ToArray());
        Assert.All(probe.Moves, m => Assert.Equal(MoveDirection.Up, m.Direction));

        _input.SetGamepadAxis(0, GamepadAxis.LeftX, 0f).SetGamepadAxis(0, GamepadAxis.LeftY, 0f);
        // 0.25 s with the stick centred outlasts the 0.15 s wait, so the push to the left acts in
        // its very first frame.
        for (int i = 0; i < 5; i++) _host.RunFrame(0.05);
        _input.SetGamepadAxis(0, GamepadAxis.LeftX, -1f);
        _host.RunFrame(0.05);
        Assert.Equal(MoveDirection.Left, probe.Moves[^1].Direction);

        // Held, it goes on moving without making garbage (the player walks with the stick held).
        for (int i = 0; i < 10; i++) _host.RunFrame(0.05);
        int moves = probe.Moves.Count;
        // Counts this thread's allocations. The ten frames before it let one-time allocations
        // happen outside the measured stretch, and the second reading is taken before Assert.Equal
        // runs.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++) _host.RunFrame(0.05);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that moves were really sent during the measured frames; without them zero garbage
        // would prove little.
        Assert.True(probe.Moves.Count - moves >= 5);
    }

    [Fact]
    public void A_UIButton_shifts_its_graphic_once_per_press_and_keeps_a_colour_of_transparent_black()
    {
        var canvas = new SceneObject("Canvas").AddComponent<UiCanvas>();
        var rect = UiRect.Create("Button", canvas.UiRect, new Vector2(100f, 40f));
        rect.SceneObject.AddComponent<UiImage>();
        var face = UiRect.Create("Face", rect, new Vector2(80f, 30f)).SceneObject.AddComponent<UiImage>();
        face.Color = Color.red;
        face.Transform.LocalPosition = new Vector3(0f, 0f, 0f);
        // UIButton and the UiButton used in the highlighter test are different types whose names
        // differ by the case of one letter.
        var button = rect.SceneObject.AddComponent<UIButton>();
        // A pressedColor of transparent black counts as no colour set, so the face must stay red
        // while pressed.
        button.additionalGraphics = new[] { new UIButton.UIButtonGraphic { targetGraphic = face, pressedOffset = new Vector2(2f, -3f), pressedColor = new Color(0f, 0f, 0f, 0f) } };
        _host.RunFrame(0.02);

        var pointer = new PointerData(Engine.Input.Input.MousePointerId, PointerButton.Left);
        button.OnPointerDown(pointer);
        // A second press without a release must not add the offset again, which would leave the
        // face at (4, -6).
        button.OnPointerDown(pointer);
        Assert.Equal(new Vector3(2f, -3f, 0f), face.Transform.LocalPosition);
        Assert.Equal(Color.red, face.Color);
        button.OnPointerUp(pointer);
        // The release has already put the face back, so passing over the button afterwards must
        // not shift it or take the offset off a second time, to (-2, 3).
        button.OnPointerEnter(pointer);
        button.OnPointerExit(pointer);
        Assert.Equal(Vector3.Zero, face.Transform.LocalPosition);
    }

    /// <summary>
    /// Borders map one to one and the centre stretches. For x = 100 of 200 the centre is 180 wide
    /// on screen and 44 in the texture: 10 + 90 × 44 / 180 = 32. For y = 50 of 100 it is 10 + 40 ×
    /// 44 / 80 = 32. From the right edge, 200 - 197 = 3 gives 64 - 3 = 61. Without borders x is 50
    /// × 64 / 200 = 16.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector4?, int, int> MaskPoints => new()
    {
        // A 64 × 64 sprite at (0, 0) with 10-pixel borders, shown 200 × 100.
        { "left border: straight into the texture's left columns", new(4f, 50f), new(200f, 100f), new Vector4(10f, 10f, 10f, 10f), 4, 32 },
        { "right border, counted from the right edge", new(197f, 50f), new(200f, 100f), new Vector4(10f, 10f, 10f, 10f), 61, 32 },
        { "the middle stretches", new(100f, 50f), new(200f, 100f), new Vector4(10f, 10f, 10f, 10f), 32, 32 },
        { "borders wider than the element: the centre's middle column", new(3f, 50f), new(15f, 100f), new Vector4(10f, 10f, 10f, 10f), 32, 32 },
        { "a point past the corner is clamped into the texture", new(200f, 100f), new(200f, 100f), new Vector4(10f, 10f, 10f, 10f), 63, 63 },
        { "a simple image scales", new(50f, 25f), new(200f, 100f), null, 16, 16 },
    };

    [Theory]
    [MemberData(nameof(MaskPoints))]
    public void The_raycast_mask_maps_an_element_point_to_a_texture_pixel(string _, Vector2 point, Vector2 size, Vector4? border, int x, int y)
    {
        Assert.Equal((x, y), UIRaycastMask.TexturePoint(point, size, new Rect(0f, 0f, 64f, 64f), border));
    }

    [Fact]
    public void The_raycast_mask_lets_only_opaque_pixels_hit()
    {
        var canvas = new SceneObject("Canvas").AddComponent<UiCanvas>();
        var rect = UiRect.Create("Round", canvas.UiRect, new Vector2(100f, 100f));
        // Anchors and pivot at zero put the element's lower left corner on the canvas corner, so
        // raycast points read as element points.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        var image = rect.SceneObject.AddComponent<UiImage>();
        image.Sprite = Sprite.Create(TextureGenerator.Circle(64, Color.white, 0.01f, "Disc"));
        rect.SceneObject.AddComponent<UIRaycastMask>();
        _host.RunFrame(0.02);
        Assert.NotEmpty(UiEventSystem.Raycast(new Vector2(50f, 50f)));
        // (3, 3) of 100 falls near texel (2, 2) of 64, about 42 texels from the middle and so
        // outside a disc of radius 32.
        Assert.Empty(UiEventSystem.Raycast(new Vector2(3f, 3f)));
    }

    [Fact]
    public void A_mask_on_an_unreadable_texture_logs_removes_itself_and_the_image_is_hit_everywhere_again()
    {
        var canvas = new SceneObject("Canvas").AddComponent<UiCanvas>();
        var rect = UiRect.Create("Round", canvas.UiRect, new Vector2(100f, 100f));
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SceneObject.AddComponent<UiImage>().Sprite = Sprite.Create(new RenderTarget(16, 16), new Rect(0f, 0f, 16f, 16f), new Vector2(0.5f, 0.5f));
        var mask = rect.SceneObject.AddComponent<UIRaycastMask>();
        _host.RunFrame(0.02);
        using var log = Engine.Diagnostics.Log.Capture();
        // The mask finds the texture unreadable during this raycast: it logs the error and refuses
        // the hit, so the image can't be hit until the mask is gone.
        Assert.Empty(UiEventSystem.Raycast(new Vector2(50f, 50f)));
        Assert.True(log.Has(Engine.Diagnostics.LogLevel.Error, "Mask texture not readable, set your sprite to Texture Type 'Advanced' and check 'Read/Write Enabled'"));
        _host.RunFrame(0.02);
        Assert.False(mask.IsAlive);
        Assert.NotEmpty(UiEventSystem.Raycast(new Vector2(50f, 50f)));
    }

    [Fact]
    public void The_highlighter_enlarges_the_selection_and_gives_the_last_one_its_size_back()
    {
        var events = new SceneObject("Events").AddComponent<UiEventSystem>();
        events.AddComponent<UISelectableHighlighter>();
        var canvas = new SceneObject("Canvas").AddComponent<UiCanvas>();
        var a = UiRect.Create("A", canvas.UiRect, new Vector2(10f, 10f)).SceneObject.AddComponent<UiButton>();
        var b = UiRect.Create("B", canvas.UiRect, new Vector2(10f, 10f)).SceneObject.AddComponent<UiButton>();
        _host.RunFrame(0.02);
        events.SetSelected(a.SceneObject);
        _host.RunFrame(0.02);
        Assert.Equal(1.1f, a.Transform.LocalScale.x, 4);
        events.SetSelected(b.SceneObject);
        _host.RunFrame(0.02);
        // Compared exactly, unlike the enlarged sizes: the old selection gets its full size back
        // in the same frame in which the new one grows.
        Assert.Equal(1f, a.Transform.LocalScale.x);
        Assert.Equal(1.1f, b.Transform.LocalScale.x, 4);
        events.SetSelected(null);
        _host.RunFrame(0.02);
        Assert.Equal(1.1f, b.Transform.LocalScale.x, 4);   // nothing selected: the last one stays enlarged
    }
}

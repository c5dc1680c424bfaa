using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;

namespace Orbitkin.Engine.Tests.UI;

/// <summary>
/// A fresh host with scripted input, the renderer on a recording device, the UI pass, an 800 × 600
/// screen, one canvas (scale 1) and an event system.
/// </summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 800, int height = 600, InputMode? mode = InputMode.Mouse)
    {
        Host = EngineHost.Create();
        Host.RethrowExceptions = true;
        Screen.Width = width;
        Screen.Height = height;
        Input = new ScriptedInputSource();
        Host.AddSystem(new InputSystem(Input, mode));
        Device = new RecordingRenderDevice();
        Host.AddSystem(new RenderSystem(Device));
        Host.AddSystem(new UiSystem());
        Canvas = new SceneObject("Canvas").AddComponent<UiCanvas>();
        Events = new SceneObject("EventSystem").AddComponent<UiEventSystem>();
    }

    public EngineHost Host { get; }
    public ScriptedInputSource Input { get; }
    public RecordingRenderDevice Device { get; }
    public UiCanvas Canvas { get; }
    public UiEventSystem Events { get; }

    /// <summary>An element under the parent (the canvas by default) at an anchored position, anchors in the parent's centre.</summary>
    public UiRect Element(string name, Vector2 position, Vector2 size, UiRect? parent = null)
    {
        var rect = UiRect.Create(name, parent ?? Canvas.UiRect, size);
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>An image element whose lower-left corner is at a screen pixel (with the default canvas).</summary>
    public UiImage ImageAt(string name, float x, float y, float w, float h, UiRect? parent = null)
    {
        var rect = UiRect.Create(name, parent ?? Canvas.UiRect, new Vector2(w, h));
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        if (parent != null)
        {
            // Position relative to the parent's lower-left corner in screen pixels.
            var origin = parent.WorldRect.min;
            rect.AnchoredPosition = new Vector2(x - origin.x, y - origin.y);
        }
        else
        {
            rect.AnchoredPosition = new Vector2(x, y);
        }
        return rect.SceneObject.AddComponent<UiImage>();
    }

    public void Frame(int n = 1) => Host.RunFrames(n);

    /// <summary>Moves the mouse and runs a frame.</summary>
    public void MouseTo(float x, float y)
    {
        Input.MoveMouse(new Vector2(x, y));
        Frame();
    }

    /// <summary>Holds or lets go of a mouse button and runs a frame.</summary>
    public void MouseButton(bool held, int button = 0)
    {
        Input.SetMouseButton(button, held);
        Frame();
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).Magnitude <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Rect expected, Rect actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected.x - actual.x) <= tolerance && MathF.Abs(expected.y - actual.y) <= tolerance
            && MathF.Abs(expected.width - actual.width) <= tolerance && MathF.Abs(expected.height - actual.height) <= tolerance,
            $"expected {expected}, got {actual}");
}

/// <summary>Writes every pointer event it receives as "kind:pointer" entries (no drags: see <see cref="DragRecorder"/>).</summary>
internal class PointerRecorder : Behaviour, IPointerEnter, IPointerExit, IPointerDown, IPointerUp, IPointerClick
{
    public readonly List<string> Seen = new();

    public void OnPointerEnter(PointerData p) => Seen.Add($"enter:{p.PointerId}");
    public void OnPointerExit(PointerData p) => Seen.Add($"exit:{p.PointerId}");
    public void OnPointerDown(PointerData p) => Seen.Add($"down:{p.PointerId}");
    public void OnPointerUp(PointerData p) => Seen.Add($"up:{p.PointerId}");
    public void OnPointerClick(PointerData p) => Seen.Add($"click:{p.PointerId}");

    public string Log => string.Join(" ", Seen);
}

/// <summary>A recorder that also takes drags.</summary>
internal sealed class DragRecorder : PointerRecorder, IBeginDrag, IDrag, IEndDrag
{
    public void OnBeginDrag(PointerData p) => Seen.Add($"begindrag:{p.PointerId}");
    public void OnDrag(PointerData p) => Seen.Add($"drag:{p.PointerId}");
    public void OnEndDrag(PointerData p) => Seen.Add($"enddrag:{p.PointerId}");
}

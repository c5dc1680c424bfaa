using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Engine.UI;

/// <summary>
/// Draws the UI canvases in the frame's UI step (after the cameras, before the GUI pass) through
/// <see cref="ScreenDraw"/>: root canvases by sorting order, each in hierarchy order, graphics
/// tinted by their transition and faded by their canvas groups, masks clipping their children
/// with scissor rects. Without a renderer it does nothing. Add it once:
/// <c>host.AddSystem(new UiSystem())</c>.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    /// <summary>After the renderer's own UI step.</summary>
    public override int Order => 200;

    private readonly List<UiCanvas> _roots = new();

    public override void RenderUi()
    {
        if (RenderSystem.Current == null) return;
        UiCanvas.UpdateAll();
        foreach (var canvas in UiCanvas.RootsInDrawOrder(_roots)) DrawBranch(canvas.Transform, 1f);
        _roots.Clear();
    }

    /// <summary>The graphics of a canvas in draw order (the order raycasts walk backwards).</summary>
    internal static void CollectGraphics(Transform t, List<UiGraphic> into)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UiGraphic g && g.IsActiveAndEnabled) into.Add(g);
        for (int i = 0; i < t.ChildCount; i++) CollectGraphics(t.GetChild(i), into);
    }

    private static void DrawBranch(Transform t, float alpha)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;

        UiRectMask? mask = null;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is UiCanvasGroup group) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            else if (c is UiRectMask m) mask ??= m;
        }

        bool hideOwn = mask is UiMask { ShowMaskGraphic: false };
        if (!hideOwn)
        {
            for (int i = 0; i < components.Count; i++)
                if (components[i] is UiGraphic g && g.IsActiveAndEnabled) Draw(g, alpha);
        }

        if (t.ChildCount == 0) return;
        if (mask != null) ScreenDraw.PushScissor(mask.ClipRect);
        for (int i = 0; i < t.ChildCount; i++) DrawBranch(t.GetChild(i), alpha);
        if (mask != null) ScreenDraw.PopScissor();
    }

    private static void Draw(UiGraphic g, float alpha)
    {
        var color = g.Color * g.TintColor;
        color.a *= alpha;
        if (color.a <= 0f) return;
        var rect = g.UiRect.WorldRect;
        if (rect.width <= 0f || rect.height <= 0f) return;
        float scale = MathF.Abs(g.Transform.LossyScale.y);
        var args = new UiDrawArgs(rect, color, scale);
        ObjectRuntime.SafeInvoke(g, "Draw", args, static (graphic, a) => graphic.Draw(a));
    }
}

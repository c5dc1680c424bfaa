using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.SceneManagement;

namespace Orbitkin.Engine.UI;

/// <summary>
/// The root of a screen-space overlay UI. Its object's world coordinates are screen pixels from the
/// bottom-left; its own rectangle covers the screen in canvas units (pixels / <see cref="ScaleFactor"/>).
/// Canvases are drawn by the <see cref="UiSystem"/> after the cameras and before the GUI pass, in
/// ascending <see cref="SortingOrder"/>, and within a canvas in hierarchy order (a later sibling is
/// drawn on top). A canvas under another canvas is part of that one.
/// </summary>
public sealed class UiCanvas : UiBehaviour
{
    private static readonly List<UiCanvas> Registered = new();
    private static int _version;
    private static int _laidOutVersion = -1;
    private static int _laidOutSignature;

    [Stored] private float _scaleFactor = 1f;
    [Stored] private int _sortingOrder;

    static UiCanvas()
    {
        EngineHost.ResetState += () =>
        {
            Registered.Clear();
            _version = 0;
            _laidOutVersion = -1;
            _laidOutSignature = 0;
        };
    }

    /// <summary>Canvas pixels per canvas unit (set by a <see cref="UiCanvasScaler"/>, or by hand); above 0.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "UiCanvas.ScaleFactor must be above 0.");
            if (_scaleFactor == value) return;
            _scaleFactor = value;
            MarkChanged();
        }
    }

    /// <summary>Draw order among root canvases: higher is drawn later (on top) and hit first.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>The area the canvas covers in screen pixels: the whole screen.</summary>
    public Rect PixelRect => new(0f, 0f, Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));

    /// <summary>The topmost canvas among this one and its parents.</summary>
    public UiCanvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.Get<UiCanvas>();
                if (c != null && c.IsActiveAndEnabled) root = c;
            }
            return root;
        }
    }

    /// <summary>True when no enabled canvas sits above this one.</summary>
    public bool IsRootCanvas => RootCanvas == this;

    /// <summary>The enabled canvases on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<UiCanvas> All => Registered;

    /// <summary>Notes that something that affects layout changed; the next update rebuilds the layouts.</summary>
    public static void MarkChanged() => _version++;

    protected internal override void OnCreate()
    {
        base.OnCreate();
        SceneObject.Layer = UiRect.UiLayer;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        if (!Registered.Contains(this)) Registered.Add(this);
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        Registered.Remove(this);
    }

    protected internal override void OnDestroyed() => Registered.Remove(this);

    // Scratch of the root canvases' look-ups, kept so the frame's canvas work allocates nothing.
    private static readonly Dictionary<SceneObject, int> RootSlots = new();
    private static readonly List<int> RootPlaces = new();
    private static readonly List<UiCanvas> UpdateRoots = new();

    /// <summary>
    /// The root canvases to draw into <paramref name="roots"/>, bottom first: by sorting order, then
    /// in hierarchy order of the loaded scenes (equal ones in the order they were enabled).
    /// </summary>
    internal static List<UiCanvas> RootsInDrawOrder(List<UiCanvas> roots)
    {
        roots.Clear();
        foreach (var c in Registered)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) roots.Add(c);
        if (roots.Count < 2) return roots;
        // Each root's place in the walk over every scene; one in no scene goes last.
        RootSlots.Clear();
        RootPlaces.Clear();
        for (int k = 0; k < roots.Count; k++)
        {
            RootSlots[roots[k].SceneObject] = k;
            RootPlaces.Add(int.MaxValue);
        }
        int i = 0, found = 0;
        foreach (var o in Scenes.AllObjectsInOrder())
        {
            if (RootSlots.TryGetValue(o, out int k))
            {
                RootPlaces[k] = i;
                if (++found == roots.Count) break;
            }
            i++;
        }
        RootSlots.Clear();
        // A stable insertion sort: the roots are few.
        for (int a = 1; a < roots.Count; a++)
        {
            var canvas = roots[a];
            int place = RootPlaces[a], b = a - 1;
            for (; b >= 0 && DrawsAfter(roots[b], RootPlaces[b], canvas, place); b--)
            {
                roots[b + 1] = roots[b];
                RootPlaces[b + 1] = RootPlaces[b];
            }
            roots[b + 1] = canvas;
            RootPlaces[b + 1] = place;
        }
        return roots;

        static bool DrawsAfter(UiCanvas x, int xPlace, UiCanvas y, int yPlace) =>
            x._sortingOrder != y._sortingOrder ? x._sortingOrder > y._sortingOrder : xPlace > yPlace;
    }

    /// <summary>
    /// Brings every canvas up to date: scale factors and canvas rectangles from the screen, layouts
    /// where something changed, and every element's position following its anchors. Called before
    /// raycasts and before drawing.
    /// </summary>
    internal static void UpdateAll()
    {
        var roots = RootsInDrawOrder(UpdateRoots);
        try
        {
            foreach (var canvas in roots) canvas.DriveOwnRect();
            int signature = Signature(roots);
            if (_version != _laidOutVersion || signature != _laidOutSignature)
            {
                foreach (var canvas in roots) UiLayoutRebuilder.Rebuild(canvas.UiRect);
                _laidOutVersion = _version;
                _laidOutSignature = signature;
            }
            foreach (var canvas in roots) FollowAll(canvas.Transform);
        }
        finally
        {
            roots.Clear();
        }
    }

    internal void DriveOwnRect()
    {
        var components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UiCanvasScaler scaler && scaler.IsActiveAndEnabled) scaler.Apply(this);
        var pixels = PixelRect;
        var size = new Vector2(pixels.width / _scaleFactor, pixels.height / _scaleFactor);
        var rect = UiRect;
        if (rect.SizeDelta != size || rect.Pivot != new Vector2(0.5f, 0.5f)) MarkChanged();
        rect.Drive(size, new Vector2(0.5f, 0.5f));

        // World units are screen pixels whatever the canvas object hangs under.
        var parentScale = Transform.Parent == null ? Vector3.One : Transform.Parent.LossyScale;
        var scale = new Vector3(
            parentScale.x != 0f ? _scaleFactor / parentScale.x : _scaleFactor,
            parentScale.y != 0f ? _scaleFactor / parentScale.y : _scaleFactor,
            1f);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
        var centre = new Vector3(pixels.center.x, pixels.center.y, Transform.Position.z);
        if (Transform.Position != centre) Transform.Position = centre;
        if (Transform.Rotation != Quaternion.Identity) Transform.Rotation = Quaternion.Identity;
    }

    private static void FollowAll(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.SceneObject.ActiveInHierarchy) continue;
            var rect = child.SceneObject.Get<UiRect>();
            if (rect != null) rect.Follow();
            FollowAll(child);
        }
    }

    /// <summary>A hash of which elements are active in which order: a change rebuilds the layouts.</summary>
    private static int Signature(List<UiCanvas> roots)
    {
        var hash = new HashCode();
        foreach (var canvas in roots) Add(ref hash, canvas.Transform);
        return hash.ToHashCode();

        static void Add(ref HashCode h, Transform t)
        {
            h.Add(t.Id);
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                if (child.SceneObject.ActiveInHierarchy) Add(ref h, child);
            }
            h.Add(-1);
        }
    }
}

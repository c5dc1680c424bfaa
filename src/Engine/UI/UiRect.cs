using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Engine.UI;

/// <summary>
/// The rectangle of a UI element, kept beside its object's <see cref="Transform"/>. The rectangle is
/// placed inside its parent's rectangle by two anchors (0..1 of the parent, per axis), sized by the
/// anchors' spread plus <see cref="SizeDelta"/>, and hung from <see cref="Pivot"/> (0..1 of its own
/// size). <see cref="AnchoredPosition"/> is where the pivot sits relative to the anchors' reference
/// point; the transform's local position is kept in step, so code that moves the transform directly
/// (a drag) moves the element too. Units are the parent's local units: canvas units, which are
/// screen pixels divided by the canvas scale factor.
/// </summary>
/// <remarks>
/// When a parent's rectangle changes size, every child's local position follows its anchors the
/// next time the canvas is brought up to date (before raycasts and before drawing) or when the
/// child's own rectangle is read.
/// </remarks>
public sealed class UiRect : Component
{
    [Stored] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [Stored] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [Stored] private Vector2 _sizeDelta = new(100f, 100f);
    [Stored] private Vector2 _pivot = new(0.5f, 0.5f);

    // The anchors' reference point (in the parent's local units) that the local position was last
    // measured from. The anchored position is the local position minus this point.
    [Stored] private Vector2 _anchorReference;
    [Stored] private bool _placed;

    /// <summary>The layer UI objects are put on ("UI").</summary>
    public const int UiLayer = 5;

    /// <summary>
    /// A new UI element on the "UI" layer under <paramref name="parent"/> (its local pose kept at
    /// the identity), centred on its anchors, <paramref name="size"/> big.
    /// </summary>
    public static UiRect Create(string name, UiRect? parent, Vector2 size)
    {
        var o = new SceneObject(name) { Layer = UiLayer };
        var rect = o.AddComponent<UiRect>();
        if (parent != null) o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>Anchors both corners to the parent's corners with no margin: the element fills its parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The lower-left anchor, 0..1 of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => SetAnchors(value, _anchorMax);
    }

    /// <summary>The upper-right anchor, 0..1 of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => SetAnchors(_anchorMin, value);
    }

    /// <summary>Where the pivot sits relative to the anchors' reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Follow();
            var p = Transform.LocalPosition;
            return new Vector2(p.x - _anchorReference.x, p.y - _anchorReference.y);
        }
        set
        {
            Follow();
            var p = Transform.LocalPosition;
            var target = new Vector3(_anchorReference.x + value.x, _anchorReference.y + value.y, p.z);
            // Placed by its anchored position: a later creation keeps it (see OnCreate).
            _placed = true;
            if (target == p) return;
            Transform.LocalPosition = target;
            UiCanvas.MarkChanged();
        }
    }

    /// <summary>The size beyond the anchors' spread (the plain size when both anchors are equal).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (_sizeDelta == value) return;
            _sizeDelta = value;
            UiCanvas.MarkChanged();
        }
    }

    /// <summary>
    /// The point the rectangle hangs from and scales around, 0..1 of its own size. Setting it keeps
    /// the anchored position, so the rectangle moves around the pivot's place.
    /// </summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            if (_pivot == value) return;
            Reanchor(_anchorMin, _anchorMax, value);
        }
    }

    /// <summary>The rectangle in its own local units, relative to the pivot (x, y is the lower-left corner).</summary>
    public Rect Rect
    {
        get
        {
            var size = ParentSize();
            float w = (_anchorMax.x - _anchorMin.x) * size.x + _sizeDelta.x;
            float h = (_anchorMax.y - _anchorMin.y) * size.y + _sizeDelta.y;
            return new Rect(-_pivot.x * w, -_pivot.y * h, w, h);
        }
    }

    /// <summary>The world position of the pivot (screen pixels for an overlay canvas).</summary>
    public Vector3 Position
    {
        get
        {
            FollowChain();
            return Transform.Position;
        }
        set
        {
            Transform.Position = value;
            UiCanvas.MarkChanged();
        }
    }

    /// <summary>The transform's local scale (scales around the pivot).</summary>
    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set
        {
            Transform.LocalScale = value;
            UiCanvas.MarkChanged();
        }
    }

    /// <summary>The parent element's rectangle, or null when the parent is no UI element.</summary>
    public UiRect? ParentRect
    {
        get
        {
            var parent = Transform.Parent;
            if (parent == null) return null;
            var rect = parent.SceneObject.Get<UiRect>();
            return rect.OrNull();
        }
    }

    /// <summary>Sets the size along one axis (0 x, 1 y) so that the rectangle is exactly that big.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentSize();
        var delta = _sizeDelta;
        delta[axis] = size - (_anchorMax[axis] - _anchorMin[axis]) * parent[axis];
        SizeDelta = delta;
    }

    /// <summary>
    /// Fills <paramref name="corners"/> with the rectangle's four world corners: lower-left,
    /// upper-left, upper-right, lower-right.
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4) throw new ArgumentException("GetWorldCorners needs an array of 4 corners.", nameof(corners));
        GetWorldCorners(corners.AsSpan());
    }

    private void GetWorldCorners(Span<Vector3> corners)
    {
        FollowChain();
        var r = Rect;
        var m = Transform.LocalToWorld;
        corners[0] = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMin, 0f));
        corners[1] = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMax, 0f));
        corners[2] = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMax, 0f));
        corners[3] = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMin, 0f));
    }

    /// <summary>The axis-aligned screen rectangle around the world corners (pixels, bottom-left, for an overlay canvas).</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float xMin = MathF.Min(MathF.Min(c[0].x, c[1].x), MathF.Min(c[2].x, c[3].x));
            float xMax = MathF.Max(MathF.Max(c[0].x, c[1].x), MathF.Max(c[2].x, c[3].x));
            float yMin = MathF.Min(MathF.Min(c[0].y, c[1].y), MathF.Min(c[2].y, c[3].y));
            float yMax = MathF.Max(MathF.Max(c[0].y, c[1].y), MathF.Max(c[2].y, c[3].y));
            return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
        }
    }

    /// <summary>
    /// Converts a screen point (pixels, bottom-left) to a point in this rectangle's local units,
    /// relative to the pivot. The camera is null for overlay canvases (the only kind). False when
    /// the rectangle is turned edge-on to the screen.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        FollowChain();
        localPoint = Vector2.Zero;
        // The screen is the plane z = const looking along +z; find where the ray through the
        // point meets the rectangle's plane.
        var normal = Transform.Forward;
        if (MathF.Abs(normal.z) < 1e-6f) return false;
        var origin = Transform.Position;
        float z = origin.z - (normal.x * (screenPoint.x - origin.x) + normal.y * (screenPoint.y - origin.y)) / normal.z;
        var local = Transform.InverseTransformPoint(new Vector3(screenPoint.x, screenPoint.y, z));
        localPoint = new Vector2(local.x, local.y);
        return true;
    }

    /// <summary>True when the screen point lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPoint(screenPoint, camera, out var local) && Contains(Rect, local);

    /// <summary>
    /// An element added to a placed object keeps its local position as its anchored position's start.
    /// One already placed by its anchors or anchored position (built inactive and created later,
    /// after its parent changed size) keeps the reference it was placed against, so it follows on.
    /// </summary>
    protected internal override void OnCreate()
    {
        if (_placed) return;
        _placed = true;
        _anchorReference = AnchorReference();
    }

    /// <summary>Edges count as inside, so neighbouring elements share their border line.</summary>
    internal static bool Contains(Rect r, Vector2 p) => p.x >= r.xMin && p.x <= r.xMax && p.y >= r.yMin && p.y <= r.yMax;

    /// <summary>Makes the local position follow a change of the parent's size (this element only).</summary>
    internal void Follow()
    {
        var reference = AnchorReference();
        if (reference == _anchorReference) return;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.x + reference.x - _anchorReference.x, p.y + reference.y - _anchorReference.y, p.z);
        _anchorReference = reference;
    }

    /// <summary>Follows parent size changes from the topmost UI ancestor down to this element.</summary>
    internal void FollowChain()
    {
        var parent = ParentRect;
        if (parent != null)
        {
            parent.FollowChain();
        }
        else
        {
            // The top of the chain: a canvas places itself on the screen first.
            var canvas = SceneObject.Get<UiCanvas>();
            if (canvas != null && canvas.IsActiveAndEnabled) canvas.DriveOwnRect();
        }
        Follow();
    }

    /// <summary>
    /// Layout groups place children this way: on one axis the anchors go to the parent's left (x)
    /// or top (y) edge, and the rectangle spans <paramref name="size"/> starting
    /// <paramref name="fromStart"/> from that edge (rightwards, or downwards).
    /// </summary>
    internal void PlaceFromTopLeft(int axis, float fromStart, float size)
    {
        var anchored = AnchoredPosition;
        float edge = axis == 0 ? 0f : 1f;
        var min = _anchorMin;
        var max = _anchorMax;
        var delta = _sizeDelta;
        min[axis] = edge;
        max[axis] = edge;
        delta[axis] = size;
        anchored[axis] = axis == 0 ? fromStart + size * _pivot.x : -(fromStart + size * (1f - _pivot.y));
        if (min == _anchorMin && max == _anchorMax && delta == _sizeDelta && anchored == AnchoredPosition) return;
        _anchorMin = min;
        _anchorMax = max;
        _sizeDelta = delta;
        PlaceAt(anchored);
    }

    /// <summary>The canvas drives its own rectangle: pivot in the centre, sized by the screen.</summary>
    internal void Drive(Vector2 size, Vector2 pivot)
    {
        _anchorMin = _anchorMax = new Vector2(0.5f, 0.5f);
        _sizeDelta = size;
        _pivot = pivot;
    }

    private void SetAnchors(Vector2 min, Vector2 max)
    {
        if (min == _anchorMin && max == _anchorMax) return;
        Reanchor(min, max, _pivot);
    }

    /// <summary>Changes anchors or pivot and keeps the anchored position.</summary>
    private void Reanchor(Vector2 min, Vector2 max, Vector2 pivot)
    {
        var anchored = AnchoredPosition;
        _anchorMin = min;
        _anchorMax = max;
        _pivot = pivot;
        PlaceAt(anchored);
    }

    // New anchors, pivot or size: the transform goes where the anchored position now puts it, and the canvas lays out again.
    private void PlaceAt(Vector2 anchored)
    {
        _anchorReference = AnchorReference();
        _placed = true;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(_anchorReference.x + anchored.x, _anchorReference.y + anchored.y, p.z);
        UiCanvas.MarkChanged();
    }

    private Vector2 ParentSize()
    {
        var parent = ParentRect;
        return parent == null ? Vector2.Zero : parent.Rect.size;
    }

    /// <summary>Where the pivot sits, in the parent's local units, when the anchored position is zero.</summary>
    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent == null) return Vector2.Zero;
        var pr = parent.Rect;
        float minX = pr.x + _anchorMin.x * pr.width, maxX = pr.x + _anchorMax.x * pr.width;
        float minY = pr.y + _anchorMin.y * pr.height, maxY = pr.y + _anchorMax.y * pr.height;
        return new Vector2(minX + (maxX - minX) * _pivot.x, minY + (maxY - minY) * _pivot.y);
    }
}

using System.Globalization;

namespace Orbitkin.Engine.Mathematics;

/// <summary>
/// An axis-aligned 2D rectangle given by its minimum corner (x, y) and its width and height, y up.
/// <see cref="Contains(Vector2)"/> counts the left and bottom edges as inside and the right and top edges as
/// outside, so tiling rectangles never both claim a point. Equality is exact.
/// </summary>
public struct Rect : IEquatable<Rect>
{
    /// <summary>Left edge (the minimum x).</summary>
    public float x;

    /// <summary>Bottom edge (the minimum y).</summary>
    public float y;

    /// <summary>Width; negative when the rectangle was built inverted.</summary>
    public float width;

    /// <summary>Height; negative when the rectangle was built inverted.</summary>
    public float height;

    /// <summary>Creates a rectangle from its minimum corner and size.</summary>
    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    /// <summary>Creates a rectangle from its minimum corner and size.</summary>
    public Rect(Vector2 position, Vector2 size) : this(position.x, position.y, size.x, size.y)
    {
    }

    /// <summary>The empty rectangle at the origin.</summary>
    public static Rect zero => new(0f, 0f, 0f, 0f);

    /// <summary>A rectangle from its edges.</summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    /// <summary>Minimum x; setting it keeps <see cref="xMax"/>.</summary>
    public float xMin
    {
        readonly get => x;
        set
        {
            float max = xMax;
            x = value;
            width = max - x;
        }
    }

    /// <summary>Minimum y; setting it keeps <see cref="yMax"/>.</summary>
    public float yMin
    {
        readonly get => y;
        set
        {
            float max = yMax;
            y = value;
            height = max - y;
        }
    }

    /// <summary>Maximum x; setting it changes the width.</summary>
    public float xMax
    {
        readonly get => x + width;
        set => width = value - x;
    }

    /// <summary>Maximum y; setting it changes the height.</summary>
    public float yMax
    {
        readonly get => y + height;
        set => height = value - y;
    }

    /// <summary>The minimum corner; setting it moves the rectangle.</summary>
    public Vector2 position
    {
        readonly get => new(x, y);
        set
        {
            x = value.x;
            y = value.y;
        }
    }

    /// <summary>The centre; setting it moves the rectangle.</summary>
    public Vector2 center
    {
        readonly get => new(x + width * 0.5f, y + height * 0.5f);
        set
        {
            x = value.x - width * 0.5f;
            y = value.y - height * 0.5f;
        }
    }

    /// <summary>Width and height; setting it keeps the minimum corner.</summary>
    public Vector2 size
    {
        readonly get => new(width, height);
        set
        {
            width = value.x;
            height = value.y;
        }
    }

    /// <summary>The minimum corner (same as <see cref="position"/>); setting it keeps the maximum corner.</summary>
    public Vector2 min
    {
        readonly get => new(xMin, yMin);
        set
        {
            xMin = value.x;
            yMin = value.y;
        }
    }

    /// <summary>The maximum corner; setting it keeps the minimum corner.</summary>
    public Vector2 max
    {
        readonly get => new(xMax, yMax);
        set
        {
            xMax = value.x;
            yMax = value.y;
        }
    }

    /// <summary>True when point lies inside: left and bottom edges included, right and top edges excluded.</summary>
    public readonly bool Contains(Vector2 point) => point.x >= xMin && point.x < xMax && point.y >= yMin && point.y < yMax;

    /// <summary>As <see cref="Contains(Vector2)"/>; with allowInverse a negative width or height is treated as flipped.</summary>
    public readonly bool Contains(Vector2 point, bool allowInverse) => (allowInverse ? Ordered(this) : this).Contains(point);

    /// <summary>True when the two rectangles share some area (touching edges do not count).</summary>
    public readonly bool Overlaps(Rect other) =>
        other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    /// <summary>As <see cref="Overlaps(Rect)"/>; with allowInverse negative sizes are treated as flipped.</summary>
    public readonly bool Overlaps(Rect other, bool allowInverse) =>
        allowInverse ? Ordered(this).Overlaps(Ordered(other)) : Overlaps(other);

    /// <summary>Maps a point to (0..1, 0..1) inside this rectangle, clamped.</summary>
    public static Vector2 PointToNormalized(Rect rect, Vector2 point) => new(
        Mathf.InverseLerp(rect.xMin, rect.xMax, point.x), Mathf.InverseLerp(rect.yMin, rect.yMax, point.y));

    /// <summary>Maps (0..1, 0..1) coordinates to a point inside this rectangle, clamped.</summary>
    public static Vector2 NormalizedToPoint(Rect rect, Vector2 normalized) => new(
        Mathf.Lerp(rect.xMin, rect.xMax, normalized.x), Mathf.Lerp(rect.yMin, rect.yMax, normalized.y));

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);

    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    /// <summary>Exact equality of position and size.</summary>
    public readonly bool Equals(Rect other) =>
        x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    /// <summary>"(x:…, y:…, width:…, height:…)" with two decimals, invariant culture.</summary>
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})");

    private static Rect Ordered(Rect r) =>
        MinMaxRect(MathF.Min(r.xMin, r.xMax), MathF.Min(r.yMin, r.yMax), MathF.Max(r.xMin, r.xMax), MathF.Max(r.yMin, r.yMax));
}

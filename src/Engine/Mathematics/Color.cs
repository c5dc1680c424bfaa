using System.Globalization;

namespace Orbitkin.Engine.Mathematics;

/// <summary>
/// A linear RGBA colour with float channels, normally in [0, 1] (values above 1 are allowed for bright effects
/// and kept until the colour is turned into <see cref="Color32"/>). <c>==</c> is approximate like <see cref="Vector4"/>;
/// <see cref="Equals(Color)"/> is exact.
/// </summary>
public struct Color : IEquatable<Color>, IFormattable
{
    /// <summary>Red.</summary>
    public float r;

    /// <summary>Green.</summary>
    public float g;

    /// <summary>Blue.</summary>
    public float b;

    /// <summary>Alpha (1 is opaque).</summary>
    public float a;

    /// <summary>Creates a colour from its channels.</summary>
    public Color(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>Creates an opaque colour.</summary>
    public Color(float r, float g, float b) : this(r, g, b, 1f)
    {
    }

    /// <summary>(0, 0, 0, 0): transparent black.</summary>
    public static Color clear => new(0f, 0f, 0f, 0f);

    /// <summary>Opaque white.</summary>
    public static Color white => new(1f, 1f, 1f, 1f);

    /// <summary>Opaque black.</summary>
    public static Color black => new(0f, 0f, 0f, 1f);

    /// <summary>Opaque red.</summary>
    public static Color red => new(1f, 0f, 0f, 1f);

    /// <summary>Opaque green.</summary>
    public static Color green => new(0f, 1f, 0f, 1f);

    /// <summary>Opaque blue.</summary>
    public static Color blue => new(0f, 0f, 1f, 1f);

    /// <summary>Opaque yellow, slightly warm: (1, 0.92, 0.016).</summary>
    public static Color yellow => new(1f, 0.92f, 0.016f, 1f);

    /// <summary>Opaque cyan.</summary>
    public static Color cyan => new(0f, 1f, 1f, 1f);

    /// <summary>Opaque magenta.</summary>
    public static Color magenta => new(1f, 0f, 1f, 1f);

    /// <summary>Opaque mid grey (0.5).</summary>
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Same as <see cref="gray"/>.</summary>
    public static Color grey => gray;

    /// <summary>Channel by index: 0 r, 1 g, 2 b, 3 a.</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException($"Color index {index} is out of range; use 0 (r) to 3 (a)."),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException($"Color index {index} is out of range; use 0 (r) to 3 (a).");
            }
        }
    }

    /// <summary>The largest of r, g and b.</summary>
    public readonly float MaxColorComponent => MathF.Max(r, MathF.Max(g, b));

    /// <summary>Blend with t clamped to [0, 1].</summary>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Blend; t is not clamped.</summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>
    /// Opaque colour from hue, saturation and value, each in [0, 1] (hue wraps). With hdr false the result is
    /// clamped to [0, 1]; with hdr true a value above 1 brightens past white.
    /// </summary>
    public static Color HSVToRGB(float h, float s, float v, bool hdr = true)
    {
        if (!hdr)
        {
            s = Mathf.Clamp01(s);
            v = Mathf.Clamp01(v);
        }
        if (s <= 0f) return new Color(v, v, v, 1f);
        float sector = Mathf.Repeat(h, 1f) * 6f;
        int i = (int)MathF.Floor(sector);
        float f = sector - i;
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        Color c = i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
        if (!hdr)
        {
            c.r = Mathf.Clamp01(c.r);
            c.g = Mathf.Clamp01(c.g);
            c.b = Mathf.Clamp01(c.b);
        }
        return c;
    }

    /// <summary>Hue, saturation and value of the colour's r, g, b; hue in [0, 1), alpha ignored.</summary>
    public static void RGBToHSV(Color rgb, out float h, out float s, out float v)
    {
        float max = rgb.MaxColorComponent;
        float min = MathF.Min(rgb.r, MathF.Min(rgb.g, rgb.b));
        float delta = max - min;
        v = max;
        s = max > 0f ? delta / max : 0f;
        if (delta <= 0f)
        {
            h = 0f;
            return;
        }
        float hue;
        if (max == rgb.r) hue = (rgb.g - rgb.b) / delta;
        else if (max == rgb.g) hue = 2f + (rgb.b - rgb.r) / delta;
        else hue = 4f + (rgb.r - rgb.g) / delta;
        h = Mathf.Repeat(hue / 6f, 1f);
    }

    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);

    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);

    /// <summary>Channel-wise product (tinting).</summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    public static Color operator *(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a * f);

    public static Color operator *(float f, Color c) => new(c.r * f, c.g * f, c.b * f, c.a * f);

    public static Color operator /(Color c, float f) => new(c.r / f, c.g / f, c.b / f, c.a / f);

    /// <summary>Approximate, by the <see cref="Vector4"/> rule.</summary>
    public static bool operator ==(Color x, Color y) => (Vector4)x == (Vector4)y;

    /// <summary>Negation of the approximate <c>==</c>.</summary>
    public static bool operator !=(Color x, Color y) => !(x == y);

    /// <summary>(r, g, b, a) as (x, y, z, w).</summary>
    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);

    /// <summary>(x, y, z, w) as (r, g, b, a).</summary>
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>Exact channel equality.</summary>
    public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    /// <summary>"RGBA(r, g, b, a)" with three decimals, invariant culture.</summary>
    public override readonly string ToString() => ToString("F3", CultureInfo.InvariantCulture);

    /// <inheritdoc/>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        format ??= "F3";
        return $"RGBA({r.ToString(format, formatProvider)}, {g.ToString(format, formatProvider)}, " +
               $"{b.ToString(format, formatProvider)}, {a.ToString(format, formatProvider)})";
    }
}

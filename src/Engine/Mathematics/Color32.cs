namespace Orbitkin.Engine.Mathematics;

/// <summary>
/// An 8-bit RGBA colour (textures, vertex colours, the backends). Converting from <see cref="Color"/>
/// clamps each channel to [0, 1] and rounds c × 255 to the nearest byte; converting back divides by 255.
/// </summary>
public struct Color32 : IEquatable<Color32>
{
    /// <summary>Red.</summary>
    public byte r;

    /// <summary>Green.</summary>
    public byte g;

    /// <summary>Blue.</summary>
    public byte b;

    /// <summary>Alpha (255 is opaque).</summary>
    public byte a;

    /// <summary>Creates a colour from its channels.</summary>
    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>Blend with t clamped to [0, 1], each channel rounded to the nearest byte.</summary>
    public static Color32 Lerp(Color32 a, Color32 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Blend without clamping t; channels are clamped to 0..255.</summary>
    public static Color32 LerpUnclamped(Color32 a, Color32 b, float t) => new(
        Channel(a.r + (b.r - a.r) * t), Channel(a.g + (b.g - a.g) * t),
        Channel(a.b + (b.b - a.b) * t), Channel(a.a + (b.a - a.a) * t));

    /// <summary>Each channel clamped to [0, 1], times 255, rounded.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>Each channel divided by 255.</summary>
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);

    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);

    /// <inheritdoc/>
    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    /// <summary>"RGBA(r, g, b, a)" with byte values.</summary>
    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";

    private static byte ToByte(float channel) => float.IsNaN(channel) ? (byte)0 : (byte)MathF.Round(Mathf.Clamp01(channel) * 255f);

    private static byte Channel(float value) => (byte)Math.Clamp(MathF.Round(value), 0f, 255f);
}

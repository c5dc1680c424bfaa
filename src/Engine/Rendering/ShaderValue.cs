using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Rendering;

/// <summary>What kind of value a shader property holds.</summary>
public enum ShaderValueKind
{
    Float,
    Vector,
    Color,
    Matrix,
    Texture,
}

/// <summary>One shader property value: a float, a 4-vector, a colour, a matrix or a texture.</summary>
public readonly struct ShaderValue : IEquatable<ShaderValue>
{
    private ShaderValue(ShaderValueKind kind, Vector4 vector, Matrix4x4 matrix, Texture? texture)
    {
        Kind = kind;
        Vector = vector;
        Matrix = matrix;
        Texture = texture;
    }

    public ShaderValueKind Kind { get; }

    /// <summary>The value as four floats (x holds a float; a colour is r, g, b, a).</summary>
    public Vector4 Vector { get; }

    public Matrix4x4 Matrix { get; }

    public Texture? Texture { get; }

    public float Float => Vector.x;

    public Color Color => new(Vector.x, Vector.y, Vector.z, Vector.w);

    public static ShaderValue FromFloat(float value) => new(ShaderValueKind.Float, new Vector4(value, 0f, 0f, 0f), default, null);

    public static ShaderValue FromVector(Vector4 value) => new(ShaderValueKind.Vector, value, default, null);

    public static ShaderValue FromColor(Color value) => new(ShaderValueKind.Color, new Vector4(value.r, value.g, value.b, value.a), default, null);

    public static ShaderValue FromMatrix(Matrix4x4 value) => new(ShaderValueKind.Matrix, default, value, null);

    public static ShaderValue FromTexture(Texture? value) => new(ShaderValueKind.Texture, default, default, value);

    public bool Equals(ShaderValue other) =>
        Kind == other.Kind && Vector.Equals(other.Vector) && Matrix.Equals(other.Matrix) && ReferenceEquals(Texture, other.Texture);

    public override bool Equals(object? obj) => obj is ShaderValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, Vector, Texture);

    public override string ToString() => Kind switch
    {
        ShaderValueKind.Float => Float.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ShaderValueKind.Texture => Texture is null ? "no texture" : Texture.Name,
        ShaderValueKind.Matrix => Matrix.ToString(),
        _ => Vector.ToString(),
    };
}

/// <summary>
/// A set of named shader values, shared by materials, property blocks and the global values. Names
/// are the GLSL uniform names; a texture's offset and scale are kept under its name + "_ST" as
/// (scale x, scale y, offset x, offset y).
/// </summary>
public class ShaderPropertySet
{
    private readonly Dictionary<string, ShaderValue> _values = new(StringComparer.Ordinal);

    /// <summary>Grows with every change.</summary>
    public int Version { get; private set; }

    /// <summary>The number of values set.</summary>
    public int Count => _values.Count;

    /// <summary>True when nothing is set.</summary>
    public bool IsEmpty => _values.Count == 0;

    /// <summary>Every value by name.</summary>
    public IReadOnlyDictionary<string, ShaderValue> Values => _values;

    public void SetFloat(string name, float value) => Set(name, ShaderValue.FromFloat(value));

    public void SetInt(string name, int value) => Set(name, ShaderValue.FromFloat(value));

    public void SetVector(string name, Vector4 value) => Set(name, ShaderValue.FromVector(value));

    public void SetColor(string name, Color value) => Set(name, ShaderValue.FromColor(value));

    public void SetMatrix(string name, Matrix4x4 value) => Set(name, ShaderValue.FromMatrix(value));

    public void SetTexture(string name, Texture? value) => Set(name, ShaderValue.FromTexture(value));

    /// <summary>The float under the name, or 0 when none is set.</summary>
    public float GetFloat(string name) => _values.TryGetValue(name, out var v) ? v.Float : 0f;

    public int GetInt(string name) => (int)GetFloat(name);

    /// <summary>The vector under the name, or zero when none is set.</summary>
    public Vector4 GetVector(string name) => _values.TryGetValue(name, out var v) ? v.Vector : Vector4.Zero;

    /// <summary>The colour under the name, or transparent black when none is set.</summary>
    public Color GetColor(string name) => _values.TryGetValue(name, out var v) ? v.Color : Color.clear;

    public Matrix4x4 GetMatrix(string name) => _values.TryGetValue(name, out var v) ? v.Matrix : Matrix4x4.Identity;

    /// <summary>The texture under the name, or null.</summary>
    public Texture? GetTexture(string name) => _values.TryGetValue(name, out var v) ? v.Texture : null;

    /// <summary>True when a value is set under the name.</summary>
    public bool Has(string name) => _values.ContainsKey(name);

    public bool TryGet(string name, out ShaderValue value) => _values.TryGetValue(name, out value);

    /// <summary>The texture offset of a texture property (the "_ST" entry's z, w).</summary>
    public Vector2 GetTextureOffset(string name)
    {
        var st = GetTextureScaleOffset(name);
        return new Vector2(st.z, st.w);
    }

    /// <summary>The texture scale of a texture property (the "_ST" entry's x, y).</summary>
    public Vector2 GetTextureScale(string name)
    {
        var st = GetTextureScaleOffset(name);
        return new Vector2(st.x, st.y);
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = GetTextureScaleOffset(name);
        SetVector(ScaleOffsetName(name), new Vector4(st.x, st.y, offset.x, offset.y));
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = GetTextureScaleOffset(name);
        SetVector(ScaleOffsetName(name), new Vector4(scale.x, scale.y, st.z, st.w));
    }

    private Vector4 GetTextureScaleOffset(string name) =>
        _values.TryGetValue(ScaleOffsetName(name), out var v) ? v.Vector : new Vector4(1f, 1f, 0f, 0f);

    // Texture names are few: each one's "_ST" name is made once, not on every scroll of a background.
    private static readonly Dictionary<string, string> ScaleOffsetNames = new(StringComparer.Ordinal);

    private static string ScaleOffsetName(string name)
    {
        lock (ScaleOffsetNames)
        {
            if (!ScaleOffsetNames.TryGetValue(name, out var st)) ScaleOffsetNames.Add(name, st = name + "_ST");
            return st;
        }
    }

    /// <summary>Removes every value.</summary>
    public void Clear()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        Changed();
    }

    /// <summary>Replaces the content with a copy of another set's values.</summary>
    public void CopyFrom(ShaderPropertySet other)
    {
        _values.Clear();
        foreach (var (k, v) in other._values) _values[k] = v;
        Changed();
    }

    private void Set(string name, ShaderValue value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _values[name] = value;
        Changed();
    }

    /// <summary>Called after every change.</summary>
    protected virtual void Changed() => Version++;
}

/// <summary>
/// Per-renderer shader values that override the renderer's materials without making material
/// copies. Read with <see cref="Renderer.GetPropertyBlock"/>, write back with
/// <see cref="Renderer.SetPropertyBlock"/>.
/// </summary>
public sealed class PropertyBlock : ShaderPropertySet
{
}

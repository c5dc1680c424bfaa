using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Rendering;

/// <summary>
/// A shader with its property values and render state. Names map to the shader's GLSL uniforms by
/// string; a name the shader does not declare is stored and ignored. Renderers share materials
/// (<see cref="Renderer.SharedMaterial"/>) unless one asks for its own copy (<see cref="Renderer.Material"/>).
/// </summary>
public sealed class Material : RenderAsset
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private Shader _shader;

    /// <summary>A material of the shader, with the shader's default render state.</summary>
    public Material(Shader shader) : base(shader.Name)
    {
        _shader = shader;
        State = shader.DefaultState;
    }

    /// <summary>A copy of another material: shader, values and render state.</summary>
    public Material(Material source) : base(source.Name)
    {
        _shader = source._shader;
        State = source.State;
        Properties.CopyFrom(source.Properties);
    }

    /// <summary>The shader; changing it keeps the values and takes the new shader's render state.</summary>
    public Shader Shader
    {
        get => _shader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _shader = value;
            State = value.DefaultState;
        }
    }

    /// <summary>The values this material sets (the property block and global values may add to them).</summary>
    public ShaderPropertySet Properties { get; } = new();

    /// <summary>Queue, blending, depth and culling.</summary>
    public RenderState State { get; set; }

    public int RenderQueueValue
    {
        get => State.Queue;
        set => State = State with { Queue = value };
    }

    public BlendMode Blend
    {
        get => State.Blend;
        set => State = State with { Blend = value };
    }

    public bool DepthWrite
    {
        get => State.DepthWrite;
        set => State = State with { DepthWrite = value };
    }

    public bool DepthTest
    {
        get => State.DepthTest;
        set => State = State with { DepthTest = value };
    }

    public CullMode Cull
    {
        get => State.Cull;
        set => State = State with { Cull = value };
    }

    /// <summary>True when the material is sorted back to front with the sprites rather than drawn in the opaque pass.</summary>
    public bool IsTransparent => State.Queue >= RenderQueue.TransparentFrom;

    /// <summary>The main colour ("_Color"); white unless set.</summary>
    public Color Color
    {
        get => Properties.TryGet(ColorProperty, out var v) ? v.Color : Color.white;
        set => Properties.SetColor(ColorProperty, value);
    }

    /// <summary>The main texture ("_MainTex"), or null for plain white.</summary>
    public Texture? MainTexture
    {
        get => Properties.GetTexture(MainTextureProperty);
        set => Properties.SetTexture(MainTextureProperty, value);
    }

    /// <summary>The offset of "_MainTex" in uv units (scrolling textures move it).</summary>
    public Vector2 MainTextureOffset
    {
        get => Properties.GetTextureOffset(MainTextureProperty);
        set => Properties.SetTextureOffset(MainTextureProperty, value);
    }

    /// <summary>The tiling of "_MainTex".</summary>
    public Vector2 MainTextureScale
    {
        get => Properties.GetTextureScale(MainTextureProperty);
        set => Properties.SetTextureScale(MainTextureProperty, value);
    }

    public void SetFloat(string name, float value) => Properties.SetFloat(name, value);

    public void SetInt(string name, int value) => Properties.SetInt(name, value);

    public void SetVector(string name, Vector4 value) => Properties.SetVector(name, value);

    public void SetColor(string name, Color value) => Properties.SetColor(name, value);

    public void SetMatrix(string name, Matrix4x4 value) => Properties.SetMatrix(name, value);

    public void SetTexture(string name, Texture? value) => Properties.SetTexture(name, value);

    public void SetTextureOffset(string name, Vector2 value) => Properties.SetTextureOffset(name, value);

    public void SetTextureScale(string name, Vector2 value) => Properties.SetTextureScale(name, value);

    /// <summary>The material's float, else the shader's default, else 0.</summary>
    public float GetFloat(string name) => Get(name).Float;

    public int GetInt(string name) => (int)GetFloat(name);

    public Vector4 GetVector(string name) => Get(name).Vector;

    public Color GetColor(string name) => Get(name).Color;

    public Matrix4x4 GetMatrix(string name) => Properties.Has(name) || _shader.Defaults.Has(name) ? Get(name).Matrix : Matrix4x4.Identity;

    public Texture? GetTexture(string name) => Get(name).Texture;

    public Vector2 GetTextureOffset(string name) => Properties.GetTextureOffset(name);

    public Vector2 GetTextureScale(string name) => Properties.GetTextureScale(name);

    /// <summary>True when the shader declares the name or the material sets it.</summary>
    public bool HasProperty(string name) => _shader.Declares(name) || Properties.Has(name);

    /// <summary>
    /// Makes this the material that <see cref="Graphics.DrawMeshNow"/> draws with. Only pass 0
    /// exists; other passes return false.
    /// </summary>
    public bool SetPass(int pass)
    {
        if (pass != 0) return false;
        Graphics.ActiveMaterial = this;
        return true;
    }

    private ShaderValue Get(string name)
    {
        if (Properties.TryGet(name, out var v)) return v;
        if (_shader.Defaults.TryGet(name, out v)) return v;
        return default;
    }
}

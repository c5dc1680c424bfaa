using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Rendering;

/// <summary>How texels are sampled between pixel centres.</summary>
public enum FilterMode
{
    /// <summary>Nearest texel (pixel art, fonts).</summary>
    Point,
    Bilinear,
    Trilinear,
}

/// <summary>What uv coordinates outside 0..1 sample.</summary>
public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

/// <summary>Base of images the renderer samples: CPU textures and render targets. Sizes are in pixels.</summary>
public abstract class Texture : RenderAsset
{
    private FilterMode _filterMode = FilterMode.Bilinear;
    private TextureWrapMode _wrapMode = TextureWrapMode.Repeat;

    private protected Texture(string name, int width, int height) : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size must be positive, got {width} x {height}.");
        Width = width;
        Height = height;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private protected set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private protected set; }

    /// <summary>Sampling filter; changing it takes effect on the next draw.</summary>
    public FilterMode FilterMode
    {
        get => _filterMode;
        set
        {
            if (_filterMode == value) return;
            _filterMode = value;
            SamplerVersion++;
        }
    }

    /// <summary>Wrapping of uv outside 0..1.</summary>
    public TextureWrapMode WrapMode
    {
        get => _wrapMode;
        set
        {
            if (_wrapMode == value) return;
            _wrapMode = value;
            SamplerVersion++;
        }
    }

    /// <summary>Grows when the filter or wrap mode changes.</summary>
    internal int SamplerVersion { get; private set; }

    /// <summary>One over the size: the uv size of one texel.</summary>
    public Vector2 TexelSize => new(1f / Width, 1f / Height);
}

/// <summary>
/// An RGBA image kept on the CPU (always readable) and uploaded on <see cref="Apply"/>. Rows are
/// bottom-up: row 0 is the bottom row and v = 0. Content and tests read and write the pixels directly.
/// </summary>
public sealed class Texture2D : Texture
{
    private Color32[] _pixels = null!;
    // A texture painted on first use: the painter gives the pixels when they are first read or drawn.
    private Func<Color32[]>? _paint;

    /// <summary>A width × height texture, all pixels transparent black until set.</summary>
    public Texture2D(int width, int height, string name = "") : base(name, width, height)
    {
        _pixels = new Color32[width * height];
    }

    /// <summary>
    /// A texture whose pixels <paramref name="paint"/> gives (a new array of width × height, which
    /// the texture keeps) the first time they are read, written or drawn: one that is never shown is
    /// never painted.
    /// </summary>
    internal Texture2D(int width, int height, string name, Func<Color32[]> paint) : base(name, width, height)
    {
        _paint = paint;
    }

    private Color32[] Pixels
    {
        get
        {
            if (_paint != null)
            {
                var paint = _paint;
                _paint = null;
                var painted = paint();
                _pixels = painted.Length == Width * Height ? painted : new Color32[Width * Height];
            }
            return _pixels;
        }
    }

    // Every pixel is about to be replaced: a painter not run yet need not run.
    private void DropPainter()
    {
        PaintedKey = null;
        if (_paint == null) return;
        _paint = null;
        _pixels = new Color32[Width * Height];
    }

    /// <summary>True until a texture made to be painted on first use has been painted.</summary>
    internal bool IsUnpainted => _paint != null;

    /// <summary>
    /// For a picture of <see cref="TextureGenerator.Painted"/>: its key, which names the same pixels in
    /// every texture of the key, until something writes its pixels (then null). A device may give
    /// textures of one key one copy.
    /// </summary>
    internal string? PaintedKey { get; set; }

    /// <summary>Always true: the pixels stay on the CPU.</summary>
    public bool IsReadable => true;

    /// <summary>Grows with every <see cref="Apply"/>; the backend uploads when it moves.</summary>
    internal int AppliedVersion => Version;

    /// <summary>The pixels as the device last received them (or will on first use); not a copy.</summary>
    internal Color32[] PixelData => Pixels;

    /// <summary>A copy of every pixel, bottom row first.</summary>
    public Color32[] GetPixels32() => (Color32[])Pixels.Clone();

    /// <summary>Replaces every pixel (bottom row first); the array length must be width × height. Call <see cref="Apply"/> to upload.</summary>
    public void SetPixels32(Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        DropPainter();
        if (pixels.Length != Pixels.Length)
        {
            Log.Error($"Texture2D.SetPixels32 on '{Name}': got {pixels.Length} pixels, the texture has {Width} x {Height} = {Pixels.Length}; nothing changed.");
            return;
        }
        Array.Copy(pixels, Pixels, pixels.Length);
    }

    /// <summary>Every pixel as float colours, bottom row first.</summary>
    public Color[] GetPixels()
    {
        var result = new Color[Pixels.Length];
        for (int i = 0; i < result.Length; i++) result[i] = Pixels[i];
        return result;
    }

    /// <summary>Replaces every pixel from float colours (clamped to 0..1).</summary>
    public void SetPixels(Color[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        DropPainter();
        if (pixels.Length != Pixels.Length)
        {
            Log.Error($"Texture2D.SetPixels on '{Name}': got {pixels.Length} pixels, the texture has {Pixels.Length}; nothing changed.");
            return;
        }
        for (int i = 0; i < pixels.Length; i++) Pixels[i] = pixels[i];
    }

    /// <summary>The pixel at (x, y), y counted from the bottom; coordinates are clamped to the edge.</summary>
    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return Pixels[y * Width + x];
    }

    /// <summary>The pixel at (x, y) as 8-bit channels, y from the bottom, clamped to the edge.</summary>
    public Color32 GetPixel32(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return Pixels[y * Width + x];
    }

    /// <summary>Sets the pixel at (x, y), y from the bottom; outside the texture nothing happens.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        PaintedKey = null;
        Pixels[y * Width + x] = color;
    }

    /// <summary>Bilinear sample at uv (0..1, clamped), v = 0 at the bottom.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = Mathf.Clamp01(u) * (Width - 1), y = Mathf.Clamp01(v) * (Height - 1);
        int x0 = (int)x, y0 = (int)y;
        float fx = x - x0, fy = y - y0;
        Color a = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), fx);
        Color b = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), fx);
        return Color.Lerp(a, b, fy);
    }

    /// <summary>Uploads the pixels to the device on the next draw that uses the texture.</summary>
    public void Apply() => Touch();

    /// <summary>
    /// Copies a rectangle of pixels (x, y from the bottom-left) of the active render target
    /// (<see cref="RenderTarget.Active"/>, or the screen when none is active) into this texture at
    /// (destX, destY). Call <see cref="Apply"/> afterwards to draw with them.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var system = RenderSystem.Current;
        if (system == null)
        {
            Log.Error($"Texture2D.ReadPixels on '{Name}': no renderer is running; nothing was read.");
            return;
        }
        int sx = (int)MathF.Round(source.x), sy = (int)MathF.Round(source.y);
        int w = (int)MathF.Round(source.width), h = (int)MathF.Round(source.height);
        w = Math.Min(w, Width - destX);
        h = Math.Min(h, Height - destY);
        if (w <= 0 || h <= 0 || destX < 0 || destY < 0) return;
        var read = system.Device.ReadPixels(RenderTarget.Active, sx, sy, w, h);
        PaintedKey = null;
        for (int row = 0; row < h; row++)
            Array.Copy(read, row * w, Pixels, (destY + row) * Width + destX, w);
    }

    /// <summary>Resizes; the pixels are cleared.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size must be positive, got {width} x {height}.");
        Width = width;
        Height = height;
        _paint = null;
        PaintedKey = null;
        _pixels = new Color32[width * height];
        Touch();
    }
}

/// <summary>
/// A texture the renderer draws into: a camera's <see cref="Camera.TargetTexture"/>, a post-process
/// source, or an image drawn in the GUI pass. It lives on the device only; changing its size
/// re-creates it. Rows are bottom-up like every engine texture.
/// </summary>
public sealed class RenderTarget : Texture
{
    private static readonly List<RenderTarget> FreeTemporaries = new();
    private int _depthBits;

    /// <summary>A width × height target with a depth buffer of depthBits (0, 16 or 24).</summary>
    public RenderTarget(int width, int height, int depthBits = 24, string name = "") : base(name, width, height)
    {
        _depthBits = depthBits;
    }

    /// <summary>The target <see cref="Texture2D.ReadPixels"/> reads from; null is the screen.</summary>
    public static RenderTarget? Active { get; set; }

    /// <summary>Width in pixels; a change re-creates the target (its content is lost).</summary>
    public new int Width
    {
        get => base.Width;
        set => Resize(value, Height);
    }

    /// <summary>Height in pixels; a change re-creates the target.</summary>
    public new int Height
    {
        get => base.Height;
        set => Resize(Width, value);
    }

    /// <summary>Bits of the depth buffer; 0 means none.</summary>
    public int DepthBits
    {
        get => _depthBits;
        set
        {
            if (_depthBits == value) return;
            _depthBits = value;
            Touch();
        }
    }

    /// <summary>Width over height.</summary>
    public float Aspect => (float)Width / Height;

    /// <summary>True while it came from <see cref="GetTemporary"/> and was not released.</summary>
    internal bool IsTemporaryInUse { get; private set; }

    /// <summary>Frees the device storage now; the target is re-created, empty, when used again.</summary>
    public void Release() => ReleaseDeviceCopy();

    /// <summary>A hint that the content need not be kept; nothing to do on this backend.</summary>
    public void DiscardContents()
    {
    }

    /// <summary>A pooled target of that size, for one-frame use; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTarget GetTemporary(int width, int height, int depthBits = 24)
    {
        for (int i = 0; i < FreeTemporaries.Count; i++)
        {
            var t = FreeTemporaries[i];
            if (!t.IsAlive)
            {
                FreeTemporaries.RemoveAt(i--);
                continue;
            }
            if (t.Width == width && t.Height == height && t.DepthBits == depthBits)
            {
                FreeTemporaries.RemoveAt(i);
                t.IsTemporaryInUse = true;
                return t;
            }
        }
        return new RenderTarget(width, height, depthBits, "Temporary") { IsTemporaryInUse = true };
    }

    /// <summary>Returns a target from <see cref="GetTemporary"/> to the pool.</summary>
    public static void ReleaseTemporary(RenderTarget target)
    {
        if (!target.IsTemporaryInUse)
        {
            Log.Error($"RenderTarget.ReleaseTemporary: '{target.Name}' did not come from GetTemporary or was already released.");
            return;
        }
        target.IsTemporaryInUse = false;
        FreeTemporaries.Add(target);
    }

    private void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"RenderTarget size must be positive, got {width} x {height}.");
        if (width == base.Width && height == base.Height) return;
        base.Width = width;
        base.Height = height;
        Touch();
    }
}

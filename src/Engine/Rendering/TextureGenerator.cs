using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;

namespace Orbitkin.Engine.Rendering;

/// <summary>
/// Textures made in code: plain colours, gradients, noise and simple shapes. Headless (no device
/// calls), so content and tests can read the pixels. Every result is applied and bottom-up.
/// </summary>
public static class TextureGenerator
{
    /// <summary>A texture of one colour.</summary>
    public static Texture2D Solid(int width, int height, Color color, string name = "Solid") =>
        Fill(width, height, name, (_, _) => color);

    /// <summary>A gradient from <paramref name="from"/> to <paramref name="to"/>: bottom to top when vertical, else left to right.</summary>
    public static Texture2D LinearGradient(int width, int height, Color from, Color to, bool vertical = true, string name = "Gradient") =>
        Fill(width, height, name, (u, v) => Color.Lerp(from, to, vertical ? v : u));

    /// <summary>A gradient from the centre (<paramref name="inner"/>) to the inscribed circle's rim and beyond (<paramref name="outer"/>).</summary>
    public static Texture2D RadialGradient(int size, Color inner, Color outer, string name = "Radial") =>
        Fill(size, size, name, (u, v) => Color.Lerp(inner, outer, Distance(u, v) * 2f));

    /// <summary>Gradient noise between two colours; <paramref name="scale"/> is the number of noise cells across the texture.</summary>
    public static Texture2D Noise(int width, int height, float scale, Color low, Color high, float offsetX = 0f, float offsetY = 0f, string name = "Noise") =>
        Fill(width, height, name, (u, v) => Color.Lerp(low, high, Randomness.Noise.Perlin(offsetX + u * scale, offsetY + v * scale)));

    /// <summary>A filled disc on transparency; <paramref name="softness"/> (0..1 of the radius) fades its edge.</summary>
    public static Texture2D Circle(int size, Color color, float softness = 0.05f, string name = "Circle") =>
        Fill(size, size, name, (u, v) =>
        {
            float d = Distance(u, v) * 2f;
            float edge = MathF.Max(softness, 1f / size);
            float a = Mathf.Clamp01((1f - d) / edge);
            return new Color(color.r, color.g, color.b, color.a * a);
        });

    /// <summary>A box: <paramref name="border"/> pixels of <paramref name="borderColor"/> around a <paramref name="fill"/> centre (a nine-slice source).</summary>
    public static Texture2D Box(int width, int height, int border, Color fill, Color borderColor, string name = "Box")
    {
        var t = new Texture2D(width, height, name);
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                bool edge = x < border || y < border || x >= width - border || y >= height - border;
                pixels[y * width + x] = edge ? borderColor : fill;
            }
        }
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    /// <summary>A checkerboard of <paramref name="cell"/>-pixel squares; the bottom-left square is <paramref name="a"/>.</summary>
    public static Texture2D Checker(int width, int height, int cell, Color a, Color b, string name = "Checker")
    {
        var t = new Texture2D(width, height, name);
        var pixels = new Color32[width * height];
        Color32 ca = a, cb = b;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = ((x / cell + y / cell) & 1) == 0 ? ca : cb;
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    /// <summary>A texture whose pixel at uv (pixel centres, 0..1, v from the bottom) is <paramref name="shade"/>(u, v).</summary>
    public static Texture2D Fill(int width, int height, string name, Func<float, float, Color> shade)
    {
        var t = new Texture2D(width, height, name);
        t.SetPixels32(Paint(width, height, shade));
        t.Apply();
        return t;
    }

    // Painted pixels by key, kept for the whole process: a game reset or a new engine host paints nothing twice.
    private static readonly Dictionary<string, Color32[]> PaintedPixels = new();

    /// <summary>
    /// How many pictures of <see cref="Painted"/> were painted in this process by the thread that
    /// first needed them (copies of painted pixels and pictures painted ahead not counted).
    /// </summary>
    public static int PaintedCount { get; private set; }

    /// <summary>The time spent painting the pictures of <see cref="PaintedCount"/>, milliseconds of wall clock.</summary>
    public static double PaintedMs { get; private set; }

    /// <summary>
    /// The texture <see cref="Fill"/> makes, painted once per process for each <paramref name="key"/>
    /// (which must name the picture: the same key is the same pixels) and only when first read or
    /// drawn; every later texture of the key gets a copy of the same pixels. For generated art that
    /// the game builds again on every start and reset.
    /// </summary>
    public static Texture2D Painted(string key, int width, int height, string name, Func<float, float, Color> shade)
    {
        string full = key + "/" + width + "x" + height;
        var t = new Texture2D(width, height, name, () =>
        {
            Color32[]? pixels;
            Task? ahead;
            lock (PaintedPixels)
            {
                if (PaintedPixels.TryGetValue(full, out pixels)) return (Color32[])pixels.Clone();
                PaintingAhead.TryGetValue(full, out ahead);
            }
            // Being painted ahead: wait for those pixels rather than paint them a second time.
            if (ahead != null)
            {
                try
                {
                    ahead.Wait();
                }
                catch (AggregateException)
                {
                    // The worker's painting failed: painted here, where a failure reaches the caller.
                }
                lock (PaintedPixels)
                    if (PaintedPixels.TryGetValue(full, out pixels)) return (Color32[])pixels.Clone();
            }
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            pixels = Paint(width, height, shade);
            lock (PaintedPixels)
            {
                PaintedPixels[full] = pixels;
                PaintedCount++;
                PaintedMs += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            return (Color32[])pixels.Clone();
        });
        t.Apply();
        t.PaintedKey = full;
        lock (PaintedPixels) Painters.AddOrUpdate(t, new Painter(full, width, height, shade));
        return t;
    }

    // How to paint each unpainted texture of Painted, for PaintAhead.
    private sealed record Painter(string Key, int Width, int Height, Func<float, float, Color> Shade);

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, Painter> Painters = new();

    // Keys being painted on a worker; a key leaves once its pixels are in PaintedPixels.
    private static readonly Dictionary<string, Task> PaintingAhead = new();

    /// <summary>
    /// Set where pictures are drawn (the window): <see cref="PaintAhead"/> then paints on a worker.
    /// Elsewhere nothing reads the pixels, so nothing is painted ahead.
    /// </summary>
    public static bool PaintsAhead
    {
        get => _paintsAhead;
        set
        {
            _paintsAhead = value;
            Scenes.BuiltAhead -= PaintAheadOf;
            if (value) Scenes.BuiltAhead += PaintAheadOf;
        }
    }

    private static bool _paintsAhead;

    /// <summary>
    /// A level built for a later frame (a level change, a death reload): the pictures its renderers
    /// show are painted on workers while it waits, so the frame that first draws the level finds them
    /// painted (or waits for them) instead of painting them one after another itself.
    /// </summary>
    private static void PaintAheadOf(Scene scene)
    {
        var stack = new Stack<Transform>();
        foreach (var root in scene.Roots) stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            foreach (var c in t.SceneObject.Components)
            {
                if (c is SpriteRenderer { Sprite: { } sprite }) PaintAhead(sprite.Texture);
                if (c is not Renderer r) continue;
                foreach (var m in r.SharedMaterials)
                    if (m?.MainTexture is { } texture) PaintAhead(texture);
            }
            for (int i = 0; i < t.ChildCount; i++) stack.Push(t.GetChild(i));
        }
    }

    /// <summary>
    /// Starts painting a picture of <see cref="Painted"/> on a worker thread, so the frame that first
    /// draws it finds the pixels ready (the same pixels it would paint itself; a frame that needs them
    /// sooner waits for the worker). For pictures known to be shown later, such as those of a prop
    /// spawned after a while. Does nothing for other textures, for pictures already painted, or
    /// unless <see cref="PaintsAhead"/>. The picture's shade must not touch shared state.
    /// </summary>
    public static void PaintAhead(Texture texture)
    {
        if (!PaintsAhead || texture is not Texture2D t || !t.IsUnpainted) return;
        lock (PaintedPixels)
        {
            if (!Painters.TryGetValue(t, out var painter) || PaintedPixels.ContainsKey(painter.Key) || PaintingAhead.ContainsKey(painter.Key)) return;
            PaintingAhead[painter.Key] = Task.Run(() =>
            {
                try
                {
                    var pixels = Paint(painter.Width, painter.Height, painter.Shade);
                    lock (PaintedPixels) PaintedPixels[painter.Key] = pixels;
                }
                finally
                {
                    lock (PaintedPixels) PaintingAhead.Remove(painter.Key);
                }
            });
        }
    }

    private static Color32[] Paint(int width, int height, Func<float, float, Color> shade)
    {
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            float v = (y + 0.5f) / height;
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = shade((x + 0.5f) / width, v);
        }
        return pixels;
    }

    private static float Distance(float u, float v)
    {
        float dx = u - 0.5f, dy = v - 0.5f;
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}

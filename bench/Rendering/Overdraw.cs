using System.Globalization;
using Orbitkin.Bench.Frames;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Bench.Rendering;

/// <summary>
/// How many fragments a level's frames ask the rasteriser for, per pixel of the screen: the frames
/// are drawn by the recording device, and every draw's triangles are put through its pass's
/// matrices, clipped to the view (and culled as its material culls) and measured in pixels. The
/// interface's screen triangles are measured too. For a textured draw, the share of its picture's
/// texels (those its triangles cover) that are fully transparent is given beside it: an
/// estimate of the fragments that blend nothing. Rows are summed by pass, object and material and
/// averaged over the sampled frames.
/// dotnet bench/bin/Release/net10.0/Orbitkin.Bench.dll --overdraw HomeSystem 600
/// </summary>
internal static class Overdraw
{
    private sealed class Row
    {
        public double Pixels;
        public double ClearPixels;
        public int Draws;
        public int Triangles;
        public string State = "";
    }

    public static void Run(string level, int frames, int every = 30)
    {
        var device = new RecordingRenderDevice();
        using var game = new HeadlessGame(level, device);
        game.Input.Press(Key.D);
        var rows = new Dictionary<string, Row>();
        int samples = 0;
        double screen = (double)Screen.Width * Screen.Height;
        for (int f = 0; f < frames; f++)
        {
            game.Host.RunFrame(HeadlessGame.Frame);
            if (f < 120 || f % every != 0) continue;
            samples++;
            Measure(device, rows);
        }
        if (samples == 0)
        {
            Console.WriteLine("no frames sampled: give more than 120 frames");
            return;
        }
        double total = 0, clear = 0;
        Console.WriteLine($"overdraw {level}: {samples} frames sampled of {frames}, screen {Screen.Width}x{Screen.Height}");
        Console.WriteLine("fragments/pixel  of them transparent texels  draws  triangles  state  pass / object / material");
        foreach (var (key, row) in rows.OrderByDescending(r => r.Value.Pixels))
        {
            double perPixel = row.Pixels / samples / screen;
            total += perPixel;
            clear += row.ClearPixels / samples / screen;
            if (perPixel < 0.0005) continue;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{perPixel,15:F3}  {row.ClearPixels / samples / screen,26:F3}  {(double)row.Draws / samples,5:F1}  {(double)row.Triangles / samples,9:F0}  {row.State,-5}  {key}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"total {total:F3} fragments a pixel, {clear:F3} of them on fully transparent texels"));
    }

    private static void Measure(RecordingRenderDevice device, Dictionary<string, Row> rows)
    {
        foreach (var pass in device.Passes)
        {
            var vp = pass.Pass.ViewProjection;
            foreach (var draw in pass.Draws)
            {
                var item = draw.Item;
                // A sprite clipped to its picture is drawn on its fitted mesh (as the window does).
                if (item.Renderer is SpriteRenderer { Sprite: { PictureMesh: { } fitted } }) item = item with { Mesh = fitted };
                if (item.Mesh.GetTopology(item.SubMesh) != MeshTopology.Triangles) continue;
                var mvp = vp * item.Model;
                var vertices = item.Mesh.Vertices;
                var indices = item.Mesh.GetIndices(item.SubMesh);
                var cull = item.Material.Cull;
                var (bx0, by0, bx1, by1) = (0.0, 0.0, (double)pass.Pass.Width, (double)pass.Pass.Height);
                double pixels = 0;
                int triangles = 0;
                for (int i = 0; i + 2 < indices.Length; i += 3)
                {
                    double a = ClippedArea(mvp * Point(vertices[indices[i]]), mvp * Point(vertices[indices[i + 1]]), mvp * Point(vertices[indices[i + 2]]), pass.Pass.Width, pass.Pass.Height, bx0, by0, bx1, by1);
                    // Front faces are clockwise on screen (negative area with y up).
                    if (cull == CullMode.Back && a > 0 || cull == CullMode.Front && a < 0) continue;
                    if (a != 0) triangles++;
                    pixels += Math.Abs(a);
                }
                var texture = item.Texture != null ? item.Texture : item.Material.MainTexture;
                double transparent = texture is Texture2D t && pixels > 0 ? TransparentShare(t, item.Mesh, indices) : 0;
                string key = $"{pass.CameraName} / {(draw.ObjectName.Length == 0 ? "(queued)" : draw.ObjectName)} / {item.Material.Name}";
                if (!rows.TryGetValue(key, out var row)) rows[key] = row = new Row();
                row.Pixels += pixels;
                row.ClearPixels += pixels * transparent;
                row.Draws++;
                row.Triangles += triangles;
                row.State = item.Material.Blend == BlendMode.Opaque ? "opaq" : "blend";
            }
        }
        foreach (var screen in device.ScreenDraws)
        {
            double pixels = 0;
            var tris = screen.Triangles;
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                // Screen pixels map to clip space directly: x, y in [0, width] × [0, height].
                var p = new Vector4[3];
                for (int k = 0; k < 3; k++)
                    p[k] = new Vector4(tris[i + k].Position.x / Screen.Width * 2f - 1f, tris[i + k].Position.y / Screen.Height * 2f - 1f, 0f, 1f);
                pixels += Math.Abs(ClippedArea(p[0], p[1], p[2], Screen.Width, Screen.Height, 0, 0, Screen.Width, Screen.Height));
            }
            string key = $"interface / {screen.Info.Kind}";
            if (!rows.TryGetValue(key, out var row)) rows[key] = row = new Row();
            row.Pixels += pixels;
            row.Draws++;
            row.Triangles += tris.Length / 3;
            row.State = "blend";
        }
    }

    private static Vector4 Point(Vector3 v) => new(v.x, v.y, v.z, 1f);

    /// <summary>
    /// The signed pixel area of a clip-space triangle clipped to the view volume and to a box of
    /// pixels (positive counter-clockwise with y up).
    /// </summary>
    private static double ClippedArea(Vector4 a, Vector4 b, Vector4 c, int width, int height, double bx0, double by0, double bx1, double by1)
    {
        Span<Vector4> poly = stackalloc Vector4[16];
        Span<Vector4> next = stackalloc Vector4[16];
        poly[0] = a;
        poly[1] = b;
        poly[2] = c;
        int n = 3;
        // The six planes as w ± coordinate ≥ 0.
        for (int plane = 0; plane < 6 && n > 0; plane++)
        {
            int m = 0;
            for (int i = 0; i < n; i++)
            {
                var p = poly[i];
                var q = poly[(i + 1) % n];
                float dp = Distance(p, plane), dq = Distance(q, plane);
                if (dp >= 0) next[m++] = p;
                if (dp >= 0 != dq >= 0)
                {
                    float t = dp / (dp - dq);
                    next[m++] = p + (q - p) * t;
                }
            }
            next[..m].CopyTo(poly);
            n = m;
        }
        if (n < 3) return 0;
        var screen = new List<(double X, double Y)>(n);
        for (int i = 0; i < n; i++) screen.Add(((poly[i].x / poly[i].w + 1) * 0.5 * width, (poly[i].y / poly[i].w + 1) * 0.5 * height));
        // The box's four sides, each as "coordinate within its limit".
        for (int side = 0; side < 4 && screen.Count > 0; side++)
        {
            var kept = new List<(double X, double Y)>();
            for (int i = 0; i < screen.Count; i++)
            {
                var p = screen[i];
                var q = screen[(i + 1) % screen.Count];
                double dp = Inside(p, side), dq = Inside(q, side);
                if (dp >= 0) kept.Add(p);
                if (dp >= 0 != dq >= 0)
                {
                    double t = dp / (dp - dq);
                    kept.Add((p.X + (q.X - p.X) * t, p.Y + (q.Y - p.Y) * t));
                }
            }
            screen = kept;
        }
        double area = 0;
        for (int i = 0; i < screen.Count; i++)
        {
            var p = screen[i];
            var q = screen[(i + 1) % screen.Count];
            area += p.X * q.Y - q.X * p.Y;
        }
        return area * 0.5;

        double Inside((double X, double Y) p, int side) => side switch
        {
            0 => p.X - bx0,
            1 => bx1 - p.X,
            2 => p.Y - by0,
            _ => by1 - p.Y,
        };
    }

    private static float Distance(Vector4 p, int plane) => plane switch
    {
        0 => p.w + p.x,
        1 => p.w - p.x,
        2 => p.w + p.y,
        3 => p.w - p.y,
        4 => p.w + p.z,
        _ => p.w - p.z,
    };

    private static readonly Dictionary<(Texture2D, Mesh, int), double> Shares = new();

    /// <summary>The share of fully transparent texels among those whose centres the draw's triangles cover in the picture.</summary>
    private static double TransparentShare(Texture2D texture, Mesh mesh, int[] indices)
    {
        var uv = mesh.Uv;
        if (uv.Length == 0) return 0;
        var key = (texture, mesh, indices.Length);
        if (Shares.TryGetValue(key, out double share)) return share;
        var pixels = texture.GetPixels32();
        // Each texel once, however many triangles cover it.
        var covered = new HashSet<int>();
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            Vector2 a = uv[indices[i]], b = uv[indices[i + 1]], c = uv[indices[i + 2]];
            int x0 = Math.Clamp((int)(Math.Min(a.x, Math.Min(b.x, c.x)) * texture.Width), 0, texture.Width - 1);
            int x1 = Math.Clamp((int)Math.Ceiling(Math.Max(a.x, Math.Max(b.x, c.x)) * texture.Width), x0 + 1, texture.Width);
            int y0 = Math.Clamp((int)(Math.Min(a.y, Math.Min(b.y, c.y)) * texture.Height), 0, texture.Height - 1);
            int y1 = Math.Clamp((int)Math.Ceiling(Math.Max(a.y, Math.Max(b.y, c.y)) * texture.Height), y0 + 1, texture.Height);
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (Inside(new Vector2((x + 0.5f) / texture.Width, (y + 0.5f) / texture.Height), a, b, c)) covered.Add(y * texture.Width + x);
        }
        int clear = covered.Count(t => pixels[t].a == 0);
        share = covered.Count == 0 ? 0 : (double)clear / covered.Count;
        Shares[key] = share;
        return share;
    }

    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 q, Vector2 r) => (q.x - p.x) * (r.y - p.y) - (q.y - p.y) * (r.x - p.x);
        float d1 = Side(a, b, p), d2 = Side(b, c, p), d3 = Side(c, a, p);
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }
}

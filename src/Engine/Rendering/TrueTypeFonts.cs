using System.IO.MemoryMappedFiles;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using StbTrueTypeSharp;

namespace Orbitkin.Engine.Rendering;

/// <summary>
/// TrueType fonts read and rasterised by the engine: each font becomes one glyph atlas texture
/// (white, coverage in alpha, bottom-up) with every glyph's advance, offsets and the font's kerning,
/// so text lays out the same headless and in the window; a backend only uploads the atlas. Fonts
/// are found by file name in the system font folder.
/// </summary>
public static class TrueTypeFonts
{
    /// <summary>Where system fonts are looked for (and below).</summary>
    public static string SystemFontFolder { get; set; } = "/usr/share/fonts";

    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);

    /// <summary>The full path of a font file in the system font folder, or null.</summary>
    public static string? FindSystemFont(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName.Contains('/') || fileName.Contains('\\') || !Directory.Exists(SystemFontFolder)) return null;
        try
        {
            return Directory.EnumerateFiles(SystemFontFolder, fileName, SearchOption.AllDirectories).Order(StringComparer.Ordinal).FirstOrDefault();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// The system font <paramref name="fileName"/> with the given characters baked at
    /// <paramref name="pixelHeight"/>; characters it lacks come from the <paramref name="fallbacks"/>
    /// files in order. A missing or unreadable main file gives the built-in font, with one warning
    /// per file name.
    /// </summary>
    public static Font LoadSystemFont(string fileName, IEnumerable<int> codepoints, int pixelHeight = 48, params string[] fallbacks)
    {
        // Baked once per process for the same files, height and characters: a new engine host gets a
        // new font and atlas of the same glyphs and pixels.
        int[] wanted = codepoints.Distinct().Order().ToArray();
        string key = string.Join("|", fallbacks.Prepend(fileName)) + "/" + pixelHeight;
        lock (BakedFonts)
            if (BakedFonts.TryGetValue(key, out var kept) && kept.Codepoints.AsSpan().SequenceEqual(wanted)) return kept.Font.Make();
        var (baked, missing) = BakeSystemFont(fileName, fallbacks, wanted, pixelHeight);
        WarnMissing(fileName, missing);
        if (baked == null) return Font.Default;
        lock (BakedFonts) BakedFonts[key] = (wanted, baked);
        return baked.Make();
    }

    /// <summary>
    /// Starts baking a system font on a worker thread, as <see cref="LoadSystemFont"/> would (the
    /// characters are listed there too, so <paramref name="codepoints"/> must be safe to run off the
    /// main thread). <see cref="PreparedFont.Load"/> makes a font of it, waiting for the worker if it
    /// has not finished, or baking there if it has not started.
    /// </summary>
    public static PreparedFont PrepareSystemFont(string fileName, Func<IEnumerable<int>> codepoints, int pixelHeight = 48, params string[] fallbacks)
    {
        ArgumentNullException.ThrowIfNull(codepoints);
        var prepared = new PreparedFont(fileName, () => BakeSystemFont(fileName, fallbacks, codepoints().Distinct().Order().ToArray(), pixelHeight));
        ThreadPool.UnsafeQueueUserWorkItem(static p => p.Bake(), prepared, preferLocal: false);
        return prepared;
    }

    /// <summary>A system font baked once, off the main thread; every <see cref="Load"/> makes a new font (and atlas) of the same glyphs and pixels.</summary>
    public sealed class PreparedFont
    {
        private readonly string _fileName;
        private readonly Lazy<(BakedFont? Font, List<string> Missing)> _baked;

        internal PreparedFont(string fileName, Func<(BakedFont?, List<string>)> bake)
        {
            _fileName = fileName;
            _baked = new Lazy<(BakedFont?, List<string>)>(bake, LazyThreadSafetyMode.ExecutionAndPublication);
        }

        // The worker's part; a failure is left to show again where the font is loaded.
        internal void Bake()
        {
            try
            {
                _ = _baked.Value;
            }
            catch (Exception)
            {
            }
        }

        /// <summary>The font (the built-in one when its file is missing or unusable, with one warning per file name).</summary>
        public Font Load()
        {
            var (baked, missing) = _baked.Value;
            WarnMissing(_fileName, missing);
            return baked == null ? Font.Default : baked.Make();
        }
    }

    // Reads the files and bakes the font; touches no engine object, so it may run on any thread. The
    // files not found are listed (the main file alone when it is missing: nothing is baked then).
    private static (BakedFont? Font, List<string> Missing) BakeSystemFont(string fileName, string[] fallbacks, int[] wanted, int pixelHeight)
    {
        var sources = new List<(string Name, StbTrueType.stbtt_fontinfo? Info)>();
        var missing = new List<string>();
        foreach (var file in fallbacks.Prepend(fileName))
        {
            var mapped = MapSystemFont(file);
            if (mapped != null) sources.Add((Path.GetFileNameWithoutExtension(file), mapped.Open()));
            else missing.Add(file);
            if (file == fileName && mapped == null) return (null, missing);
        }
        return (Bake(sources, wanted, pixelHeight), missing);
    }

    // System font files by name, each found and mapped into memory once per process and kept for
    // it (the fonts baked from them read their kerning there): a bake reads only the tables and
    // glyphs it uses, and two fonts baked from one file share it.
    private static readonly Dictionary<string, Lazy<MappedFontFile?>> MappedFiles = new(StringComparer.Ordinal);

    private static MappedFontFile? MapSystemFont(string fileName)
    {
        Lazy<MappedFontFile?>? mapped;
        lock (MappedFiles)
        {
            if (!MappedFiles.TryGetValue(fileName, out mapped))
                MappedFiles[fileName] = mapped = new Lazy<MappedFontFile?>(() => MappedFontFile.TryMap(FindSystemFont(fileName)), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        return mapped.Value;
    }

    /// <summary>A font file's bytes mapped read-only into memory, never unmapped.</summary>
    private sealed unsafe class MappedFontFile
    {
        // Held so that the mapping stays for the process.
        private readonly MemoryMappedFile? _file;
        private readonly MemoryMappedViewAccessor? _view;
        private readonly byte* _data;
        private readonly long _length;

        private MappedFontFile(MemoryMappedFile? file, MemoryMappedViewAccessor? view, byte* data, long length)
        {
            _file = file;
            _view = view;
            _data = data;
            _length = length;
        }

        /// <summary>The file mapped, or null when there is none or it cannot be read.</summary>
        public static MappedFontFile? TryMap(string? path)
        {
            if (path == null) return null;
            MemoryMappedFile? file = null;
            try
            {
                long length = new FileInfo(path).Length;
                // An empty file cannot be mapped: it is read as no font at all.
                if (length == 0) return new MappedFontFile(null, null, null, 0);
                file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
                var view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
                byte* data = null;
                view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
                return new MappedFontFile(file, view, data + view.PointerOffset, length);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                file?.Dispose();
                return null;
            }
        }

        /// <summary>A font reading this file, or null when it is not a TrueType font.</summary>
        public StbTrueType.stbtt_fontinfo? Open() => _length < 12 || _length > int.MaxValue ? null : OpenFont(_data);
    }

    private static void WarnMissing(string fileName, List<string> missing)
    {
        lock (Warned)
            foreach (var file in missing)
                if (Warned.Add(file)) Log.Warning($"Font {file} was not found in {SystemFontFolder}; " + (file == fileName ? "texts use the built-in font." : "its characters are left out."));
    }

    private static readonly Dictionary<string, (int[] Codepoints, BakedFont Font)> BakedFonts = new();

    /// <summary>A font's baked glyphs and atlas pixels, from which any number of fonts are made.</summary>
    internal sealed record BakedFont(string Name, float LineHeight, int Width, int Height, Lazy<Color32[]> Atlas, int PixelHeight, List<FontGlyph> Glyphs, Func<int, int, float> Kerning)
    {
        public Font Make()
        {
            var atlas = new Texture2D(Width, Height, Name + " atlas", () => (Color32[])Atlas.Value.Clone()) { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
            atlas.Apply();
            return new Font(Name, LineHeight, atlas, PixelHeight, Glyphs, Kerning);
        }
    }

    /// <summary>Reads a TrueType file and bakes the characters it has; null (logged) when the file is not a usable font.</summary>
    public static Font? Load(string path, IEnumerable<int> codepoints, int pixelHeight = 48)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Font {path} could not be read: {e.Message}");
            return null;
        }
        return FromBytes(new[] { (Path.GetFileNameWithoutExtension(path), data) }, codepoints, pixelHeight);
    }

    /// <summary>
    /// Bakes a font from the bytes of TrueType files: the first one's line metrics, and each
    /// character from the first file that has it. Null (logged) when the first is not a font;
    /// a later file that is not one is skipped.
    /// </summary>
    public static Font? FromBytes(IReadOnlyList<(string Name, byte[] Data)> files, IEnumerable<int> codepoints, int pixelHeight = 48)
    {
        var fonts = new List<(string Name, StbTrueType.stbtt_fontinfo? Info)>(files.Count);
        foreach (var (name, data) in files) fonts.Add((name, Open(data)));
        return Bake(fonts, codepoints, pixelHeight)?.Make();
    }

    // Bakes the fonts (null where a file is not a font) into one glyph set and atlas.
    private static unsafe BakedFont? Bake(IReadOnlyList<(string Name, StbTrueType.stbtt_fontinfo? Info)> files, IEnumerable<int> codepoints, int pixelHeight)
    {
        var infos = new List<(StbTrueType.stbtt_fontinfo Info, float Scale)>();
        foreach (var (fileName, info) in files)
        {
            if (info == null)
            {
                Log.Error($"Font {fileName} is not a TrueType font.");
                if (infos.Count == 0) return null;
                continue;
            }
            infos.Add((info, StbTrueType.stbtt_ScaleForPixelHeight(info, pixelHeight)));
        }
        string name = files[0].Name;
        var (main, mainScale) = infos[0];
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(main, &ascent, &descent, &lineGap);
        float ascentPx = ascent * mainScale;
        float lineHeight = (ascent - descent + lineGap) / (float)Math.Max(1, ascent - descent);

        // Rasterise each glyph, then shelf-pack them into one atlas.
        var baked = new List<(int Codepoint, int Source, int Glyph, int W, int H, int X0, int Y0, float Advance, byte[] Pixels)>();
        foreach (int c in codepoints.Distinct().Order())
        {
            int source = -1, glyph = 0;
            for (int f = 0; f < infos.Count && source < 0; f++)
            {
                glyph = StbTrueType.stbtt_FindGlyphIndex(infos[f].Info, c);
                if (glyph != 0) source = f;
            }
            if (source < 0) continue;
            var (info, scale) = infos[source];
            int advance, bearing;
            StbTrueType.stbtt_GetGlyphHMetrics(info, glyph, &advance, &bearing);
            int x0, y0, x1, y1;
            StbTrueType.stbtt_GetGlyphBitmapBox(info, glyph, scale, scale, &x0, &y0, &x1, &y1);
            int w = Math.Max(0, x1 - x0), h = Math.Max(0, y1 - y0);
            var pixels = new byte[w * h];
            if (w > 0 && h > 0)
                fixed (byte* output = pixels) StbTrueType.stbtt_MakeGlyphBitmap(info, output, w, h, w, scale, scale, glyph);
            baked.Add((c, source, glyph, w, h, x0, y0, advance * scale, pixels));
        }
        const int width = 1024, pad = 1;
        int cx = pad, cy = pad, shelf = 0;
        var places = new (int X, int Y)[baked.Count];
        for (int i = 0; i < baked.Count; i++)
        {
            var b = baked[i];
            if (cx + b.W + pad > width)
            {
                cx = pad;
                cy += shelf + pad;
                shelf = 0;
            }
            places[i] = (cx, cy);
            cx += b.W + pad;
            shelf = Math.Max(shelf, b.H);
        }
        int height = 1;
        while (height < cy + shelf + pad) height *= 2;

        var glyphs = new List<FontGlyph>(baked.Count);
        for (int i = 0; i < baked.Count; i++)
        {
            var b = baked[i];
            var (px, py) = places[i];
            var rect = new Rect(px, height - py - b.H, b.W, b.H);
            glyphs.Add(new FontGlyph(b.Codepoint, rect, b.X0, ascentPx + b.Y0, b.Advance));
        }
        // The atlas is painted when a font of it is first drawn (or its pixels read), once per
        // process; a worker paints it ahead once the first frame has been shown.
        var atlas = new Lazy<Color32[]>(() =>
        {
            var atlasPixels = new Color32[width * height];
            for (int i = 0; i < baked.Count; i++)
            {
                var b = baked[i];
                var (px, py) = places[i];
                // Bitmap rows run top-down; the atlas is bottom-up.
                for (int row = 0; row < b.H; row++)
                for (int col = 0; col < b.W; col++)
                    atlasPixels[(height - 1 - (py + row)) * width + px + col] = new Color32(255, 255, 255, b.Pixels[row * b.W + col]);
            }
            return atlasPixels;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
        BackgroundWork.AfterFirstFrame(() => _ = atlas.Value);
        // Kerning only between two characters of the same file.
        var glyphIndex = baked.ToDictionary(b => b.Codepoint, b => (b.Source, b.Glyph));
        float Kerning(int left, int right)
        {
            if (!glyphIndex.TryGetValue(left, out var a) || !glyphIndex.TryGetValue(right, out var b) || a.Source != b.Source) return 0f;
            var (info, scale) = infos[a.Source];
            return StbTrueType.stbtt_GetGlyphKernAdvance(info, a.Glyph, b.Glyph) * scale;
        }
        return new BakedFont(name, lineHeight, width, height, atlas, pixelHeight, glyphs, Kerning);
    }

    private static unsafe StbTrueType.stbtt_fontinfo? Open(byte[] data)
    {
        try
        {
            int offset;
            fixed (byte* p = data) offset = StbTrueType.stbtt_GetFontOffsetForIndex(p, 0);
            return offset < 0 ? null : StbTrueType.CreateFont(data, offset);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or NullReferenceException or AccessViolationException)
        {
            return null;
        }
    }

    // A font reading bytes that stay where they are for as long as the font is used.
    private static unsafe StbTrueType.stbtt_fontinfo? OpenFont(byte* data)
    {
        try
        {
            int offset = StbTrueType.stbtt_GetFontOffsetForIndex(data, 0);
            if (offset < 0) return null;
            var info = new StbTrueType.stbtt_fontinfo();
            return StbTrueType.stbtt_InitFont(info, data, offset) == 0 ? null : info;
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or NullReferenceException or AccessViolationException)
        {
            return null;
        }
    }
}

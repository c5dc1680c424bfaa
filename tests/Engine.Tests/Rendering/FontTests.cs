/*
 * Checks TrueType baking and text layout without a window. System fonts are loaded by several
 * routes, straight from a path, through the per-process bake, prepared ahead, or from bytes with a
 * fallback file, and their pixels, glyphs and kerning must agree. The wrapping tests use a made-up
 * monospaced font instead, so that widths can be counted in characters. Tests that bake real fonts
 * need the named font files installed on the machine.
 */
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Engine.Tests.Rendering;

/// <summary>TrueType fonts baked headless, and wrapping text to a width.</summary>
public sealed class FontTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each starts with a host of its
    /// own. Tests that call Create again do so to see how fonts behave on a second host.
    /// </summary>
    public FontTests() => EngineHost.Create();

    /// <summary>
    /// Character codes 32 to 126, the printable ASCII range including the blank.
    /// </summary>
    private static readonly int[] Latin = Enumerable.Range(32, 95).ToArray();

    private static Font DejaVu()
    {
        // The path is checked before use so that a machine lacking the font fails with the install
        // hint and not with a null reference.
        string? path = TrueTypeFonts.FindSystemFont("DejaVuSans.ttf");
        Assert.True(path != null, "DejaVu Sans is missing: test.sh installs fonts-dejavu-core.");
        return TrueTypeFonts.Load(path, Latin, 48)!;
    }

    [Fact]
    public void A_TrueType_font_lays_out_with_its_own_advances_offsets_and_kerning_without_a_window()
    {
        var font = DejaVu();
        Assert.True(font.IsProportional);
        Assert.NotNull(font.Atlas);
        float narrow = TextMetrics.Measure("iiii", font, 20f).x, wide = TextMetrics.Measure("MMMM", font, 20f).x;
        // In a monospaced font both strings would be equally wide; more than double shows that
        // each glyph's own advance is used.
        Assert.True(wide > 2f * narrow, $"iiii {narrow}, MMMM {wide}");
        // Digits share one width, so counters do not jitter.
        Assert.Equal(TextMetrics.Measure("111", font, 30f).x, TextMetrics.Measure("808", font, 30f).x, 3);
        // "AV" kerns closer than its two letters apart.
        Assert.True(font.KerningOf('A', 'V') < 0f);
        Assert.True(TextMetrics.Measure("AV", font, 20f).x < TextMetrics.Measure("A", font, 20f).x + TextMetrics.Measure("V", font, 20f).x);

        // Each visible glyph becomes one quad placed by its own offsets; blanks take space only.
        var quads = new List<GlyphQuad>();
        var block = TextMetrics.Layout("Hi there", font, 20f, TextAnchor.UpperLeft, quads);
        // Eight characters, one of them a blank, leave seven quads.
        Assert.Equal(7, quads.Count);
        // With an upper-left anchor the block hangs down from y = 0 to -block.y; 0.01 allows for
        // rounding.
        Assert.All(quads, q => Assert.True(q.Rect.yMax <= 0.01f && q.Rect.yMin >= -block.y - 0.01f));
        Assert.True(quads[1].Rect.xMin > quads[0].Rect.xMin);
    }

    [Fact]
    public void A_system_font_is_baked_once_per_process_and_every_host_gets_its_own_font_of_the_same_glyphs_and_pixels()
    {
        // The characters are given in reverse here and in order below, so equal pixels show that
        // their order does not affect the bake.
        var first = TrueTypeFonts.LoadSystemFont("DejaVuSans.ttf", Latin.Reverse(), 32);
        // The second load belongs to a new host and must return separate objects, although the
        // glyph data comes from one bake.
        EngineHost.Create();
        var second = TrueTypeFonts.LoadSystemFont("DejaVuSans.ttf", Latin, 32);
        Assert.NotSame(first, second);
        Assert.NotSame(first.Atlas, second.Atlas);
        // A font loaded directly from its path is the yardstick for both system loads.
        var fresh = TrueTypeFonts.Load(TrueTypeFonts.FindSystemFont("DejaVuSans.ttf")!, Latin, 32)!;
        Assert.Equal(fresh.Atlas!.GetPixels32(), second.Atlas!.GetPixels32());
        Assert.Equal(first.Atlas!.GetPixels32(), second.Atlas.GetPixels32());
        foreach (int c in Latin)
        {
            Assert.True(fresh.TryGetGlyph(c, out var expected));
            Assert.True(second.TryGetGlyph(c, out var glyph));
            Assert.Equal(expected, glyph);
        }
        Assert.Equal(fresh.KerningOf('A', 'V'), second.KerningOf('A', 'V'));
        // Other characters are another font.
        Assert.False(TrueTypeFonts.LoadSystemFont("DejaVuSans.ttf", Latin.Take(10), 32).HasGlyph('z'));
    }

    [Fact]
    public void A_font_prepared_on_a_worker_loads_the_glyphs_and_pixels_of_one_baked_on_the_main_thread_on_every_host()
    {
        var prepared = TrueTypeFonts.PrepareSystemFont("DejaVuSans.ttf", () => Latin, 28);
        // Preparing a font that does not exist raises nothing here; the outcome shows only when
        // Load is called below.
        var missing = TrueTypeFonts.PrepareSystemFont("NoSuchPreparedFont.ttf", () => Latin, 28);
        var fresh = TrueTypeFonts.Load(TrueTypeFonts.FindSystemFont("DejaVuSans.ttf")!, Latin, 28)!;
        // One prepared font is loaded twice, with a new host in between. Each load must build its
        // own atlas with the same pixels.
        var first = prepared.Load();
        EngineHost.Create();
        var second = prepared.Load();
        Assert.NotSame(first.Atlas, second.Atlas);
        Assert.Equal(fresh.Atlas!.GetPixels32(), first.Atlas!.GetPixels32());
        Assert.Equal(fresh.Atlas.GetPixels32(), second.Atlas!.GetPixels32());
        foreach (int c in Latin)
        {
            Assert.True(fresh.TryGetGlyph(c, out var expected));
            Assert.True(second.TryGetGlyph(c, out var glyph));
            Assert.Equal(expected, glyph);
        }
        // A missing file warns once, on the thread that loads it.
        using var log = Log.Capture();
        Assert.Same(Font.Default, missing.Load());
        // The second load returns the default font again but must not add a second warning.
        Assert.Same(Font.Default, missing.Load());
        Assert.Equal(1, log.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_system_font_with_a_fallback_file_bakes_the_glyphs_and_pixels_of_the_same_files_read_whole()
    {
        // The interface's CJK font: its characters from Droid Sans Fallback, the rest from DejaVu Sans.
        string? cjk = TrueTypeFonts.FindSystemFont("DroidSansFallbackFull.ttf"), latin = TrueTypeFonts.FindSystemFont("DejaVuSans.ttf");
        Assert.True(cjk != null && latin != null, "a font is missing: test.sh installs fonts-droid-fallback and fonts-dejavu-core.");
        // The character 文 occurs twice in the string, so the wanted list also holds a duplicate.
        int[] wanted = Latin.Concat("日本語の文章です。中文".Select(c => (int)c)).Append(0x0394).ToArray();
        var system = TrueTypeFonts.LoadSystemFont("DroidSansFallbackFull.ttf", wanted, 36, "DejaVuSans.ttf");
        // The files are listed in order of preference: the CJK font first, then the one that fills
        // its gaps, matching the fallback argument above.
        var read = TrueTypeFonts.FromBytes(new[] { ("DroidSansFallbackFull", File.ReadAllBytes(cjk)), ("DejaVuSans", File.ReadAllBytes(latin)) }, wanted, 36)!;

        Assert.Equal(read.Atlas!.GetPixels32(), system.Atlas!.GetPixels32());
        foreach (int c in wanted)
        {
            // The two results are compared with each other and not with true, so a character that
            // neither font has would still count as agreement.
            Assert.Equal(read.TryGetGlyph(c, out var expected), system.TryGetGlyph(c, out var glyph));
            Assert.Equal(expected, glyph);
        }
        Assert.Equal(read.KerningOf('A', 'V'), system.KerningOf('A', 'V'));
        Assert.Equal(read.LineHeight, system.LineHeight);
    }

    [Fact]
    public void A_missing_font_file_falls_back_to_the_built_in_font_with_one_warning()
    {
        using var log = Log.Capture();
        Assert.Same(Font.Default, TrueTypeFonts.LoadSystemFont("NoSuchFont.ttf", Latin));
        // Asking twice and counting one warning shows that the failure is reported once, not per
        // call.
        Assert.Same(Font.Default, TrueTypeFonts.LoadSystemFont("NoSuchFont.ttf", Latin));
        Assert.Equal(1, log.Count(LogLevel.Warning));
        // A name that climbs out of the font folders finds nothing.
        Assert.Null(TrueTypeFonts.FindSystemFont("../etc/passwd"));
        // Four bytes are no font; the result is null, not an exception.
        Assert.Null(TrueTypeFonts.FromBytes(new[] { ("Broken", new byte[] { 1, 2, 3, 4 }) }, Latin));
    }

    /// <summary>
    /// The first value only describes the case in the test's name; the test ignores it. The second
    /// is also the key by which the test picks its expected result.
    /// </summary>
    public static TheoryData<string, string, float> Wraps => new()
    {
        // Monospaced: 1 unit per character at size 1.
        { "at the last blank that fits", "the quick brown fox", 10f },
        { "a word longer than the width stays whole on its line", "a extraordinarily long", 6f },
        { "between CJK characters, never before closing punctuation", "日本語の文章です。とても長い", 5f },
        { "existing breaks stay", "one\ntwo three four", 9f },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void Text_wraps_to_a_width(string _, string text, float width)
    {
        // With an advance of 1 at size 1, the width counts characters: "the quick" takes 9 of 10,
        // and "brown" no longer fits after it.
        var font = new Font("Mono", advance: 1f);
        string wrapped = TextMetrics.Wrap(text, font, 1f, width);
        var expected = text switch
        {
            "the quick brown fox" => "the quick\nbrown fox",
            "a extraordinarily long" => "a\nextraordinarily\nlong",
            "one\ntwo three four" => "one\ntwo three\nfour",
            _ => "日本語の文\n章です。と\nても長い",
        };
        Assert.Equal(expected, wrapped);
        // Wrapping may only exchange blanks for breaks, so with both removed the text must be
        // unchanged.
        Assert.Equal(text.Replace("\n", "").Replace(" ", ""), wrapped.Replace("\n", "").Replace(" ", ""));
    }

    [Fact]
    public void A_wrapping_label_breaks_to_its_rectangle_and_grows_in_height()
    {
        var canvas = new Engine.Objects.SceneObject("Canvas").AddComponent<Engine.UI.UiCanvas>();
        var text = Engine.UI.UiRect.Create("Label", canvas.UiRect, new Vector2(100f, 40f)).SceneObject.AddComponent<Engine.UI.UiText>();
        // An advance of 0.5 at size 20 makes each character 10 pixels wide, so the 18-character
        // text would need 180 of the 100 available.
        text.Font = new Font("Mono", advance: 0.5f);
        text.FontSize = 20f;
        text.Text = "one two three four";
        Assert.Equal("one two three four", text.DisplayedText);
        text.Wrap = true;
        // Ten characters of 10 pixels fit the 100-pixel rectangle exactly.
        Assert.Equal("one two\nthree four", text.DisplayedText);
        // The first line counts 20 and the second adds 1.2 times the font size, 24, which gives
        // 44.
        Assert.Equal(20f + 1.2f * 20f, text.PreferredHeight, 3);
    }
}

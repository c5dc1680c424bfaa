namespace Orbitkin.SaveFormat.Tests;

/// <summary>
/// The settings record pinned as files: the optional language is a boxed value typed as its own class
/// when present, and a null typed as the nullable system class when absent. Writer and reader share them.
/// </summary>
public class SettingsFixtureTests
{
    public static TheoryData<string, LanguageCode?> Fixtures => new()
    {
        { "settings-german.hex", LanguageCode.German },
        { "settings-no-language.hex", null },
    };

    private static UIManager.SerializeStorage Settings(LanguageCode? language) => new()
    {
        touchAreaAnchorPositions = [new SerializableVector2(0.25f, 0.5f), new SerializableVector2(0.75f, 0.5f)],
        touchAreaScale = 1.5f,
        language = language,
    };

    private static byte[] Load(string file) =>
        Convert.FromHexString(string.Concat(File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Fixtures", file))));

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void TheWriterProducesTheFixture(string file, LanguageCode? language)
    {
        Assert.Equal(Convert.ToHexString(Load(file)), Convert.ToHexString(Formats.Writer.ToBytes(Settings(language))));
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void TheReaderReadsTheFixture(string file, LanguageCode? language)
    {
        Formats.AssertSameGraph(Settings(language), Formats.Reader.Read<UIManager.SerializeStorage>(Load(file)));
    }
}

using Orbitkin.Engine.Rendering;

namespace Orbitkin.Content.Ui;

/// <summary>The interface's fonts: the text font for Latin, Greek and Cyrillic, and the CJK font.</summary>
public static class GameFonts
{
    public const string CjkPath = "Fonts/Cjk";

    /// <summary>The text font (the built-in one until TrueType fonts are installed).</summary>
    public static Font Text => Font.Default;
}

using System.Globalization;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Platform;

namespace Orbitkin.Game.Editor;

/// <summary>
/// How the editor's text fields show and read numbers: in the player's culture (<see cref="App.Culture"/>),
/// floats with at most 7 significant digits; vectors in undo messages in the invariant culture.
/// </summary>
public static class ed_NumberText
{
    /// <summary>A float as a field shows it ("G7": exponent form, upper-case E, for very large or small magnitudes).</summary>
    public static string Format(float value) => value.ToString("G7", App.Culture);

    /// <summary>A colour channel: the same, with a lower-case e.</summary>
    public static string FormatChannel(float value) => value.ToString("g7", App.Culture);

    public static string Format(int value) => value.ToString(App.Culture);

    /// <summary>Reads a float as the console reads it (<see cref="CultureNumbers"/>): group separators only where they group digits as the culture does; a number too large for a float counts as no number.</summary>
    public static bool TryParse(string? text, out float value) => CultureNumbers.TryParseFloat(text, App.Culture, out value);

    public static bool TryParse(string? text, out int value) => CultureNumbers.TryParseInt(text, App.Culture, out value);

    /// <summary>"(1, 2.5, -3)": a vector for an undo message, the same in every culture.</summary>
    public static string Invariant(Vector3 v) => v.ToString("G7", CultureInfo.InvariantCulture);
}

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
    public const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands;
    public const NumberStyles IntStyle = NumberStyles.Integer;

    /// <summary>A float as a field shows it ("G7": exponent form, upper-case E, for very large or small magnitudes).</summary>
    public static string Format(float value) => value.ToString("G7", App.Culture);

    /// <summary>A colour channel: the same, with a lower-case e.</summary>
    public static string FormatChannel(float value) => value.ToString("g7", App.Culture);

    public static string Format(int value) => value.ToString(App.Culture);

    /// <summary>Reads a float; a number too large for a float (it would read as infinity) counts as no number.</summary>
    public static bool TryParse(string? text, out float value)
    {
        if (float.TryParse(text, FloatStyle, App.Culture, out value) && float.IsFinite(value)) return true;
        value = 0f;
        return false;
    }

    public static bool TryParse(string? text, out int value)
    {
        if (int.TryParse(text, IntStyle, App.Culture, out value)) return true;
        value = 0;
        return false;
    }

    /// <summary>"(1, 2.5, -3)": a vector for an undo message, the same in every culture.</summary>
    public static string Invariant(Vector3 v) => v.ToString("G7", CultureInfo.InvariantCulture);
}

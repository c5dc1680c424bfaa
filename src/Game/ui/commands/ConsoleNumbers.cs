using Orbitkin.Engine.Developer;
using Orbitkin.Engine.Platform;

namespace Orbitkin.Game.Ui;

/// <summary>Numbers as the console commands read and write them, in the device's number format.</summary>
internal static class ConsoleNumbers
{
    public static bool TryParseInt(string text, out int value) => DevConsole.TryParseInt(text, out value);

    public static bool TryParseFloat(string text, out float value) => DevConsole.TryParseFloat(text, out value);

    public static string Format(int value) => value.ToString(App.Culture);

    public static string Format(float value) => DevConsole.Format(value);
}

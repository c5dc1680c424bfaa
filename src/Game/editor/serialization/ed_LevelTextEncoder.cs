using System.Text.Encodings.Web;

namespace Orbitkin.Game.Editor;

/// <summary>
/// The level file's string escapes: the quote and the backslash, the control characters with short
/// forms (\a \b \f \n \r \t \0), every other control character and every character from 128 up as
/// "\u" with four lower-case hexadecimal digits (a pair for characters beyond the basic plane);
/// everything else as it is.
/// </summary>
internal sealed class ed_LevelTextEncoder : JavaScriptEncoder
{
    public static readonly ed_LevelTextEncoder Instance = new();

    public override int MaxOutputCharactersPerInputCharacter => 12;

    public override bool WillEncode(int unicodeScalar) => unicodeScalar < 32 || unicodeScalar == '"' || unicodeScalar == '\\' || unicodeScalar >= 128;

    public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
    {
        for (int i = 0; i < textLength; i++)
            if (WillEncode(text[i])) return i;
        return -1;
    }

    public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        string s = Escape(unicodeScalar);
        numberOfCharactersWritten = 0;
        if (s.Length > bufferLength) return false;
        for (int i = 0; i < s.Length; i++) buffer[i] = s[i];
        numberOfCharactersWritten = s.Length;
        return true;
    }

    internal static string Escape(int c)
    {
        switch (c)
        {
            case '"': return "\\\"";
            case '\\': return "\\\\";
            case 7: return "\\a";
            case 8: return "\\b";
            case 12: return "\\f";
            case 10: return "\\n";
            case 13: return "\\r";
            case 9: return "\\t";
            case 0: return "\\0";
        }
        if (c < 128 && c >= 32) return ((char)c).ToString();
        if (c > 0xFFFF)
        {
            string pair = char.ConvertFromUtf32(c);
            return $"\\u{(int)pair[0]:x4}\\u{(int)pair[1]:x4}";
        }
        return $"\\u{c:x4}";
    }

    /// <summary>
    /// The reader does not know "\a" and "\0": before parsing, those escapes become the "\u" forms
    /// (only real escapes: an escaped backslash followed by "a" stays as it is).
    /// </summary>
    internal static string PrepareForReading(string text)
    {
        if (text.IndexOf('\\') < 0) return text;
        var sb = new System.Text.StringBuilder(text.Length + 16);
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\\' && i + 1 < text.Length)
            {
                char next = text[i + 1];
                if (next == 'a') sb.Append("\\u0007");
                else if (next == '0') sb.Append("\\u0000");
                else sb.Append(ch).Append(next);
                i++;
                continue;
            }
            sb.Append(ch);
        }
        return sb.ToString();
    }
}

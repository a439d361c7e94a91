using System.Text;

namespace Tilewright.EventCollector;

/// <summary>
/// Text that is not valid Unicode. JSON lets an escape name half a surrogate pair ("\ud800"): the parser reads it,
/// but no string can hold it and the JSON reader throws when asked for the text. The collector refuses such events;
/// events stored before it did are shown and listed with each broken piece replaced by U+FFFD.
/// </summary>
internal static class UnicodeText
{
    private const char Replacement = '\uFFFD';

    /// <summary>Where in JSON text (a string token's raw text, or a whole body) the first "\uXXXX" escape that names
    /// half a surrogate pair starts, or -1; <paramref name="unit"/> is the code unit it names.</summary>
    public static int FindLoneSurrogateEscape(ReadOnlySpan<char> json, int start, out int unit)
    {
        unit = 0;
        for (var i = json[start..].IndexOf('\\'); i >= 0; i = json[start..].IndexOf('\\'))
        {
            i += start;
            if (i + 1 >= json.Length)
                return -1;
            if (json[i + 1] != 'u' || !TryReadEscape(json, i, out var code) || !char.IsSurrogate(code))
            {
                // Any other escape is two characters long ("\\" among them, so the next backslash starts afresh).
                start = i + 2;
                continue;
            }

            if (char.IsHighSurrogate(code) && TryReadEscape(json, i + 6, out var low) && char.IsLowSurrogate(low))
            {
                start = i + 12;
                continue;
            }

            unit = code;
            return i;
        }

        return -1;
    }

    /// <summary>The text with every lone surrogate replaced by U+FFFD; the same string when it has none.</summary>
    public static string Clean(string text)
    {
        var first = FindLoneSurrogate(text, 0);
        if (first < 0)
            return text;
        var chars = text.ToCharArray();
        for (var i = first; i >= 0; i = FindLoneSurrogate(text, i + 1))
            chars[i] = Replacement;
        return new string(chars);
    }

    /// <summary>JSON text with every lone surrogate, as a character or as an escape, replaced by U+FFFD, so that a
    /// reader can take every string out of it; the same string when it has none.</summary>
    public static string CleanJson(string json)
    {
        json = Clean(json);
        var at = FindLoneSurrogateEscape(json, 0, out _);
        if (at < 0)
            return json;
        var s = new StringBuilder(json.Length);
        var copied = 0;
        for (; at >= 0; at = FindLoneSurrogateEscape(json, copied, out _))
        {
            s.Append(json, copied, at - copied).Append("\\ufffd");
            copied = at + 6;
        }

        return s.Append(json, copied, json.Length - copied).ToString();
    }

    private static int FindLoneSurrogate(string text, int start)
    {
        while (start < text.Length)
        {
            var found = text.AsSpan(start).IndexOfAnyInRange('\uD800', '\uDFFF');
            if (found < 0)
                return -1;
            var i = start + found;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                start = i + 2;
                continue;
            }

            return i;
        }

        return -1;
    }

    private static bool TryReadEscape(ReadOnlySpan<char> json, int at, out char code)
    {
        code = '\0';
        if (at + 6 > json.Length || json[at] != '\\' || json[at + 1] != 'u')
            return false;
        var value = 0;
        foreach (var h in json.Slice(at + 2, 4))
        {
            var digit = HexDigit(h);
            if (digit < 0)
                return false;
            value = value * 16 + digit;
        }

        code = (char)value;
        return true;
    }

    private static int HexDigit(char h) => h switch
    {
        >= '0' and <= '9' => h - '0',
        >= 'a' and <= 'f' => h - 'a' + 10,
        >= 'A' and <= 'F' => h - 'A' + 10,
        _ => -1,
    };
}

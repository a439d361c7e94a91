namespace Tilewright.Game.App;

using System.Globalization;

/// <summary>
/// The texts of small numbers as labels show them ("-3", "+12", "250"), each made once per run on first use and
/// shared after, so a damage number or a counter that changes every moment allocates nothing once warm.
/// A count of a thousand or more shows rounded ("1.5k", "250k"): its text is kept per shown value, so a counter
/// that climbs by ones under the same text makes nothing new. Other numbers outside 0..<see cref="Cached"/>-1 are
/// formatted afresh every time.
/// </summary>
public static class NumberTexts
{
    /// <summary>Numbers below this have their texts kept.</summary>
    public const int Cached = 1000;

    /// <summary>Most texts of large counts kept; past this they are formatted afresh (a run never shows so many).</summary>
    public const int MostLargeCounts = 4096;

    private static State S => GameRun.Current.App.Texts;

    /// <summary>"-<paramref name="count"/>", as a damage number shows it.</summary>
    public static string Minus(int count) => Get(S.Minus, count, '-');

    /// <summary>"+<paramref name="count"/>", as an amount pop-up shows it.</summary>
    public static string Plus(int count) => Get(S.Plus, count, '+');

    /// <summary>The count as a resource label shows it (<see cref="TextFormater.CountTextToThousand"/>).</summary>
    public static string Count(int count)
    {
        if (count >= Cached)
        {
            return LargeCount(count);
        }

        if (count < 0)
        {
            return TextFormater.CountTextToThousand(count);
        }

        var table = S.Counts;
        return table[count] ??= TextFormater.CountTextToThousand(count);
    }

    // Keyed by what the text shows: tenths of a thousand below 100k, whole thousands above (offset apart).
    private static string LargeCount(int count)
    {
        var key = count < 100_000
            ? (int)Math.Round(count / 100m, MidpointRounding.AwayFromZero)
            : 1_000_000 + (count / 1000);
        var table = S.LargeCounts;
        if (table.TryGetValue(key, out var text))
        {
            return text;
        }

        text = TextFormater.CountTextToThousand(count);
        if (table.Count < MostLargeCounts)
        {
            table[key] = text;
        }

        return text;
    }

    private static string Get(string?[] table, int count, char sign)
    {
        if ((uint)count >= Cached)
        {
            return sign + count.ToString(CultureInfo.InvariantCulture);
        }

        return table[count] ??= sign + count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The run's tables.</summary>
    internal sealed class State
    {
        public readonly string?[] Minus = new string?[Cached];
        public readonly string?[] Plus = new string?[Cached];
        public readonly string?[] Counts = new string?[Cached];
        public readonly Dictionary<int, string> LargeCounts = new();
    }
}

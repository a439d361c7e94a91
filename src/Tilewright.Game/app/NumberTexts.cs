namespace Tilewright.Game.App;

using System.Globalization;

/// <summary>
/// The texts of small numbers as labels show them ("-3", "+12", "250"), each made once per run on first use and
/// shared after, so a damage number or a counter that changes every moment allocates nothing once warm.
/// Numbers outside 0..<see cref="Cached"/>-1 are formatted afresh every time.
/// </summary>
public static class NumberTexts
{
    /// <summary>Numbers below this have their texts kept.</summary>
    public const int Cached = 1000;

    private static State S => GameRun.Current.App.Texts;

    /// <summary>"-<paramref name="count"/>", as a damage number shows it.</summary>
    public static string Minus(int count) => Get(S.Minus, count, '-');

    /// <summary>"+<paramref name="count"/>", as an amount pop-up shows it.</summary>
    public static string Plus(int count) => Get(S.Plus, count, '+');

    /// <summary>The count as a resource label shows it (<see cref="TextFormater.CountTextToThousand"/>).</summary>
    public static string Count(int count)
    {
        if ((uint)count >= Cached)
        {
            return TextFormater.CountTextToThousand(count);
        }

        var table = S.Counts;
        return table[count] ??= TextFormater.CountTextToThousand(count);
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
    }
}

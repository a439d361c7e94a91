namespace Tilewright.Game.App;

using System.Globalization;

/// <summary>Short count texts for resource labels: 999, 1.5k, 12.3k, 123k.</summary>
public static class TextFormater
{
    /// <summary>
    /// Below 1000 the plain number; below 100 thousand one rounded decimal with a zero decimal dropped ("1k", "1.5k");
    /// above that the truncated thousands ("123k"). There is no unit above k.
    /// </summary>
    public static string CountTextToThousand(int count)
    {
        if (count < 1000)
        {
            return count.ToString(CultureInfo.InvariantCulture);
        }

        // Decimal keeps 1.05 exactly 1.05, so the rounding does not depend on binary fractions.
        var thousands = count / 1000m;
        if (thousands < 100m)
        {
            var text = Math.Round(thousands, 1, MidpointRounding.AwayFromZero).ToString("0.0", CultureInfo.InvariantCulture);
            return text.Replace(".0", "", StringComparison.Ordinal) + "k";
        }

        return decimal.Truncate(thousands).ToString(CultureInfo.InvariantCulture) + "k";
    }
}

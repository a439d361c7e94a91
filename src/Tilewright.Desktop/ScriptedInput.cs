using System.Globalization;
using Tilewright.Engine;

namespace Tilewright.Desktop;

/// <summary>
/// Keys held by a script on given frames, for automated looks at the game: "F2@300,W@360-480" presses F2 on frame 300
/// and holds W from frame 360 to 480. Scripted keys add to what the keyboard says.
/// </summary>
internal sealed class ScriptedInput
{
    private readonly List<(Key Key, int From, int To)> steps;

    private ScriptedInput(List<(Key, int, int)> steps) => this.steps = steps;

    public static ScriptedInput Parse(string text)
    {
        var steps = new List<(Key, int, int)>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var at = part.Split('@');
            if (at.Length != 2 || !Enum.TryParse<Key>(at[0], ignoreCase: true, out var key) || key is Key.None or Key.Count)
            {
                throw new ArgumentException($"--play: '{part}' is not KEY@FRAME or KEY@FROM-TO");
            }

            var range = at[1].Split('-');
            if (!int.TryParse(range[0], NumberStyles.None, CultureInfo.InvariantCulture, out var from) ||
                (range.Length == 2 ? !int.TryParse(range[1], NumberStyles.None, CultureInfo.InvariantCulture, out var to) : (to = from) < 0) ||
                range.Length > 2 || to < from)
            {
                throw new ArgumentException($"--play: '{part}' has no valid frame range");
            }

            steps.Add((key, from, to));
        }

        return new ScriptedInput(steps);
    }

    /// <summary>Whether the script holds <paramref name="key"/> on <paramref name="frame"/>.</summary>
    public bool Holds(Key key, int frame)
    {
        foreach (var (k, from, to) in steps)
        {
            if (k == key && frame >= from && frame <= to)
            {
                return true;
            }
        }

        return false;
    }
}

using System.Globalization;
using Tilewright.Engine;

namespace Tilewright.Desktop;

/// <summary>
/// Keys held by a script on given frames, for automated looks at the game: "F2@300,W@360-480" presses F2 on frame 300
/// and holds W from frame 360 to 480. Frame 0 is the first step after boot, headless or in the window. Scripted keys
/// add to what the keyboard or the replay says.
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

    /// <summary>Holds the script's keys of <paramref name="frame"/> in <paramref name="input"/>, on top of what it holds already.</summary>
    public void AddTo(InputSnapshot input, int frame)
    {
        foreach (var (key, from, to) in steps)
        {
            if (frame >= from && frame <= to)
            {
                input.SetHeld(key, true);
            }
        }
    }
}

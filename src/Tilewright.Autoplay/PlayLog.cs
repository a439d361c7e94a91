namespace Tilewright.Autoplay;

using System.Globalization;
using System.Text;
using Tilewright.Game.Economy;

/// <summary>
/// What the scripted player writes: a line per game minute with the whole stock, a line per milestone, the waits, and
/// at the end the summary. Every line starts with the game time as [mm:ss].
/// </summary>
public sealed class PlayLog
{
    private readonly TextWriter? writer;
    private readonly List<string> milestones = new();
    private readonly List<(int Minute, Dictionary<ResourceType, int> Stock)> minutes = new();

    public PlayLog(TextWriter? writer) => this.writer = writer;

    /// <summary>Every milestone written, in order, without its time.</summary>
    public IReadOnlyList<string> Milestones => milestones;

    /// <summary>The stock at the end of each game minute.</summary>
    public IReadOnlyList<(int Minute, Dictionary<ResourceType, int> Stock)> Minutes => minutes;

    public static string Clock(double seconds)
    {
        var whole = (int)Math.Max(0, seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60:00}:{whole % 60:00}");
    }

    public static string Describe(IReadOnlyDictionary<ResourceType, int> stock)
    {
        if (stock.Count == 0)
        {
            return "(nothing)";
        }

        var text = new StringBuilder();
        foreach (var type in Sight.StockTypes)
        {
            if (stock.TryGetValue(type, out var count))
            {
                text.Append(text.Length == 0 ? "" : ", ").Append(type).Append(' ').Append(count.ToString(CultureInfo.InvariantCulture));
            }
        }

        return text.ToString();
    }

    public void Line(double time, string text) => writer?.WriteLine($"[{Clock(time)}] {text}");

    public void Milestone(double time, string text)
    {
        milestones.Add(text);
        Line(time, text);
    }

    public void Minute(double time, int minute, IReadOnlyDictionary<ResourceType, int> stock, IReadOnlyDictionary<ResourceType, int> gained)
    {
        minutes.Add((minute, new Dictionary<ResourceType, int>(stock)));
        Line(time, $"minute {minute}: {Describe(stock)}; came in {Describe(gained)}");
    }

    public void Flush() => writer?.Flush();
}

namespace Tilewright.Game.App;


/// <summary>
/// The run's wall clock: the one place the game reads the date and time of day (saved timestamps, event times).
/// Frame time comes from the world's clock instead. Tests and replays put a <see cref="ManualWallClock"/> here.
/// </summary>
public class WallClock
{
    public virtual DateTime UtcNow
    {
        get
        {
#pragma warning disable RS0030 // the one place the game reads the machine's clock
            return DateTime.UtcNow;
#pragma warning restore RS0030
        }
    }

    /// <summary>The local time of day: the universal time shifted by the machine's time zone.</summary>
    public DateTime LocalNow => TimeZoneInfo.ConvertTimeFromUtc(UtcNow, TimeZoneInfo.Local);
}

/// <summary>A wall clock that stands still until it is moved.</summary>
public sealed class ManualWallClock : WallClock
{
    private DateTime utcNow;

    public ManualWallClock(DateTime utcNow) => this.utcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);

    public override DateTime UtcNow => utcNow;

    public void Advance(TimeSpan by) => utcNow += by;

    public void Set(DateTime value) => utcNow = DateTime.SpecifyKind(value, DateTimeKind.Utc);
}

namespace Tilewright.Game.App;


/// <summary>
/// Wall-clock seconds since 1970 read from the device's local clock. It is not true Unix time (the UTC offset is left in);
/// every user compares it only with other readings of the same clock.
/// </summary>
public static class UnixTime
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0);

    public static double TimeSeconds => (GameRun.Current.WallClock.LocalNow - Epoch).TotalSeconds;

    public static double TimeMilliSeconds => TimeSeconds * 1000.0;
}

namespace Tilewright.Game;

/// <summary>
/// Wall-clock seconds since 1970 read from the device's local clock. It is not true Unix time (the UTC offset is left in);
/// every user compares it only with other readings of the same clock.
/// </summary>
public static class UnixTime
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0);

#pragma warning disable RS0030 // the one place the game reads the local wall clock
    public static double TimeSeconds => (DateTime.Now - Epoch).TotalSeconds;
#pragma warning restore RS0030

    public static double TimeMilliSeconds => TimeSeconds * 1000.0;
}

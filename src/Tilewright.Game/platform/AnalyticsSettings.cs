namespace Tilewright.Game.Platform;


/// <summary>
/// A key that identifies the game to an outside service. It prints as a mask, so a log line, an exception message or
/// a debugger view never shows it; only <see cref="Reveal"/> hands the text to the service itself.
/// </summary>
public readonly struct SdkKey : IEquatable<SdkKey>
{
    private readonly string? value;

    public SdkKey(string? value) => this.value = value;

    public bool IsEmpty => string.IsNullOrEmpty(value);

    public int Length => value?.Length ?? 0;

    /// <summary>The key itself, for the service that needs it and nothing else.</summary>
    public string Reveal() => value ?? "";

    public bool Equals(SdkKey other) => string.Equals(value, other.value, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is SdkKey other && Equals(other);

    public override int GetHashCode() => value == null ? 0 : StringComparer.Ordinal.GetHashCode(value);

    public override string ToString() => IsEmpty ? "(none)" : "(hidden)";
}

/// <summary>
/// The analytics settings of this build: what identifies the game to the outside services. They hold the values the
/// build ships with; a run may replace them before the services come up (tests do). None of them is ever logged.
/// </summary>
public sealed class AnalyticsSettings
{
    /// <summary>The application's package identifier, as the publisher and the stores know it.</summary>
    public string AppName { get; set; } = "com.velmor.tilewright";

    /// <summary>The application's version text.</summary>
    public string AppVersion { get; set; } = typeof(AnalyticsSettings).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>The install-tracking service's key: 32 upper-case letters and digits.</summary>
    public SdkKey InstallTrackingKey { get; set; } = new("TW7Q2M9K4X8C1V6B3N5Z0L2H7J9D4F6G");

    /// <summary>The event-analytics service's game key.</summary>
    public SdkKey EventAnalyticsGameKey { get; set; } = new("5c6b1e2f9a0d4c3b8e7f6a5d4c3b2a19");

    /// <summary>The event-analytics service's secret key.</summary>
    public SdkKey EventAnalyticsSecretKey { get; set; } = new("0f1e2d3c4b5a69788796a5b4c3d2e1f00f1e2d3c");

    /// <summary>The attribution service's application token.</summary>
    public SdkKey AttributionAppToken { get; set; } = new("tw4k9q2m7x1c");

    /// <summary>The social service's application id.</summary>
    public SdkKey SocialAppId { get; set; } = new("481516234200108");

    /// <summary>Whether <paramref name="key"/> has the install-tracking key's form (the key itself is not shown).</summary>
    public static bool IsInstallTrackingKey(SdkKey key)
    {
        var text = key.Reveal();
        if (text.Length != 32)
        {
            return false;
        }

        foreach (var c in text)
        {
            if (c is not ((>= 'A' and <= 'Z') or (>= '0' and <= '9')))
            {
                return false;
            }
        }

        return true;
    }
}

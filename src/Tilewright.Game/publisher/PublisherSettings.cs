using Tilewright.Engine;

namespace Velmor.Analytics;

/// <summary>
/// Where and how the publisher client sends: the event service's base address (the endpoint is it plus
/// <see cref="Variables.EventsPath"/>), whether it really goes over the network, and how long one attempt may take.
/// A run starts offline on the default address; the program switches the network on and may move the address.
/// </summary>
public sealed class PublisherSettings
{
    /// <summary>The base address of a build: a collector on this machine.</summary>
    public const string DefaultBaseAddress = "http://127.0.0.1:5080";

    /// <summary>The environment variable that replaces the base address.</summary>
    public const string BaseAddressVariable = "TILEWRIGHT_PUBLISHER_URL";

    private Uri baseAddress = new(DefaultBaseAddress);

    /// <summary>The event service's base address: an absolute http or https address.</summary>
    public Uri BaseAddress
    {
        get => baseAddress;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!TryParseBaseAddress(value.OriginalString, out var checkedAddress, out var error))
            {
                throw new ArgumentException(error, nameof(value));
            }

            baseAddress = checkedAddress;
        }
    }

    /// <summary>The endpoint every event is posted to.</summary>
    public string EventsUrl => baseAddress.GetLeftPart(UriPartial.Path).TrimEnd('/') + Variables.EventsPath;

    /// <summary>Whether events go over HTTP; otherwise a stand-in transport confirms them after a second.</summary>
    public bool UseNetwork { get; set; }

    /// <summary>How long one HTTP attempt may take, connecting included, before it counts as failed.</summary>
    public TimeSpan AttemptTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>A new identifier (installation, session, activity, request); tests fix them.</summary>
    public Func<Guid> NewId { get; set; } = Guid.NewGuid;

    /// <summary>The time zone the client time is written in: the machine's own unless a test fixes one.</summary>
    public TimeZoneInfo TimeZone { get; set; } = TimeZoneInfo.Local;

    /// <summary>
    /// Reads a base address: an absolute http or https address with a host, without query or fragment (a path, if
    /// any, is kept and the events path is added after it).
    /// </summary>
    public static bool TryParseBaseAddress(string? text, out Uri address, out string error)
    {
        address = new Uri(DefaultBaseAddress);
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var parsed))
        {
            error = $"the publisher address must be an absolute http:// or https:// address, not '{WithoutUserInfo(text)}'";
            return false;
        }

        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            error = $"the publisher address must use http or https, not '{parsed.Scheme}'";
            return false;
        }

        if (parsed.Host.Length == 0 || parsed.Query.Length > 0 || parsed.Fragment.Length > 0 || parsed.UserInfo.Length > 0)
        {
            error = $"the publisher address must be a plain http(s)://host[:port][/path] without user, query or fragment, not '{WithoutUserInfo(text)}'";
            return false;
        }

        address = parsed;
        error = "";
        return true;
    }

    /// <summary>
    /// <paramref name="text"/> with any user information (a name, a password) before the host replaced by <c>***</c>, so
    /// an address can be shown in a message or the log without the secret it may carry:
    /// <c>http://user:secret@host:5080/</c> is shown as <c>http://***@host:5080/</c>. Works on text that is not a
    /// valid address too.
    /// </summary>
    public static string WithoutUserInfo(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? "";
        }

        var scheme = text.IndexOf("://", StringComparison.Ordinal);
        var authorityStart = scheme >= 0 ? scheme + 3 : 0;
        var authority = text.AsSpan(authorityStart);
        // Up to the query: a password may hold an unescaped '/', and hiding a path's '@' in a message costs nothing.
        var end = authority.IndexOfAny('?', '#');
        var at = (end < 0 ? authority : authority[..end]).LastIndexOf('@');
        return at < 0 ? text : string.Concat(text.AsSpan(0, authorityStart), "***", authority[at..]);
    }

    /// <summary>
    /// The address the program uses: <paramref name="option"/> when given, else the environment's
    /// <see cref="BaseAddressVariable"/> when set and valid (a bad one is logged and skipped), else the default.
    /// </summary>
    public static Uri Resolve(string? option, string? environment)
    {
        if (option != null)
        {
            return TryParseBaseAddress(option, out var fromOption, out var error) ? fromOption : throw new ArgumentException(error);
        }

        if (!string.IsNullOrWhiteSpace(environment))
        {
            if (TryParseBaseAddress(environment, out var fromEnvironment, out var error))
            {
                return fromEnvironment;
            }

            Log.Warning($"{BaseAddressVariable} is ignored: {error}; events go to {DefaultBaseAddress}.");
        }

        return new Uri(DefaultBaseAddress);
    }
}

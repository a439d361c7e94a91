/*
 * Holds the collector's settings as an immutable record and turns a command line into one. Parse
 * walks the arguments left to right and copies the record with each accepted value, stopping at
 * the first problem; its out parameter tells a help request from a mistake. Listen addresses are
 * settled only after the walk, since two options compete for them. The record also describes where
 * events are stored in words fit for a log, rebuilding a PostgreSQL description from chosen parts
 * so that the password stays out. Range checks live in Parse alone, so code that builds the record
 * directly must supply sensible values itself.
 */
using System.Globalization;
using Npgsql;

namespace Tilewright.EventCollector;

/// <summary>What the client does to a request picked for a fault.</summary>
public enum FaultKind
{
    Status500,
    Status429,
    /// <summary>
    /// A success status, so a client that looks only at the status takes the event as delivered
    /// although it was not stored.
    /// </summary>
    Status204,
    /// <summary>Reset the connection without an answer.</summary>
    Drop,
}

/// <summary>Everything the collector is started with; parsed from the command line or built by a test.</summary>
public sealed record CollectorOptions
{
    /// <summary>
    /// Repeated as a literal in the usage text, so change both together.
    /// </summary>
    public const int DefaultPort = 5080;
    /// <summary>
    /// 65536, the figure the usage text spells out by hand.
    /// </summary>
    public const int DefaultMaxBodyBytes = 64 * 1024;
    public const string PostgresEnvironmentVariable = "TILEWRIGHT_COLLECTOR_POSTGRES";

    /// <summary>Kestrel's listen addresses; loopback only unless the caller says otherwise.</summary>
    public string Urls { get; init; } = $"http://127.0.0.1:{DefaultPort}";

    /// <summary>Folder of the SQLite file; null means the user's data folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Npgsql connection string; when set, events go to PostgreSQL instead of SQLite. A secret.</summary>
    public string? PostgresConnectionString { get; init; }

    public int MaxBodyBytes { get; init; } = DefaultMaxBodyBytes;

    /// <summary>Share of event posts answered with <see cref="FailWith"/> instead of being stored (0..1).</summary>
    public double FailShare { get; init; }

    public FaultKind FailWith { get; init; } = FaultKind.Status500;

    /// <summary>Seed of the fault draws, so a fault test sees the same pattern on every run.</summary>
    public int FailSeed { get; init; } = 1;

    /// <summary>
    /// DoNotVerify returns the path even when the folder does not exist yet; without it the call
    /// would give an empty string and the result would become a relative path.
    /// </summary>
    public static string DefaultDataDirectory =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.DoNotVerify), "tilewright", "collector");

    /// <summary>
    /// Falls back on null only; an empty string set by an initializer would be kept, whereas Parse
    /// refuses a blank folder name.
    /// </summary>
    public string ResolvedDataDirectory => DataDirectory ?? DefaultDataDirectory;

    public const string Usage =
        """
        Tilewright event collector: receives the game's analytics events over HTTP and stores them.

        usage: dotnet run --project tools/EventCollector -- [options]

          --port N              listen on http://127.0.0.1:N (default 5080)
          --urls URLS           listen addresses instead, e.g. http://127.0.0.1:6000 (semicolon-separated)
          --data DIR            folder of the SQLite file events.db (default: the user's data folder/tilewright/collector)
          --postgres CONN       store in PostgreSQL instead (an Npgsql connection string; the environment variable
                                TILEWRIGHT_COLLECTOR_POSTGRES does the same and keeps the password off the command line)
          --max-body BYTES      largest accepted event body (default 65536)
          --fail-share X        answer a share X (0..1) of event posts with a fault instead of storing them
          --fail-with KIND      the fault: 500, 429, 204 or drop (reset the connection); default 500
          --fail-seed N         seed of the fault draws (default 1)
          --help                this text
        """;

    /// <summary>The options that take a value, as the usage text lists them.</summary>
    public static readonly IReadOnlyList<string> ValueOptions =
        ["--port", "--urls", "--data", "--postgres", "--max-body", "--fail-share", "--fail-with", "--fail-seed"];

    /// <summary>Parses the command line. Returns null with a message for the user when it is wrong.</summary>
    public static CollectorOptions? Parse(IReadOnlyList<string> args, Func<string, string?> environment,
        out string? error)
    {
        // Three outcomes: options with a null error, null with an empty error for help, and null
        // with a message for a mistake. RunAsync picks the output stream and exit code from the
        // error's length, so help must keep the empty string.
        error = null;
        // The environment is read first so that a later --postgres replaces it. A blank variable
        // counts as unset and leaves SQLite in use.
        var options = new CollectorOptions { PostgresConnectionString = NullIfEmpty(environment(PostgresEnvironmentVariable)) };
        // Kept apart from the options until the loop ends, so that giving both is noticed in
        // either order.
        string? urls = null;
        int? port = null;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Help counts only where the walk reaches it: "--port x --help" reports the bad port,
            // and "--data --help" takes "--help" as the folder name.
            if (name is "--help" or "-h")
            {
                error = "";
                return null;
            }

            if (!name.StartsWith("--", StringComparison.Ordinal))
            {
                error = $"unexpected argument \"{name}\"";
                return null;
            }

            // Checked before looking for a value, so a misspelt last option is reported as unknown
            // rather than as lacking a value. The match is case-sensitive.
            if (!ValueOptions.Contains(name))
            {
                error = $"unknown option {name} (the options are {string.Join(", ", ValueOptions)} and --help)";
                return null;
            }

            if (i + 1 >= args.Count)
            {
                error = $"{name} needs a value";
                return null;
            }

            // Steps past the value so the next round starts at an option name. The value may
            // itself begin with dashes, and a repeated option overwrites the earlier one.
            var value = args[++i];
            switch (name)
            {
                case "--port":
                    // NumberStyles.None takes digits only: "+80", " 80" and "8,080" are all
                    // refused, as is 0.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var p) || p is < 1 or > 65535)
                    {
                        error = $"--port: \"{value}\" is not a port number (1-65535)";
                        return null;
                    }

                    port = p;
                    break;
                case "--urls":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = "--urls: empty";
                        return null;
                    }

                    urls = value;
                    break;
                case "--data":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = "--data: empty folder name";
                        return null;
                    }

                    options = options with { DataDirectory = value };
                    break;
                case "--postgres":
                    try
                    {
                        // Built only to see whether the string parses; the options keep the text
                        // as given.
                        _ = new NpgsqlConnectionStringBuilder(value);
                    }
                    catch (ArgumentException)
                    {
                        // The value itself is not echoed: it may hold a password.
                        error = "--postgres: not a valid connection string (e.g. \"Host=127.0.0.1;Username=collector;Database=events\")";
                        return null;
                    }

                    options = options with { PostgresConnectionString = value };
                    break;
                case "--max-body":
                    // Values above int.MaxValue fail the parse and get the same message as those
                    // under 1024.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var max) || max < 1024)
                    {
                        error = $"--max-body: \"{value}\" is not a size in bytes of at least 1024";
                        return null;
                    }

                    options = options with { MaxBodyBytes = max };
                    break;
                case "--fail-share":
                    // NaN needs its own test because both comparisons are false for it. Infinity
                    // falls to the range check, "5e-1" is accepted as 0.5, and "0,5" is refused
                    // whatever the machine's culture.
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var share)
                        || double.IsNaN(share) || share < 0 || share > 1)
                    {
                        error = $"--fail-share: \"{value}\" is not a share between 0 and 1";
                        return null;
                    }

                    options = options with { FailShare = share };
                    break;
                case "--fail-with":
                    var kind = ParseFault(value);
                    if (kind is null)
                    {
                        error = $"--fail-with: \"{value}\" is not one of 500, 429, 204, drop";
                        return null;
                    }

                    options = options with { FailWith = kind.Value };
                    break;
                case "--fail-seed":
                    // A sign is allowed here, so -7 is a valid seed.
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                    {
                        error = $"--fail-seed: \"{value}\" is not a whole number";
                        return null;
                    }

                    options = options with { FailSeed = seed };
                    break;
                default:
                    // Reached only when a name is added to ValueOptions without a case here: a
                    // programming error, hence an exception and not a message for the user.
                    throw new InvalidOperationException($"{name} is listed as an option but not parsed");
            }
        }

        if (urls is not null && port is not null)
        {
            error = "give either --urls or --port, not both";
            return null;
        }

        // With neither option given, Urls keeps its loopback default.
        if (urls is not null)
            options = options with { Urls = urls };
        else if (port is not null)
            options = options with { Urls = $"http://127.0.0.1:{port.Value}" };
        return options;
    }

    /// <summary>
    /// Ignores case and surrounding blanks, so " Drop " gives Drop; null means unknown and leaves
    /// the wording of the error to the caller.
    /// </summary>
    public static FaultKind? ParseFault(string value) => value.Trim().ToLowerInvariant() switch
    {
        "500" => FaultKind.Status500,
        "429" => FaultKind.Status429,
        "204" => FaultKind.Status204,
        "drop" => FaultKind.Drop,
        _ => null,
    };

    /// <summary>Where the events go, fit for a log line: a PostgreSQL connection is named without its password.</summary>
    public string DescribeStorage()
    {
        // The connection string decides alone: when it is set, DataDirectory plays no part.
        if (PostgresConnectionString is null)
            return $"SQLite file {Path.Combine(ResolvedDataDirectory, SqliteEventStore.FileName)}";
        return $"PostgreSQL {DescribePostgres(PostgresConnectionString)}";
    }

    /// <summary>Host, port, database and user of a connection string; never its password or other settings.</summary>
    public static string DescribePostgres(string connectionString)
    {
        // A string from the environment reaches this point without the parse check that --postgres
        // makes, so a malformed one must give a description here and not an exception.
        try
        {
            var b = new NpgsqlConnectionStringBuilder(connectionString);
            return $"host {b.Host ?? "(default)"} port {b.Port} database {b.Database ?? "(default)"} user {b.Username ?? "(default)"}";
        }
        catch (ArgumentException)
        {
            return "(unreadable connection string)";
        }
    }

    /// <summary>
    /// Whitespace alone also becomes null, not just the empty string.
    /// </summary>
    private static string? NullIfEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}

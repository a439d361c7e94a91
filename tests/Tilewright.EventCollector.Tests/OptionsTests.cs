/*
 * Checks how command-line arguments and one environment variable become CollectorOptions, and that
 * a PostgreSQL password stays out of error messages, the storage description and the log. Most
 * tests call CollectorOptions.Parse with a lookup delegate in place of the real environment, so
 * the machine's own variables play no part. Parse returns null when it refuses its input and gives
 * the reason in its out parameter. The last two tests start a collector, one against a port where
 * nothing listens and one against a real server.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Npgsql;

namespace Tilewright.EventCollector.Tests;

public sealed class OptionsTests
{
    /// <summary>
    /// Only the PostgreSQL variable gets an answer; other names look unset. The error is thrown
    /// away, so this helper suits input that is expected to parse.
    /// </summary>
    private static CollectorOptions? Parse(string? postgresVariable, params string[] args) =>
        CollectorOptions.Parse(args, name => name == CollectorOptions.PostgresEnvironmentVariable ? postgresVariable : null, out _);

    [Fact]
    public void Defaults_listen_on_loopback_port_5080_with_sqlite_and_no_faults()
    {
        var o = Parse(null)!;
        Assert.Equal("http://127.0.0.1:5080", o.Urls);
        Assert.Null(o.PostgresConnectionString);
        Assert.Equal(0, o.FailShare);
        Assert.StartsWith("SQLite file ", o.DescribeStorage(), StringComparison.Ordinal);
    }

    [Fact]
    public void Options_set_what_they_name()
    {
        // The seed of -7 shows that a value may begin with a dash without being taken for the next
        // option.
        var o = Parse(null, "--port", "6001", "--data", "/tmp/x", "--fail-share", "0.3", "--fail-with", "drop",
            "--fail-seed", "-7", "--max-body", "4096", "--postgres", "Host=127.0.0.1;Database=ev")!;
        Assert.Equal("http://127.0.0.1:6001", o.Urls);
        Assert.Equal("/tmp/x", o.DataDirectory);
        // The share is compared exactly, which holds because 0.3 parsed from text and 0.3 in the
        // source give the same double.
        Assert.Equal((0.3, FaultKind.Drop, -7, 4096), (o.FailShare, o.FailWith, o.FailSeed, o.MaxBodyBytes));
        Assert.Equal("Host=127.0.0.1;Database=ev", o.PostgresConnectionString);
        Assert.Equal("http://[::1]:7000", Parse(null, "--urls", "http://[::1]:7000")!.Urls);
        Assert.Equal("Host=db", Parse("Host=db")!.PostgresConnectionString);
    }

    /// <summary>
    /// Each row is an option, a bad value and a text the message must hold. NaN has its own row
    /// because it fails every ordered comparison, so a test for "below 0 or above 1" alone would
    /// let it pass.
    /// </summary>
    [Theory]
    [InlineData("--port", "0", "--port")]
    [InlineData("--port", "http", "--port")]
    [InlineData("--fail-share", "1.5", "--fail-share")]
    [InlineData("--fail-share", "NaN", "--fail-share")]
    [InlineData("--fail-with", "503", "--fail-with")]
    [InlineData("--max-body", "10", "--max-body")]
    [InlineData("--postgres", "Host=a;Nonsense Key=1;Password=hunter2", "--postgres")]
    [InlineData("--colour", "red", "unknown option --colour")]
    public void A_bad_option_is_refused_with_a_message_that_names_it(string name, string value, string message)
    {
        Assert.Null(CollectorOptions.Parse([name, value], _ => null, out var error));
        Assert.Contains(message, error, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first string is the option to be reported, the rest the command line. The rows cover an
    /// unknown option at the end, one followed by another option, one that differs from --port only
    /// in case, and one that is just the beginning of known names.
    /// </summary>
    [Theory]
    [InlineData("--colour", "--colour")]
    [InlineData("--verbose", "--port", "6001", "--verbose")]
    [InlineData("--Port", "--data", "/tmp/x", "--Port", "6001")]
    [InlineData("--fail", "--fail", "0.5")]
    public void An_unknown_option_is_called_unknown_with_or_without_a_value_and_the_known_ones_are_listed(
        string unknown, params string[] args)
    {
        Assert.Null(CollectorOptions.Parse(args, _ => null, out var error));
        // The space after the name pins its end, so --fail cannot be satisfied by a message about
        // --fail-share.
        Assert.StartsWith($"unknown option {unknown} ", error, StringComparison.Ordinal);
        Assert.DoesNotContain("needs a value", error, StringComparison.Ordinal);
        // Every option of the usage text is named.
        var known = Regex.Matches(CollectorOptions.Usage, @"^\s+(--[a-z-]+)", RegexOptions.Multiline)
            .Select(m => m.Groups[1].Value).ToArray();
        // Assert.All passes on an empty list, so a pattern that no longer matched the usage text
        // would go unnoticed without this count.
        Assert.True(known.Length >= 9, string.Join(" ", known));
        Assert.All(known, k => Assert.Contains(k, error, StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_value_and_both_port_and_urls_are_refused()
    {
        Assert.Null(CollectorOptions.Parse(["--port"], _ => null, out var missing));
        Assert.Equal("--port needs a value", missing);
        Assert.Null(CollectorOptions.Parse(["--port", "1", "--urls", "http://127.0.0.1:2"], _ => null, out var both));
        Assert.Contains("not both", both, StringComparison.Ordinal);
    }

    [Fact]
    public void The_storage_is_described_without_the_password()
    {
        var o = new CollectorOptions { PostgresConnectionString = "Host=db.local;Port=6543;Database=ev;Username=col;Password=hunter2" };
        var text = o.DescribeStorage();
        Assert.Equal("PostgreSQL host db.local port 6543 database ev user col", text);
    }

    [Fact]
    public async Task An_unreachable_postgres_stops_the_start_with_a_message_without_the_password()
    {
        // Port 0 lets the system pick a free port, which is then given up so that a connection to
        // it is refused.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop(); // nothing listens there now
        var options = new CollectorOptions
        {
            Urls = "http://127.0.0.1:0",
            PostgresConnectionString = $"Host=127.0.0.1;Port={port};Username=x;Password=hunter2;Timeout=3",
        };
        var log = new CapturedLog();
        // ThrowsAsync wants exactly this type; a derived one such as PostgresException, which
        // reports an error sent by a server, would fail the test.
        var e = await Assert.ThrowsAsync<NpgsqlException>(() => CollectorHost.StartAsync(options, log));
        // ToString also covers inner exceptions and the stack trace, not just the message.
        Assert.DoesNotContain("hunter2", e.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(log.Lines, l => l.Contains("hunter2", StringComparison.Ordinal));
    }

    [Theory]
    [OnPostgres]
    public async Task The_start_log_names_postgres_without_the_password(StoreKind kind)
    {
        // This store only supplies the server's host, port and password; the collector below gets
        // a schema of its own on the same server.
        await using var store = await TestStore.CreateAsync(kind);
        var b = new NpgsqlConnectionStringBuilder(store.Options.PostgresConnectionString);
        // The last check needs a password to search for, so a server set up without one is
        // reported here in clear words.
        Assert.False(string.IsNullOrEmpty(b.Password), "the throwaway cluster is started with a password");
        await using var c = await TestCollector.StartAsync(kind);
        var start = Assert.Single(c.Log.Lines, l => l.Contains("Event collector listening on", StringComparison.Ordinal));
        Assert.Contains($"PostgreSQL host {b.Host} port {b.Port}", start, StringComparison.Ordinal);
        Assert.DoesNotContain(c.Log.Lines, l => l.Contains(b.Password!, StringComparison.Ordinal));
    }
}

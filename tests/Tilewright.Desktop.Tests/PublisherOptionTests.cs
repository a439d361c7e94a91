namespace Tilewright.Desktop.Tests;

/// <summary>The command line's publisher address, and the environment's.</summary>
public sealed class PublisherOptionTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tw-publisher-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_publisher_address_is_taken_as_given()
    {
        Assert.Equal("http://10.0.0.5:8080", Options.Parse(new[] { "--publisher-url", "http://10.0.0.5:8080" }).PublisherUrl);
        Assert.Null(Options.Parse(Array.Empty<string>()).PublisherUrl);
    }

    /// <summary>
    /// The cases are a host with no http scheme, a different scheme, and an http address carrying a
    /// query.
    /// </summary>
    [Theory]
    [InlineData("localhost:5080")]
    [InlineData("ftp://host/")]
    [InlineData("http://host/?token=1")]
    public void A_publisher_address_that_is_not_plain_http_stops_the_program_with_a_reason(string text)
    {
        var e = Assert.Throws<ArgumentException>(() => Options.Parse(new[] { "--publisher-url", text }));
        Assert.StartsWith("--publisher-url:", e.Message, StringComparison.Ordinal);
    }

    // The user information of a refused address is never echoed: what is shown in its place, when the address is
    // echoed at all.
    public static TheoryData<string, string?> AddressesWithSecrets => new()
    {
        { "http://user:secret@127.0.0.1:5999", "'http://***@127.0.0.1:5999'" },
        { "https://user:secret@host.example/base/", "'https://***@host.example/base/'" },
        { "http://:secret@host", "'http://***@host'" },
        { "http://user:se/cret@host", "'http://***@host'" },
        { "http://user:secret@ho st", "'http://***@ho st'" },
        { "user:secret@host:5080", null },
    };

    [Theory]
    [MemberData(nameof(AddressesWithSecrets))]
    public void A_password_in_the_publisher_address_on_the_command_line_is_never_echoed(string address, string? shown)
    {
        var e = Assert.Throws<ArgumentException>(() => Options.Parse(new[] { "--publisher-url", address }));

        Assert.StartsWith("--publisher-url:", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("se/cret", e.Message, StringComparison.Ordinal);
        if (shown != null)
        {
            Assert.Contains(shown, e.Message, StringComparison.Ordinal);
        }
    }

    [Theory]
    [MemberData(nameof(AddressesWithSecrets))]
    public void A_password_in_the_publisher_address_from_the_environment_reaches_neither_the_log_nor_standard_error(string address, string? shown)
    {
        var data = Path.Combine(folder, "data");
        var (code, output, errors) = ProgramRun.RunWith(
            new Dictionary<string, string?> { ["TILEWRIGHT_PUBLISHER_URL"] = address },
            TimeSpan.FromSeconds(60),
            "--headless", "--frames", "2", "--data", data);

        Assert.True(code == 0, $"exit code {code}:\n{output}{errors}");
        var log = File.ReadAllText(Path.Combine(data, "tilewright.log"));
        Assert.Contains("TILEWRIGHT_PUBLISHER_URL is ignored", log, StringComparison.Ordinal);
        foreach (var text in new[] { log, output, errors })
        {
            Assert.DoesNotContain("secret", text, StringComparison.Ordinal);
            Assert.DoesNotContain("se/cret", text, StringComparison.Ordinal);
        }

        if (shown != null)
        {
            Assert.Contains(shown, log, StringComparison.Ordinal);
        }
    }
}

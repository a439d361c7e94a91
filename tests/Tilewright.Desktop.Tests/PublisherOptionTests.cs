namespace Tilewright.Desktop.Tests;

/// <summary>The command line's publisher address.</summary>
public sealed class PublisherOptionTests
{
    [Fact]
    public void The_publisher_address_is_taken_as_given()
    {
        Assert.Equal("http://10.0.0.5:8080", Options.Parse(new[] { "--publisher-url", "http://10.0.0.5:8080" }).PublisherUrl);
        Assert.Null(Options.Parse(Array.Empty<string>()).PublisherUrl);
    }

    [Theory]
    [InlineData("localhost:5080")]
    [InlineData("ftp://host/")]
    [InlineData("http://host/?token=1")]
    public void A_publisher_address_that_is_not_plain_http_stops_the_program_with_a_reason(string text)
    {
        var e = Assert.Throws<ArgumentException>(() => Options.Parse(new[] { "--publisher-url", text }));
        Assert.StartsWith("--publisher-url:", e.Message, StringComparison.Ordinal);
    }
}

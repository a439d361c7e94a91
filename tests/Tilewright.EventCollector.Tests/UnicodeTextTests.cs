/*
 * Checks that UnicodeText replaces halves of surrogate pairs, as characters in Clean and also as
 * JSON escapes in CleanJson, and hands back the same string when there is nothing to replace.
 */
namespace Tilewright.EventCollector.Tests;

public sealed class UnicodeTextTests
{
    /// <summary>
    /// In raw literals an escape is six plain characters. Null means the input must come back
    /// unchanged. In the fourth row the first high half is followed by another high half, so it
    /// stands alone while the second forms a pair.
    /// </summary>
    [Theory]
    [InlineData("""{"a":"\ud800"}""", """{"a":"\ufffd"}""")]
    [InlineData("""{"a":"x\uDC00y"}""", """{"a":"x\ufffdy"}""")]
    [InlineData("""{"a":"\udc00\ud800"}""", """{"a":"\ufffd\ufffd"}""")]
    [InlineData("""{"a":"\ud800\ud83e\ude93"}""", """{"a":"\ufffd\ud83e\ude93"}""")]
    [InlineData("""{"\ud800":"\ud800","b":1}""", """{"\ufffd":"\ufffd","b":1}""")]
    // Kept: a whole pair, a backslash that is itself escaped, an escape that is no surrogate, a cut-off escape.
    [InlineData("""{"a":"\ud83e\ude93"}""", null)]
    [InlineData("""{"a":"C:\\ud800\\"}""", null)]
    [InlineData("""{"a":"\u00e9\n"}""", null)]
    [InlineData("""{"a":"\ud8""", null)]
    [InlineData("""\""", null)]
    public void Clean_json_replaces_each_escape_of_half_a_surrogate_pair_and_keeps_the_rest(string json, string? clean)
    {
        Assert.Equal(clean ?? json, UnicodeText.CleanJson(json));
        if (clean is null)
            Assert.Same(json, UnicodeText.CleanJson(json));
    }

    [Fact]
    public void Lone_surrogate_characters_become_the_replacement_character_and_pairs_stay()
    {
        Assert.Equal("a\uFFFDb\uFFFD🪓\uFFFD", UnicodeText.Clean("a\uD800b\uDC00🪓\uD83E"));
        // A half present as a character becomes the replacement character, while one written as an
        // escape becomes an escape.
        Assert.Equal("{\"a\":\"\uFFFD\\ufffd\"}", UnicodeText.CleanJson("{\"a\":\"\uDC00\\ud800\"}"));
        const string fine = "Grünhauer 猛 🪓";
        Assert.Same(fine, UnicodeText.Clean(fine));
    }
}

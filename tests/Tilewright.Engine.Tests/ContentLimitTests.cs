/*
 * Feeds the content parser and library extreme or damaged input and checks that it is refused with
 * a ContentSyntaxException or an error text that names the line. Some tests build text in memory
 * for ContentNode.Parse; others write files under a temporary root and go through ContentLibrary.
 * The two property tests damage the real Level0 scene at random places and share ParsesOrRefuses,
 * which lets any other kind of exception through so that it fails the test.
 */
using System.Text;
using FsCheck;
using FsCheck.Xunit;

namespace Tilewright.Engine.Tests;

/// <summary>Content that is hostile or broken: too deep, too big, not finite, ambiguous, damaged.</summary>
public sealed class ContentLimitTests : IDisposable
{
    /// <summary>
    /// Read on first use and then kept, so the hundreds of property runs share one read and the
    /// other tests do not need the real content folder.
    /// </summary>
    private static readonly Lazy<string> Level0 = new(() =>
        File.ReadAllText(Path.Combine(ContentLibrary.FindRoot()!, "scenes", "Level0.json")));

    private readonly string root = Path.Combine(Path.GetTempPath(), "tw-limits-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The library expects scenes and templates under its root, so both folders exist before a test
    /// writes to them.
    /// </summary>
    public ContentLimitTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        World.Current = new World();
        Log.RemoveConsole();
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData(ContentNode.MaxDepth, true)]
    [InlineData(ContentNode.MaxDepth + 1, false)]
    [InlineData(10_000, false)]
    [InlineData(1_000_000, false)]
    public void Nesting_deeper_than_the_limit_is_refused_with_its_line_instead_of_overflowing_the_stack(int depth, bool accepted)
    {
        // One level per line, so the line of the refusal says where the limit was crossed.
        var text = new StringBuilder();
        // Arrays and objects alternate, so both kinds count towards the depth. Level i opens on
        // line i + 1, which puts the first level past the limit on line MaxDepth + 1. The
        // outermost level is an array, as the accepted case checks.
        for (var i = 0; i < depth; i++)
        {
            text.Append(i % 2 == 0 ? "[\n" : "{\"a\":\n");
        }

        text.Append('1');
        for (var i = depth - 1; i >= 0; i--)
        {
            text.Append(i % 2 == 0 ? ']' : '}');
        }

        if (accepted)
        {
            Assert.Equal(ContentKind.Array, ContentNode.Parse(text.ToString()).Kind);
            return;
        }

        var refused = Assert.Throws<ContentSyntaxException>(() => ContentNode.Parse(text.ToString()));
        Assert.Contains($"deeper than {ContentNode.MaxDepth}", refused.Message);
        Assert.Equal(ContentNode.MaxDepth + 1, refused.Line);
    }

    [Fact]
    public void Wide_objects_and_long_arrays_parse_in_one_pass_and_a_repeated_member_is_still_found()
    {
        // Checking every name against all earlier ones would take billions of steps here.
        var wide = "{" + string.Join(",", Enumerable.Range(0, 200_000).Select(i => $"\"m{i}\":{i}")) + "}";
        var node = ContentNode.Parse(wide);
        Assert.Equal(200_000, node.Members.Count);
        Assert.Equal(199_999, node["m199999"]!.Number);

        var repeated = wide[..^1] + ",\n\"m7\":1}";
        var refused = Assert.Throws<ContentSyntaxException>(() => ContentNode.Parse(repeated));
        Assert.Equal("member \"m7\" appears twice", refused.Message);
        Assert.Equal(2, refused.Line);
    }

    [Theory]
    [InlineData("[1e999]")]
    [InlineData("[-1e400]")]
    [InlineData("{\"speed\":\n 2e308}")]
    public void A_number_too_large_to_store_is_refused_with_its_line(string text)
    {
        var refused = Assert.Throws<ContentSyntaxException>(() => ContentNode.Parse(text));
        Assert.Contains("too large", refused.Message);
        Assert.Equal(text.Count(c => c == '\n') + 1, refused.Line);
    }

    [Fact]
    public void A_file_over_the_size_limit_is_refused_before_it_is_read()
    {
        var path = Path.Combine(root, "scenes", "Huge.json");
        // SetLength gives the file its size without writing any text. The stream is closed before
        // the library opens the file.
        using (var file = new FileStream(path, FileMode.Create))
        {
            file.SetLength(ContentNode.MaxLength + 1L);
        }

        var library = new ContentLibrary(root);
        Assert.Null(library.BuildScene(World.Current, "Huge", out var error));
        Assert.Contains("scenes/Huge.json(1)", error);
        Assert.Contains("more than the", error);
        Assert.Throws<ContentSyntaxException>(() => ContentNode.Parse(new string(' ', ContentNode.MaxLength + 1)));
    }

    [Fact]
    public void The_check_reports_missing_required_scenes_and_two_children_of_one_object_with_one_name()
    {
        File.WriteAllText(Path.Combine(root, "scenes", "Level0.json"), """
            { "objects": [ { "name": "Island", "children": [
                { "name": "Gate" },
                { "name": "Tree" },
                { "name": "Gate", "template": "Post" } ] } ] }
            """);
        File.WriteAllText(Path.Combine(root, "templates", "Post.json"), """{ "name": "Post", "children": [ { "name": "Top" } ] }""");
        var library = new ContentLibrary(root);
        library.RequiredScenes.Add(("Level0", "the world list"));
        library.RequiredScenes.Add(("Level1", "the world list"));

        var errors = library.CheckAll().Select(e => e.ToString()).ToList();

        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("Level1") && e.Contains("the world list names the scene 'Level1'"));
        Assert.Contains(errors, e => e.Contains("Level0.json(4): Island/Gate: name: two children of 'Island' are named 'Gate'"));
    }

    /// <summary>Any cut of a real scene file parses whole or is refused with a line; nothing else escapes.</summary>
    [Property(MaxTest = 300)]
    public bool Every_truncation_of_a_scene_is_parsed_or_refused_with_a_line(NonNegativeInt cut)
    {
        var text = Level0.Value;
        // The remainder runs from 0 to the full length, so both the empty text and the whole file
        // can come up.
        return ParsesOrRefuses(text[..(cut.Get % (text.Length + 1))]);
    }

    /// <summary>Any flipped bit of a real scene file, read as the loader reads it, parses or is refused.</summary>
    [Property(MaxTest = 500)]
    public bool Every_bit_flip_of_a_scene_is_parsed_or_refused_with_a_line(NonNegativeInt position, byte bit)
    {
        var bytes = Encoding.UTF8.GetBytes(Level0.Value);
        // The remainders keep the position inside the file and the bit between 0 and 7: 11 gives
        // bit 3, which flips 0x08. The result may not be valid UTF-8; decoding then puts
        // replacement characters in its place instead of throwing.
        bytes[position.Get % bytes.Length] ^= (byte)(1 << (bit % 8));
        return ParsesOrRefuses(Encoding.UTF8.GetString(bytes));
    }

    private static bool ParsesOrRefuses(string text)
    {
        try
        {
            ContentNode.Parse(text);
            return true;
        }
        catch (ContentSyntaxException e)
        {
            // The line must lie inside the text: with two line breaks, 1 to 3 are allowed. An
            // empty message fails as well.
            return e.Line >= 1 && e.Line <= text.Count(c => c == '\n') + 1 && e.Message.Length > 0;
        }
    }
}

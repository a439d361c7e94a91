/*
 * Turns JSON text into a tree of nodes that remember their lines, and defines the two forms a
 * fault takes. Parse checks the length and hands the text to a recursive-descent Parser, whose
 * methods share one position, line counter and nesting depth and move forward through the text.
 * The first syntax fault ends parsing with a ContentSyntaxException that carries the line.
 * ContentError is the collected form, a plain value that can be compared and printed.
 */
using System.Globalization;
using System.Text;

namespace Tilewright.Engine;

/// <summary>Kinds of value in a content file.</summary>
public enum ContentKind
{
    Null,
    Bool,
    Number,
    String,
    Array,
    Object,
}

/// <summary>A value read from a content file, with the line it stands on so faults can point at it.</summary>
public sealed class ContentNode
{
    /// <summary>
    /// Private, so nodes come from the nested Parser alone and their kind always matches the value
    /// it sets.
    /// </summary>
    private ContentNode(ContentKind kind, int line)
    {
        Kind = kind;
        Line = line;
    }

    public ContentKind Kind { get; }

    public int Line { get; }

    /// <summary>
    /// The value properties hold defaults when Kind is another one: false, 0, an empty string or an
    /// empty list. Check Kind first, since a default looks like a real value.
    /// </summary>
    public bool Bool { get; private init; }

    public double Number { get; private init; }

    public string Text { get; private init; } = "";

    public IReadOnlyList<ContentNode> Items { get; private init; } = Array.Empty<ContentNode>();

    /// <summary>Members of an object, in file order.</summary>
    public IReadOnlyList<KeyValuePair<string, ContentNode>> Members { get; private init; } = Array.Empty<KeyValuePair<string, ContentNode>>();

    /// <summary>
    /// Scans the members in order with an exact, case-sensitive match. A missing member gives a C#
    /// null, while a member written as null gives a node of kind Null; a node that is not an object
    /// has no members and gives null.
    /// </summary>
    public ContentNode? this[string member]
    {
        get
        {
            foreach (var pair in Members)
            {
                if (pair.Key == member)
                {
                    return pair.Value;
                }
            }

            return null;
        }
    }

    /// <summary>
    /// Meant for messages, not for writing JSON back: text is not escaped again, and arrays and
    /// objects are merely named.
    /// </summary>
    public override string ToString() => Kind switch
    {
        ContentKind.Null => "null",
        ContentKind.Bool => Bool ? "true" : "false",
        ContentKind.Number => Number.ToString(CultureInfo.InvariantCulture),
        ContentKind.String => "\"" + Text + "\"",
        ContentKind.Array => "an array",
        _ => "an object",
    };

    /// <summary>Deepest nesting of arrays and objects a content file may have; deeper is refused, not recursed into.</summary>
    public const int MaxDepth = 64;

    /// <summary>Largest content file, in characters; a bigger one is refused before it is parsed.</summary>
    public const int MaxLength = 16 * 1024 * 1024;

    /// <summary>
    /// Parses JSON text (comments with // are allowed, as are trailing commas) into nodes, in time linear in its length.
    /// </summary>
    /// <exception cref="ContentSyntaxException">The text is not well-formed, nests deeper than <see cref="MaxDepth"/>
    /// or is longer than <see cref="MaxLength"/>.</exception>
    public static ContentNode Parse(string text)
    {
        // The limit is 16,777,216 characters, and a text of exactly that length still passes.
        if (text.Length > MaxLength)
        {
            throw new ContentSyntaxException(1, $"the file has {text.Length} characters, more than the {MaxLength} a content file may have");
        }

        return new Parser(text).ParseDocument();
    }

    private sealed class Parser
    {
        // Objects with more members than this check names for repeats through a set instead of a scan.
        private const int ScanLimit = 8;

        private readonly string text;
        private int pos;
        /// <summary>
        /// Moves on in SkipSpace as newlines are passed; the other methods rely on it for nodes and
        /// faults.
        /// </summary>
        private int line = 1;
        private int depth;

        public Parser(string text) => this.text = text;

        public ContentNode ParseDocument()
        {
            var node = ParseValue();
            SkipSpace();
            if (pos < text.Length)
            {
                throw Fail("unexpected text after the end of the document");
            }

            return node;
        }

        private ContentNode ParseValue()
        {
            SkipSpace();
            if (pos >= text.Length)
            {
                throw Fail("unexpected end of file");
            }

            var c = text[pos];
            var at = line;
            switch (c)
            {
                case '{' or '[':
                    // Depth counts the containers already open, so 64 nested brackets pass and the
                    // 65th is refused before it recurses, which bounds the use of the call stack.
                    if (depth >= MaxDepth)
                    {
                        throw Fail($"arrays and objects nest deeper than {MaxDepth} levels");
                    }

                    depth++;
                    var nested = c == '{' ? ParseObject() : ParseArray();
                    depth--;
                    return nested;
                case '"':
                    return new ContentNode(ContentKind.String, at) { Text = ParseString() };
                // Match moves past the word when it succeeds and leaves the position alone when it
                // fails, so a misspelt "tru" reaches the default case and is reported as an
                // unexpected 't'.
                case 't' when Match("true"):
                    return new ContentNode(ContentKind.Bool, at) { Bool = true };
                case 'f' when Match("false"):
                    return new ContentNode(ContentKind.Bool, at) { Bool = false };
                case 'n' when Match("null"):
                    return new ContentNode(ContentKind.Null, at);
                default:
                    if (c == '-' || char.IsAsciiDigit(c))
                    {
                        return new ContentNode(ContentKind.Number, at) { Number = ParseNumber() };
                    }

                    throw Fail($"unexpected character '{c}'");
            }
        }

        private ContentNode ParseObject()
        {
            // Taken before the members are read, because they can move the line on; the node
            // points at its opening brace.
            var at = line;
            pos++;
            var members = new List<KeyValuePair<string, ContentNode>>();
            HashSet<string>? names = null;
            while (true)
            {
                SkipSpace();
                // Testing for the brace at the top of the loop accepts both an empty object and a
                // trailing comma: after the comma in {"a":1,} the loop comes back here and ends. A
                // lone comma, as in {,}, fails the quote test below.
                if (Peek() == '}')
                {
                    pos++;
                    return new ContentNode(ContentKind.Object, at) { Members = members };
                }

                if (Peek() != '"')
                {
                    throw Fail("expected a member name in double quotes");
                }

                var keyLine = line;
                var key = ParseString();
                if (IsRepeated(members, ref names, key))
                {
                    line = keyLine;
                    throw Fail($"member \"{key}\" appears twice");
                }

                SkipSpace();
                Expect(':');
                members.Add(new(key, ParseValue()));
                SkipSpace();
                if (Peek() == ',')
                {
                    pos++;
                }
                else if (Peek() != '}')
                {
                    throw Fail("expected ',' or '}'");
                }
            }
        }

        /// <summary>
        /// Must run before the key is added to members, or the key would be found as its own
        /// repeat. The first eight keys are compared by scanning; the ninth finds eight members and
        /// builds the set, which keeps large objects from taking quadratic time.
        /// </summary>
        private static bool IsRepeated(List<KeyValuePair<string, ContentNode>> members, ref HashSet<string>? names, string key)
        {
            if (names == null && members.Count < ScanLimit)
            {
                foreach (var existing in members)
                {
                    if (existing.Key == key)
                    {
                        return true;
                    }
                }

                return false;
            }

            names ??= new HashSet<string>(members.Select(m => m.Key), StringComparer.Ordinal);
            // Add both tests and records the key, so the set keeps up with members without being
            // rebuilt.
            return !names.Add(key);
        }

        private ContentNode ParseArray()
        {
            var at = line;
            pos++;
            var items = new List<ContentNode>();
            while (true)
            {
                SkipSpace();
                if (Peek() == ']')
                {
                    pos++;
                    return new ContentNode(ContentKind.Array, at) { Items = items };
                }

                // At the end of the text Peek gives '\0', which is not a bracket, so ParseValue is
                // reached and reports the unexpected end of file.
                items.Add(ParseValue());
                SkipSpace();
                if (Peek() == ',')
                {
                    pos++;
                }
                else if (Peek() != ']')
                {
                    throw Fail("expected ',' or ']'");
                }
            }
        }

        /// <summary>
        /// Expects the position to be on the opening quote and leaves it just after the closing
        /// one. A raw newline is refused, so a string cannot cross lines and the line counter needs
        /// no update here.
        /// </summary>
        private string ParseString()
        {
            pos++;
            var sb = new StringBuilder();
            while (true)
            {
                if (pos >= text.Length || text[pos] == '\n')
                {
                    throw Fail("unterminated string");
                }

                var c = text[pos++];
                if (c == '"')
                {
                    return sb.ToString();
                }

                if (c != '\\')
                {
                    sb.Append(c);
                    continue;
                }

                if (pos >= text.Length)
                {
                    throw Fail("unterminated string");
                }

                var e = text[pos++];
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u' when pos + 4 <= text.Length &&
                                  ushort.TryParse(text.AsSpan(pos, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var code):
                        sb.Append((char)code);
                        pos += 4;
                        break;
                    default:
                        throw Fail($"unknown escape '\\{e}'");
                }
            }
        }

        private double ParseNumber()
        {
            var start = pos;
            if (Peek() == '-')
            {
                pos++;
            }

            // Gathers anything that could belong to a number and leaves the judging to TryParse,
            // so 1-2 is refused as one bad number instead of being split after the 1.
            while (pos < text.Length && (char.IsAsciiDigit(text[pos]) || text[pos] is '.' or 'e' or 'E' or '+' or '-'))
            {
                pos++;
            }

            if (!double.TryParse(text.AsSpan(start, pos - start), NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
            {
                throw Fail($"bad number '{text[start..pos]}'");
            }

            // A value such as 1e999 parses to infinity instead of failing, so it has to be caught
            // separately.
            if (!double.IsFinite(value))
            {
                throw Fail($"the number '{text[start..pos]}' is too large to be stored");
            }

            return value;
        }

        private bool Match(string word)
        {
            // Compares in place without cutting out a substring; a text that ends before the word
            // does counts as a mismatch.
            if (string.CompareOrdinal(text, pos, word, 0, word.Length) != 0)
            {
                return false;
            }

            pos += word.Length;
            return true;
        }

        private void Expect(char c)
        {
            if (Peek() != c)
            {
                throw Fail($"expected '{c}'");
            }

            pos++;
        }

        /// <summary>
        /// The '\0' at the end of the text matches none of the punctuation that callers test for,
        /// so they need no bounds check of their own.
        /// </summary>
        private char Peek() => pos < text.Length ? text[pos] : '\0';

        private void SkipSpace()
        {
            while (pos < text.Length)
            {
                var c = text[pos];
                if (c == '\n')
                {
                    line++;
                    pos++;
                }
                else if (char.IsWhiteSpace(c))
                {
                    // A carriage return counts as plain space, so a Windows line ending raises the
                    // line once, by its '\n'.
                    pos++;
                }
                else if (c == '/' && pos + 1 < text.Length && text[pos + 1] == '/')
                {
                    // Stops on the newline without consuming it, so that the next pass of the
                    // outer loop counts the line.
                    while (pos < text.Length && text[pos] != '\n')
                    {
                        pos++;
                    }
                }
                else
                {
                    return;
                }
            }
        }

        private ContentSyntaxException Fail(string message) => new(line, message);
    }
}

/// <summary>A content file that is not well-formed.</summary>
public sealed class ContentSyntaxException : Exception
{
    public ContentSyntaxException(int line, string message)
        : base(message) => Line = line;

    public int Line { get; }
}

/// <summary>One fault found in a content file, printed the way a compiler prints one.</summary>
public sealed record ContentError(string File, int Line, string ObjectPath, string Field, string Message)
{
    /// <summary>
    /// Empty parts print as "-" to keep the columns in place, as in content/scenes/town.json(12):
    /// Door: -: message. Equality comes from the record and covers all five values, which is what
    /// lets CheckAll remove repeats.
    /// </summary>
    public override string ToString() => $"{File}({Line}): {(ObjectPath.Length == 0 ? "-" : ObjectPath)}: {(Field.Length == 0 ? "-" : Field)}: {Message}";
}

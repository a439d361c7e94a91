/*
 * Turns a value into save text by one recursive walk: SerializeAs starts it and catches its
 * failures, and Write hands each value to the writer for its shape, which calls Write again for
 * elements, entries and members. SaveTypeShape decides the shape here and in EasyDeserializer, so
 * a form changed here must stay one the reader accepts. The text grows in a StringBuilder made for
 * each call, and one value that cannot be written fails the whole call.
 */
namespace Tilewright.Game.App.Save;

using System.Collections;
using System.Globalization;
using System.Text;
using Tilewright.Engine;

/// <summary>Writes save records as compact, pure-ASCII JSON.</summary>
public static class EasySerializer
{
    // Deep enough for any record; a reference cycle stops here instead of overflowing the stack.
    private const int MaxDepth = 64;

    /// <summary>Compact JSON of <paramref name="value"/> as its declared type; the empty string when it cannot be written.</summary>
    public static string Serialize<T>(T value) => SerializeAs(value, typeof(T));

    /// <summary>Compact JSON of <paramref name="value"/> as its run-time type; the empty string when it cannot be written.</summary>
    public static string SerializeObj(object? value) => SerializeAs(value, value?.GetType() ?? typeof(object));

    /// <summary>
    /// Null is written as the text null, so an empty result means failure alone. The text is
    /// returned only after the whole walk, so an exception deep inside drops the half-written JSON.
    /// </summary>
    private static string SerializeAs(object? value, Type type)
    {
        try
        {
            var text = new StringBuilder();
            Write(text, value, type, 0);
            return text.ToString();
        }
        catch (Exception ex)
        {
            Log.Error($"Could not write {type.Name} as save data: {ex.Message}");
            return "";
        }
    }

    private static void Write(StringBuilder text, object? value, Type declared, int depth)
    {
        if (value is null)
        {
            text.Append("null");
            return;
        }

        // The root has depth 0, so a value at depth 64 is still written and a non-null one at 65
        // throws. SerializeAs can catch this exception; it could not catch a real stack overflow.
        if (depth > MaxDepth)
        {
            throw new InvalidOperationException($"{declared.Name} nests deeper than {MaxDepth} levels; does it refer to itself?");
        }

        // The declared type decides, so an object of a derived class held in a member of its base
        // type is written with the base type's members.
        var shape = SaveTypeShape.Of(declared);
        if (shape.Kind is SaveTypeKind.Dynamic or SaveTypeKind.Nullable)
        {
            // Neither kind has a case below, so the run-time type picks one: an int? holding 5 is
            // boxed as a plain int and goes to the Integer case.
            shape = SaveTypeShape.Of(value.GetType());
        }

        switch (shape.Kind)
        {
            case SaveTypeKind.Bool:
                text.Append((bool)value ? "true" : "false");
                break;
            case SaveTypeKind.Integer:
            case SaveTypeKind.Decimal:
                text.Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
                break;
            case SaveTypeKind.Float:
                // The text is made from the float itself; the widened double serves only the tests
                // for NaN and infinity. Formatted as a double, 0.1f would come out as
                // 0.10000000149011612.
                WriteReal(text, (float)value, ((float)value).ToString(CultureInfo.InvariantCulture));
                break;
            case SaveTypeKind.Double:
                WriteReal(text, (double)value, ((double)value).ToString(CultureInfo.InvariantCulture));
                break;
            case SaveTypeKind.Char:
                WriteString(text, value.ToString()!);
                break;
            case SaveTypeKind.String:
                WriteString(text, (string)value);
                break;
            case SaveTypeKind.Enum:
                // Combined flags give one string such as "A, B", which the reader's Enum.TryParse
                // takes apart again.
                WriteString(text, value.ToString()!);
                break;
            case SaveTypeKind.Array:
            case SaveTypeKind.Collection:
                WriteArray(text, (IEnumerable)value, shape.ElementType!, depth);
                break;
            case SaveTypeKind.Dictionary:
                WriteDictionary(text, value, shape, depth);
                break;
            case SaveTypeKind.Record:
                WriteRecord(text, value, shape, depth);
                break;
            default:
                throw new NotSupportedException($"{value.GetType().Name} cannot be saved.");
        }
    }

    private static void WriteReal(StringBuilder text, double value, string shortest)
    {
        // JSON has no literal for these; they are kept as the names the reader accepts back.
        if (double.IsNaN(value))
        {
            text.Append("\"NaN\"");
        }
        else if (double.IsPositiveInfinity(value))
        {
            text.Append("\"Infinity\"");
        }
        else if (double.IsNegativeInfinity(value))
        {
            text.Append("\"-Infinity\"");
        }
        else
        {
            text.Append(shortest);
        }
    }

    private static void WriteArray(StringBuilder text, IEnumerable items, Type elementType, int depth)
    {
        text.Append('[');
        var first = true;
        foreach (var item in items)
        {
            if (!first)
            {
                text.Append(',');
            }

            first = false;
            Write(text, item, elementType, depth + 1);
        }

        text.Append(']');
    }

    private static void WriteDictionary(StringBuilder text, object value, SaveTypeShape shape, int depth)
    {
        // Enumerating through the non-generic interface is what yields DictionaryEntry items,
        // whatever the key and value types are.
        if (value is not IDictionary dictionary)
        {
            throw new NotSupportedException($"{value.GetType().Name} cannot be saved: it is not an IDictionary.");
        }

        var valueType = shape.ElementType!;
        var first = true;
        // String keys can be JSON member names. Other keys need the pair form, which keeps their
        // own JSON type: key 3 with value true becomes [{"Key":3,"Value":true}].
        if (shape.KeyType == typeof(string))
        {
            text.Append('{');
            foreach (DictionaryEntry entry in dictionary)
            {
                if (!first)
                {
                    text.Append(',');
                }

                first = false;
                WriteString(text, (string)entry.Key);
                text.Append(':');
                Write(text, entry.Value, valueType, depth + 1);
            }

            text.Append('}');
            return;
        }

        text.Append('[');
        foreach (DictionaryEntry entry in dictionary)
        {
            if (!first)
            {
                text.Append(',');
            }

            first = false;
            text.Append("{\"Key\":");
            Write(text, entry.Key, shape.KeyType!, depth + 1);
            text.Append(",\"Value\":");
            Write(text, entry.Value, valueType, depth + 1);
            text.Append('}');
        }

        text.Append(']');
    }

    private static void WriteRecord(StringBuilder text, object value, SaveTypeShape shape, int depth)
    {
        text.Append('{');
        var first = true;
        foreach (var member in shape.Members)
        {
            if (!first)
            {
                text.Append(',');
            }

            first = false;
            WriteString(text, member.Name);
            text.Append(':');
            // Null members are written too, because the reader treats the two cases differently: a
            // null is set on the record, while a missing member keeps the value a new record has.
            Write(text, member.Get(value), member.Type, depth + 1);
        }

        text.Append('}');
    }

    // The stored text is ASCII: every character outside it becomes '?', never an escape.
    private static void WriteString(StringBuilder text, string value)
    {
        text.Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"':
                    text.Append("\\\"");
                    break;
                case '\\':
                    text.Append("\\\\");
                    break;
                case '\n':
                    text.Append("\\n");
                    break;
                case '\r':
                    text.Append("\\r");
                    break;
                case '\t':
                    text.Append("\\t");
                    break;
                // JSON forbids raw control characters in strings. The escape needs exactly four
                // hex digits, so character 1 is padded to 0001.
                case < ' ':
                    text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
                // This works on UTF-16 units, so an emoji stored as a surrogate pair becomes two
                // question marks.
                case > '\x7f':
                    text.Append('?');
                    break;
                default:
                    text.Append(c);
                    break;
            }
        }

        text.Append('"');
    }
}

namespace Tilewright.Game.App.Save;

using System.Collections;
using System.Globalization;
using System.Text.Json;
using Tilewright.Engine;

/// <summary>
/// Fills save records from JSON. It is forgiving by design: members the JSON lacks keep the values a new record has,
/// members the record lacks are ignored, and a member whose JSON has the wrong shape is left as it was.
/// </summary>
public static class EasyDeserializer
{
    /// <summary>A <typeparamref name="T"/> filled from <paramref name="text"/>; the default value (logged) when it is not JSON.</summary>
    public static T? Deserialize<T>(string text) => Deserialize(typeof(T), text) is T value ? value : default;

    /// <summary>A <paramref name="type"/> filled from <paramref name="text"/>; the default value (logged) when it is not JSON.</summary>
    public static object? Deserialize(Type type, string text)
    {
        if (TryDeserialize(type, text, out var value, out var error))
        {
            return value;
        }

        Log.Error($"Could not read save data as {type.Name}: {error}");
        return value;
    }

    /// <summary>A <paramref name="type"/> filled from an already parsed JSON value.</summary>
    public static object? Deserialize(Type type, JsonElement value)
    {
        try
        {
            return Fill(type, value, null);
        }
        catch (Exception ex)
        {
            Log.Error($"Could not read save data as {type.Name}: {ex.Message}");
            return DefaultOf(type);
        }
    }

    /// <summary>Like <see cref="Deserialize(Type, string)"/>, but hands the failure to the caller instead of the log.</summary>
    internal static bool TryDeserialize(Type type, string text, out object? value, out string? error) =>
        TryDeserialize(type, text, out value, out error, null);

    /// <summary>
    /// Like <see cref="TryDeserialize(Type, string, out object?, out string?)"/>; in addition every part of the JSON
    /// that was refused (a member of the wrong type, a number out of range, an undefined enumeration value, a whole
    /// value of another shape) is described in <paramref name="problems"/>. The value is filled as far as it fits.
    /// </summary>
    internal static bool TryDeserialize(Type type, string text, out object? value, out string? error, List<string>? problems)
    {
        error = null;
        try
        {
            using var document = JsonDocument.Parse(text);
            value = Fill(type, document.RootElement, problems);
            return true;
        }
        catch (Exception ex)
        {
            error = ex.Message;
            value = DefaultOf(type);
            return false;
        }
    }

    private static object? Fill(Type type, JsonElement json, List<string>? problems)
    {
        if (TryRead(type, json, out var value, problems, ""))
        {
            return value;
        }

        Refused(problems, "", type, json);

        // Nothing matched: a record still comes back new, with its initial values.
        var shape = SaveTypeShape.Of(type);
        return shape.Kind == SaveTypeKind.Record ? shape.Create() : DefaultOf(type);
    }

    private static object? DefaultOf(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

    /// <summary>Notes that <paramref name="json"/> at <paramref name="where"/> could not be read as <paramref name="type"/>.</summary>
    private static void Refused(List<string>? problems, string where, Type type, JsonElement json)
    {
        if (problems == null)
        {
            return;
        }

        var found = Shorten(json.GetRawText());

        var expected = SaveTypeShape.Of(type).Kind switch
        {
            SaveTypeKind.Integer => $"a whole number that fits {type.Name}",
            SaveTypeKind.Enum => $"one of {string.Join(", ", Enum.GetNames(type))}",
            SaveTypeKind.Record => $"an object of {type.Name}",
            SaveTypeKind.Array or SaveTypeKind.Collection => "an array",
            SaveTypeKind.Dictionary => "an object or an array of Key/Value pairs",
            _ => $"a {type.Name}",
        };
        problems.Add($"{(where.Length == 0 ? "the record" : where)}: expected {expected}, found {found}");
    }

    /// <summary>Reads <paramref name="json"/> as <paramref name="type"/>; false when its shape does not fit.</summary>
    private static bool TryRead(Type type, JsonElement json, out object? value) => TryRead(type, json, out value, null, "");

    /// <summary>
    /// Reads <paramref name="json"/> as <paramref name="type"/>; false when its shape does not fit. Parts inside it that
    /// do not fit are left out and noted in <paramref name="problems"/> (when given) by their place <paramref name="where"/>.
    /// </summary>
    private static bool TryRead(Type type, JsonElement json, out object? value, List<string>? problems, string where)
    {
        value = null;
        var shape = SaveTypeShape.Of(type);
        if (json.ValueKind == JsonValueKind.Null)
        {
            return !type.IsValueType || shape.Kind == SaveTypeKind.Nullable;
        }

        switch (shape.Kind)
        {
            case SaveTypeKind.Nullable:
                return TryRead(shape.ElementType!, json, out value, problems, where);
            case SaveTypeKind.Bool:
                return TryReadBool(json, out value);
            case SaveTypeKind.Integer:
                return TryReadInteger(type, json, out value);
            case SaveTypeKind.Float:
                if (TryReadReal(json, out var real, float.Parse))
                {
                    value = real;
                    return true;
                }

                return false;
            case SaveTypeKind.Double:
                if (TryReadReal(json, out var precise, double.Parse))
                {
                    value = precise;
                    return true;
                }

                return false;
            case SaveTypeKind.Decimal:
                if (json.ValueKind == JsonValueKind.Number && json.TryGetDecimal(out var money))
                {
                    value = money;
                    return true;
                }

                return false;
            case SaveTypeKind.Char:
                if (json.ValueKind == JsonValueKind.String && json.GetString() is { Length: 1 } one)
                {
                    value = one[0];
                    return true;
                }

                return false;
            case SaveTypeKind.String:
                if (json.ValueKind == JsonValueKind.String)
                {
                    value = json.GetString();
                    return true;
                }

                return false;
            case SaveTypeKind.Enum:
                return TryReadEnum(type, json, out value);
            case SaveTypeKind.Array:
            case SaveTypeKind.Collection:
                return TryReadCollection(shape, json, out value, problems, where);
            case SaveTypeKind.Dictionary:
                return TryReadDictionary(shape, json, out value, problems, where);
            case SaveTypeKind.Record:
                return TryReadRecord(shape, json, out value, problems, where);
            default:
                return false;
        }
    }

    private static bool TryReadBool(JsonElement json, out object? value)
    {
        value = json.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.String when bool.TryParse(json.GetString(), out var b) => b,
            _ => null,
        };
        return value is not null;
    }

    private static bool TryReadInteger(Type type, JsonElement json, out object? value)
    {
        value = null;
        try
        {
            if (json.ValueKind == JsonValueKind.Number)
            {
                if (json.TryGetInt64(out var whole))
                {
                    value = Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
                }
                else if (json.TryGetUInt64(out var large))
                {
                    value = Convert.ChangeType(large, type, CultureInfo.InvariantCulture);
                }
                else if (json.TryGetDouble(out var real) && double.IsInteger(real))
                {
                    value = Convert.ChangeType(real, type, CultureInfo.InvariantCulture);
                }
            }
            else if (json.ValueKind == JsonValueKind.String && long.TryParse(json.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
            {
                value = Convert.ChangeType(parsed, type, CultureInfo.InvariantCulture);
            }
        }
        catch (OverflowException)
        {
            value = null;
        }

        return value is not null;
    }

    private static bool TryReadReal<TReal>(JsonElement json, out TReal value, Func<string, NumberStyles, IFormatProvider, TReal> parse)
    {
        value = default!;
        string? text = json.ValueKind switch
        {
            // The literal itself, so a float comes back bit for bit rather than through a double.
            JsonValueKind.Number => json.GetRawText(),
            JsonValueKind.String => json.GetString(),
            _ => null,
        };
        if (text is null)
        {
            return false;
        }

        try
        {
            value = parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    private static bool TryReadEnum(Type type, JsonElement json, out object? value)
    {
        value = null;
        if (json.ValueKind == JsonValueKind.String)
        {
            var name = json.GetString();
            if ((Enum.TryParse(type, name, ignoreCase: false, out value) || Enum.TryParse(type, name, ignoreCase: true, out value)) && IsDefinedValue(type, value!))
            {
                return true;
            }

            value = null;
            return false;
        }

        // Numbers are accepted too, for records written before the names were used; but only the values the type
        // names: a world 7 that does not exist must not reach the game.
        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var number))
        {
            try
            {
                value = Enum.ToObject(type, number);
            }
            catch (ArgumentException)
            {
                return false;
            }

            if (IsDefinedValue(type, value))
            {
                return true;
            }

            value = null;
        }

        return false;
    }

    /// <summary>A value the enumeration names; for a set of flags, one made only of named flags.</summary>
    private static bool IsDefinedValue(Type type, object value)
    {
        if (Enum.IsDefined(type, value))
        {
            return true;
        }

        if (!type.IsDefined(typeof(FlagsAttribute), false))
        {
            return false;
        }

        var bits = Convert.ToUInt64(value, CultureInfo.InvariantCulture);
        ulong named = 0;
        foreach (var flag in Enum.GetValues(type))
        {
            named |= Convert.ToUInt64(flag, CultureInfo.InvariantCulture);
        }

        return (bits & ~named) == 0;
    }

    private static bool TryReadCollection(SaveTypeShape shape, JsonElement json, out object? value, List<string>? problems, string where)
    {
        value = null;
        if (json.ValueKind != JsonValueKind.Array || (shape.Kind == SaveTypeKind.Collection && shape.FromList is null))
        {
            return false;
        }

        var elementType = shape.ElementType!;
        var items = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
        var index = 0;
        foreach (var element in json.EnumerateArray())
        {
            var at = $"{where}[{index++}]";
            if (TryRead(elementType, element, out var item, problems, at))
            {
                items.Add(item);
            }
            else
            {
                Refused(problems, at, elementType, element);
            }
        }

        if (shape.Kind == SaveTypeKind.Array)
        {
            var array = Array.CreateInstance(elementType, items.Count);
            items.CopyTo(array, 0);
            value = array;
        }
        else
        {
            value = shape.FromList!(items);
        }

        return true;
    }

    // Either form is read for either kind of key: an object of named members or an array of Key/Value pairs.
    private static bool TryReadDictionary(SaveTypeShape shape, JsonElement json, out object? value, List<string>? problems, string where)
    {
        value = null;
        if (!shape.CanCreate || json.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array))
        {
            return false;
        }

        var dictionary = (IDictionary)shape.Create();
        var keyType = shape.KeyType!;
        var valueType = shape.ElementType!;
        if (json.ValueKind == JsonValueKind.Object)
        {
            foreach (var member in json.EnumerateObject())
            {
                var at = $"{where}.{member.Name}";
                if (!TryReadKey(keyType, member.Name, out var key))
                {
                    problems?.Add($"{at}: the key \"{member.Name}\" is not a {keyType.Name}");
                }
                else if (TryRead(valueType, member.Value, out var item, problems, at))
                {
                    dictionary[key] = item;
                }
                else
                {
                    Refused(problems, at, valueType, member.Value);
                }
            }
        }
        else
        {
            var index = 0;
            foreach (var pair in json.EnumerateArray())
            {
                var at = $"{where}[{index++}]";
                if (pair.ValueKind == JsonValueKind.Object
                    && pair.TryGetProperty("Key", out var keyJson)
                    && pair.TryGetProperty("Value", out var valueJson)
                    && TryRead(keyType, keyJson, out var key) && key is not null
                    && TryRead(valueType, valueJson, out var item, problems, at))
                {
                    dictionary[key] = item;
                }
                else
                {
                    problems?.Add($"{at}: expected {{\"Key\": a {keyType.Name}, \"Value\": a {valueType.Name}}}, found {Shorten(pair.GetRawText())}");
                }
            }
        }

        value = dictionary;
        return true;
    }

    private static bool TryReadKey(Type keyType, string name, out object key)
    {
        key = name;
        if (keyType == typeof(string))
        {
            return true;
        }

        using var document = JsonDocument.Parse(JsonSerializer.Serialize(name));
        if (TryRead(keyType, document.RootElement, out var parsed) && parsed is not null)
        {
            key = parsed;
            return true;
        }

        return false;
    }

    private static string Shorten(string text) => text.Length > 40 ? text[..37] + "..." : text;

    private static bool TryReadRecord(SaveTypeShape shape, JsonElement json, out object? value, List<string>? problems, string where)
    {
        value = null;
        if (json.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        var record = shape.Create();
        foreach (var property in json.EnumerateObject())
        {
            if (shape.Member(property.Name) is not { } member)
            {
                continue;
            }

            var at = where.Length == 0 ? property.Name : $"{where}.{property.Name}";
            if (TryRead(member.Type, property.Value, out var memberValue, problems, at))
            {
                member.Set(record, memberValue);
            }
            else
            {
                Refused(problems, at, member.Type, property.Value);
            }
        }

        value = record;
        return true;
    }
}

/*
 * Checks and normalises values before they enter the tree, from JSON bytes (Parse, ParseUpdate) or
 * from nodes built in code (FromNode). The byte path walks a single forward reader through
 * ReadValue, ReadObject and ReadArray, and each of them must leave the reader on the last token of
 * what it read. The node path recurses through Copy and sends leaves and server values back
 * through Parse, so the reader decides those for both. Faults are thrown as a private exception
 * from any depth, and the public entry points turn them into a TreeInputResult.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Paths;
using Zanfaro.Server.Wire;

namespace Zanfaro.Server.Database.Json;

/// <summary>The outcome of reading a written value: the canonical tree, or the fault that refused it.</summary>
public readonly record struct TreeInputResult(JsonNode? Value, string? Error, bool TooLarge = false)
{
    /// <summary>
    /// Judge success by this and not by Value: a null Value without an error is a valid "no value",
    /// as for the inputs null, {} or [null].
    /// </summary>
    public bool Ok => Error is null;
}

/// <summary>
/// Reads written JSON into canonical tree values in one pass: arrays become objects keyed
/// "0", "1", …; nulls and empty objects vanish; integral numbers become longs; keys, depth
/// and string sizes are checked. Server-value placeholders (<c>{".sv": …}</c>) are kept for
/// the writer to resolve.
/// </summary>
public static class TreeInput
{
    /// <summary>
    /// Counts the UTF-8 bytes of the unescaped string, not the length of its JSON text.
    /// </summary>
    public const int MaxStringBytes = 10 * 1024 * 1024;
    public const string ServerValueKey = ".sv";

    /// <summary>
    /// The locationDepth is the depth of the place the value is written to. Nesting is counted from
    /// there, so the same JSON can pass near the root and be refused further down.
    /// </summary>
    public static TreeInputResult Parse(ReadOnlySpan<byte> utf8, int locationDepth)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
            // Deeper input than the tree allows is refused below with a clearer message.
            MaxDepth = DatabasePath.MaxDepth + 8,
        });
        try
        {
            if (!reader.Read())
            {
                return new TreeInputResult(null, "Invalid data; no JSON value.");
            }
            var value = ReadValue(ref reader, locationDepth);
            // Only this second read looks past the value. Without it, text after the first value
            // would go unnoticed.
            if (reader.Read())
            {
                return new TreeInputResult(null, "Invalid data; more than one JSON value.");
            }
            return new TreeInputResult(value, null);
        }
        catch (TreeInputException fault)
        {
            return new TreeInputResult(null, fault.Message, fault.TooLarge);
        }
        catch (JsonException)
        {
            // Covers syntax errors, truncated input and nesting beyond the reader's own MaxDepth.
            return new TreeInputResult(null, "Invalid data; couldn't parse JSON object, array, or value.");
        }
    }

    /// <summary>
    /// Reads the body of an update: an object whose member names are relative paths (checked by
    /// the database) and whose values are trees; a null member stays, meaning "remove".
    /// </summary>
    public static TreeInputResult ParseUpdate(ReadOnlySpan<byte> utf8, int locationDepth)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = DatabasePath.MaxDepth + 8 });
        try
        {
            if (!reader.Read())
            {
                return new TreeInputResult(null, "Invalid data; no JSON value.");
            }
            // A null body succeeds with a null Value, whereas {} gives an empty object.
            if (reader.TokenType == JsonTokenType.Null)
            {
                return new TreeInputResult(null, null);
            }
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                return new TreeInputResult(null, "Invalid data; an update must be a JSON object of paths and values.");
            }
            var updates = new JsonObject();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                // The name is a relative path, so it skips CheckChild, which judges single keys.
                var key = Text(ref reader);
                reader.Read();
                // The last duplicate wins. The assignment below also stores a null, and since {}
                // reads as null, {"a/b":{}} removes a/b just as {"a/b":null} does.
                updates.Remove(key);
                updates[key] = ReadValue(ref reader, locationDepth);
            }
            if (reader.Read())
            {
                return new TreeInputResult(null, "Invalid data; more than one JSON value.");
            }
            return new TreeInputResult(updates, null);
        }
        catch (TreeInputException fault)
        {
            return new TreeInputResult(null, fault.Message, fault.TooLarge);
        }
        catch (JsonException)
        {
            return new TreeInputResult(null, "Invalid data; couldn't parse JSON object, array, or value.");
        }
    }

    public static TreeInputResult Parse(string json, int locationDepth) => Parse(Encoding.UTF8.GetBytes(json), locationDepth);

    /// <summary>Canonicalises a value built in code (server-side writers) by the same rules, as a new tree.</summary>
    public static TreeInputResult FromNode(JsonNode? node, int locationDepth)
    {
        try
        {
            return new TreeInputResult(Copy(node, locationDepth), null);
        }
        catch (TreeInputException fault)
        {
            return new TreeInputResult(null, fault.Message, fault.TooLarge);
        }
    }

    /// <summary>
    /// Builds new nodes throughout because a JsonNode can have only one parent; the caller's tree
    /// stays untouched and can be reused.
    /// </summary>
    private static JsonNode? Copy(JsonNode? node, int depth)
    {
        switch (node)
        {
            case null:
                return null;
            case JsonObject obj:
                var result = new JsonObject();
                foreach (var (key, child) in obj)
                {
                    if (key == ServerValueKey)
                    {
                        if (obj.Count != 1)
                        {
                            throw new TreeInputException("Invalid data; a server value (\".sv\") must be the only member of its object.");
                        }
                        // Wraps the member in JSON text again so that ReadServerValue alone
                        // decides which placeholders are valid. A null child becomes {".sv":null}
                        // and is refused there.
                        var placeholder = Parse(Encoding.UTF8.GetBytes("{\".sv\":" + (child?.ToJsonString() ?? "null") + "}"), depth);
                        return placeholder.Ok ? placeholder.Value : throw new TreeInputException(placeholder.Error!);
                    }
                    // The key is checked before the value is looked at, so a bad key is refused
                    // even when its value is null and would vanish.
                    CheckChild(key, depth);
                    if (Copy(child, depth + 1) is { } copied)
                    {
                        result[key] = copied;
                    }
                }
                return result.Count == 0 ? null : result;
            case JsonArray array:
                var items = new JsonObject();
                for (var i = 0; i < array.Count; i++)
                {
                    var key = i.ToString(CultureInfo.InvariantCulture);
                    CheckChild(key, depth);
                    if (Copy(array[i], depth + 1) is { } copied)
                    {
                        items[key] = copied;
                    }
                }
                return items.Count == 0 ? null : items;
            case JsonValue value:
                // Leaves go through text so that numbers follow the same rules as parsed input: a
                // decimal 5.0 comes back as the long 5.
                return Parse(Encoding.UTF8.GetBytes(value.ToJsonString()), depth) is { Ok: true } leaf
                    ? leaf.Value
                    : throw new TreeInputException("Invalid data; a value is not a JSON primitive.");
            default:
                throw new TreeInputException("Invalid data; couldn't parse JSON object, array, or value.");
        }
    }

    /// <summary>
    /// Expects the reader on the first token of the value. Returns null for null and for containers
    /// that end up empty, which callers leave out of their parent.
    /// </summary>
    private static JsonNode? ReadValue(ref Utf8JsonReader reader, int depth)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                return ReadObject(ref reader, depth);
            case JsonTokenType.StartArray:
                return ReadArray(ref reader, depth);
            case JsonTokenType.String:
                var text = Text(ref reader);
                // One UTF-16 unit takes at most 3 bytes in UTF-8, so a string of up to 3495253
                // units needs at most 10485759 bytes and fits. Only longer strings pay for the
                // exact count.
                if (text.Length > MaxStringBytes / 3 && Encoding.UTF8.GetByteCount(text) > MaxStringBytes)
                {
                    throw new TreeInputException("Invalid data; a string is longer than 10 MB.", tooLarge: true);
                }
                return JsonValue.Create(text);
            case JsonTokenType.Number:
                // Fails for fractions, exponents and values beyond the long range; those are read
                // as doubles.
                if (reader.TryGetInt64(out var whole))
                {
                    return JsonValue.Create(whole);
                }
                var number = reader.GetDouble();
                // A literal such as 1e999 can read as infinity, which JSON cannot write back.
                if (!double.IsFinite(number))
                {
                    throw new TreeInputException("Invalid data; a number is out of range.");
                }
                // Turns integral doubles into longs, so 1e3 and 1000 are stored alike, while 2.5
                // and 1e16 stay doubles.
                return TreeNodes.Number(number);
            case JsonTokenType.True:
                return JsonValue.Create(true);
            case JsonTokenType.False:
                return JsonValue.Create(false);
            case JsonTokenType.Null:
                return null;
            default:
                throw new TreeInputException("Invalid data; couldn't parse JSON object, array, or value.");
        }
    }

    private static JsonObject? ReadObject(ref Utf8JsonReader reader, int depth)
    {
        var obj = new JsonObject();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var key = Text(ref reader);
            reader.Read();
            // Taken before CheckChild because the placeholder is neither a child key nor a level
            // of depth.
            if (key == ServerValueKey)
            {
                var placeholder = ReadServerValue(ref reader);
                obj[key] = placeholder;
                continue;
            }
            CheckChild(key, depth);
            var child = ReadValue(ref reader, depth + 1);
            // Removing first lets the last duplicate win even when it is null: {"a":1,"a":null}
            // leaves no "a".
            obj.Remove(key);
            if (child is not null)
            {
                obj[key] = child;
            }
        }
        // Tested after the loop because other members may come before or after ".sv". Members that
        // read as null are already gone from the count.
        if (obj.ContainsKey(ServerValueKey) && obj.Count > 1)
        {
            throw new TreeInputException("Invalid data; a server value (\".sv\") must be the only member of its object.");
        }
        // Emptiness travels upwards: {"a":{"b":null}} first loses b, then a, and ends as null.
        return obj.Count == 0 ? null : obj;
    }

    private static JsonObject? ReadArray(ref Utf8JsonReader reader, int depth)
    {
        var obj = new JsonObject();
        var index = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            var key = index.ToString(CultureInfo.InvariantCulture);
            // The index advances for nulls too, so later items keep their position: ["x",null,"y"]
            // becomes {"0":"x","2":"y"}.
            index++;
            CheckChild(key, depth);
            var child = ReadValue(ref reader, depth + 1);
            if (child is not null)
            {
                obj[key] = child;
            }
        }
        return obj.Count == 0 ? null : obj;
    }

    private static string Text(ref Utf8JsonReader reader) =>
        JsonText.TryGetString(ref reader) ?? throw new TreeInputException("Invalid data; " + JsonText.InvalidFault + ".");

    /// <summary>
    /// Takes the parent's depth; the child sits one level lower. At a location already at MaxDepth
    /// only a leaf can be written, since any member would exceed the limit.
    /// </summary>
    private static void CheckChild(string key, int depth)
    {
        if (key is ".priority" or ".value")
        {
            throw new TreeInputException($"Invalid data; key \"{key}\": priorities are not supported.");
        }
        if (KeyRules.Check(key) is { } fault)
        {
            throw new TreeInputException("Invalid data; " + fault);
        }
        if (depth + 1 > DatabasePath.MaxDepth)
        {
            throw new TreeInputException($"Invalid data; nested deeper than {DatabasePath.MaxDepth} levels.");
        }
    }

    /// <summary>
    /// Expects the reader on the value after ".sv" and leaves it on that value's last token, so
    /// ReadObject can go on with the next member.
    /// </summary>
    private static JsonNode ReadServerValue(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.String && reader.ValueTextEquals("timestamp"))
        {
            return JsonValue.Create("timestamp");
        }
        if (reader.TokenType == JsonTokenType.StartObject)
        {
            reader.Read();
            if (reader.TokenType == JsonTokenType.PropertyName && reader.ValueTextEquals("increment"))
            {
                reader.Read();
                if (reader.TokenType == JsonTokenType.Number)
                {
                    var step = reader.TryGetInt64(out var whole) ? JsonValue.Create(whole) : TreeNodes.Number(reader.GetDouble());
                    reader.Read();
                    // A second member would put a property name here instead of the end, so
                    // {"increment":1,"x":2} falls through to the error.
                    if (reader.TokenType == JsonTokenType.EndObject)
                    {
                        return new JsonObject { ["increment"] = step };
                    }
                }
            }
        }
        throw new TreeInputException("Invalid data; unknown server value (use {\".sv\":\"timestamp\"} or {\".sv\":{\"increment\":n}}).");
    }

    private sealed class TreeInputException(string message, bool tooLarge = false) : Exception(message)
    {
        public bool TooLarge { get; } = tooLarge;
    }
}

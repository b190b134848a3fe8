/*
 * Parses, prints and follows field paths through the JSON form of a document's fields. A nested
 * map sits there under its name as an object with mapValue and, inside that, fields, so Get, Set
 * and Remove unwrap both at each step. Set and Remove change the given object in place and need at
 * least one segment, which a successful TryParse ensures.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Zanfaro.Server.Documents;

/// <summary>
/// A dotted path to a field inside a document (<c>address.city</c>); a segment in back quotes may hold any
/// character (<c>`a.b`.c</c>, with <c>\`</c> and <c>\\</c> escaped).
/// </summary>
public sealed record FieldPath(IReadOnlyList<string> Segments)
{
    public static bool TryParse(string? text, out FieldPath path, out string fault)
    {
        path = new FieldPath([]);
        fault = $"'{text}' is not a valid field path.";
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        var segments = new List<string>();
        var current = new StringBuilder();
        var i = 0;
        // The loop also runs at i == text.Length, so "a." reaches an empty last segment and fails
        // below. For "a", the final increment moves i past the length and ends the loop.
        while (i <= text.Length)
        {
            if (i < text.Length && text[i] == '`')
            {
                i++;
                while (i < text.Length && text[i] != '`')
                {
                    if (text[i] == '\\' && i + 1 < text.Length)
                    {
                        i++;
                    }
                    current.Append(text[i++]);
                }
                if (i >= text.Length)
                {
                    return false;
                }
                i++;
                // After a closing quote only a dot or the end may follow: "`a.b`.c" gives "a.b"
                // and "c", while "`a`b" is refused.
                if (i < text.Length && text[i] != '.')
                {
                    return false;
                }
            }
            else
            {
                while (i < text.Length && text[i] != '.')
                {
                    if (text[i] is '`' or '\\')
                    {
                        return false;
                    }
                    current.Append(text[i++]);
                }
            }
            if (current.Length == 0 || DocumentValues.FieldNameFault(current.ToString()) is not null)
            {
                return false;
            }
            segments.Add(current.ToString());
            current.Clear();
            i++;
        }
        path = new FieldPath(segments);
        return true;
    }

    /// <summary>
    /// Quotes segments with other characters or a leading digit, such as "1st". Backslashes are
    /// doubled first; in the other order, those added before back quotes would be doubled too.
    /// </summary>
    public override string ToString() => string.Join('.', Segments.Select(s => s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_') && !char.IsAsciiDigit(s[0])
        ? s
        : "`" + s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("`", "\\`", StringComparison.Ordinal) + "`"));

    /// <summary>
    /// Compares whole segments, so "a" is a prefix of "a.b" and of itself, but not of "ab". The
    /// count test keeps the index in range.
    /// </summary>
    public bool IsPrefixOf(FieldPath other) =>
        Segments.Count <= other.Segments.Count && Segments.Select((s, i) => other.Segments[i] == s).All(x => x);

    /// <summary>The value at this path in a canonical map of fields, or null when there is none.</summary>
    public JsonObject? Get(JsonObject fields)
    {
        JsonObject current = fields;
        for (var i = 0; i < Segments.Count; i++)
        {
            if (current[Segments[i]] is not JsonObject value)
            {
                return null;
            }
            if (i == Segments.Count - 1)
            {
                return value;
            }
            if (value["mapValue"]?["fields"] is not JsonObject inner)
            {
                return null;
            }
            current = inner;
        }
        return null;
    }

    /// <summary>Sets the value, turning whatever stands on the way into maps.</summary>
    public void Set(JsonObject fields, JsonObject value)
    {
        var current = fields;
        for (var i = 0; i < Segments.Count - 1; i++)
        {
            // A missing or non-map value is replaced by an empty map attached to the tree at once,
            // so setting "a.b" where "a" is a string discards the string.
            if (current[Segments[i]]?["mapValue"]?["fields"] is not JsonObject inner)
            {
                inner = [];
                current[Segments[i]] = new JsonObject { ["mapValue"] = new JsonObject { ["fields"] = inner } };
            }
            current = inner;
        }
        current[Segments[^1]] = value;
    }

    public void Remove(JsonObject fields)
    {
        var current = fields;
        for (var i = 0; i < Segments.Count - 1; i++)
        {
            // Unlike Set, this creates nothing: if a map on the way is missing, there is nothing
            // to remove.
            if (current[Segments[i]]?["mapValue"]?["fields"] is not JsonObject inner)
            {
                return;
            }
            current = inner;
        }
        current.Remove(Segments[^1]);
    }
}

using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zanfaro.Game.Services.CloudRecord;

/// <summary>A value read from the database: a key and a JSON value, null when nothing is stored there.</summary>
public sealed class TreeSnapshot(string key, JsonNode? value, IReadOnlyList<TreeSnapshot>? orderedChildren = null)
{
    public string Key { get; } = key;

    public JsonNode? Value { get; } = value;

    public bool Exists => Value is not null;

    /// <summary>The children in the order the read gave them (key order for a plain read).</summary>
    public IReadOnlyList<TreeSnapshot> Children => orderedChildren ??= Value is JsonObject obj
        ? obj.Select(p => new TreeSnapshot(p.Key, p.Value)).ToList()
        : [];

    public long ChildrenCount => Children.Count;

    public bool HasChild(string name) => Value is JsonObject obj && obj[name] is not null;

    public TreeSnapshot Child(string name) => new(name, (Value as JsonObject)?[name]);

    /// <summary>A plain value in its text form ("1500", "Guest42"); null for an object or nothing.</summary>
    public string? Text => Value switch
    {
        JsonValue v when v.GetValueKind() == JsonValueKind.String => (string?)v,
        JsonValue v when v.GetValueKind() == JsonValueKind.Number => v.ToJsonString(),
        JsonValue v when v.GetValueKind() is JsonValueKind.True or JsonValueKind.False => v.GetValue<bool>() ? "True" : "False",
        _ => null,
    };

    public string RawJson => Value?.ToJsonString() ?? "null";

    /// <summary>Every child with its text, as the record readers take them.</summary>
    public IReadOnlyDictionary<string, string?> ChildTexts()
    {
        var texts = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var child in Children)
        {
            texts[child.Key] = child.Text;
        }
        return texts;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{{ key = {Key}, value = {RawJson} }}");
}

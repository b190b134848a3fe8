/*
 * Lets a list of texts survive a store that turns arrays into objects with the keys "0", "1" and
 * so on. Read accepts null, an array or such an object and leaves each item to
 * SocialTextConverter, while Write puts out only arrays.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace SocialApp;

/// <summary>A list of texts: written as an array; read from an array or from the object "0", "1", … the tree keeps it as.</summary>
public sealed class SocialTextListConverter : JsonConverter<List<string>>
{
    private static readonly SocialTextConverter Text = new();

    /// <summary>
    /// Sends JSON null through Read, so a list field becomes an empty list instead of null.
    /// </summary>
    public override bool HandleNull => true;

    public override List<string> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return [];
            case JsonTokenType.StartArray:
                var items = new List<string>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    items.Add(Text.Read(ref reader, typeof(string), options));
                }
                return items;
            case JsonTokenType.StartObject:
                // Sorts by number, not by text, so "10" comes after "2". Gaps close up: the keys
                // "0" and "2" give a list of two items.
                var indexed = new SortedDictionary<int, string>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var name = reader.GetString();
                    // NumberStyles.None admits digits only, so "-1" or " 1" fails the decode.
                    if (!int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
                    {
                        throw new JsonException($"A list stored as an object has the key \"{name}\", not an index.");
                    }
                    reader.Read();
                    // A repeated index keeps its last value.
                    indexed[index] = Text.Read(ref reader, typeof(string), options);
                }
                return [.. indexed.Values];
            default:
                throw new JsonException($"A list of texts was expected, found {reader.TokenType}.");
        }
    }

    public override void Write(Utf8JsonWriter writer, List<string>? value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var item in value ?? [])
        {
            writer.WriteStringValue(item);
        }
        writer.WriteEndArray();
    }
}

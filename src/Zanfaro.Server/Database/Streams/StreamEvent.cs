using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Json;
using Zanfaro.Server.Database.Paths;

namespace Zanfaro.Server.Database.Streams;

/// <summary>A <c>put</c> (replace at <see cref="Path"/>) or <c>patch</c> (set these children) event of a stream.</summary>
/// <param name="Path">Relative to the stream's location.</param>
/// <param name="Data">The value of a put.</param>
/// <param name="Children">The children of a patch, by path relative to <paramref name="Path"/>; shared nodes, never changed.</param>
public sealed record StreamEvent(string Name, DatabasePath Path, JsonNode? Data, IReadOnlyList<KeyValuePair<string, JsonNode?>>? Children = null)
{
    public const string Put = "put";
    public const string Patch = "patch";

    /// <summary>The events a write makes for a stream at <paramref name="location"/> (none when it does not touch it).</summary>
    public static IReadOnlyList<StreamEvent> For(DatabasePath location, CommittedWrite write)
    {
        var covering = write.Entries.FirstOrDefault(entry => entry.Path.Contains(location));
        if (covering.Path is not null)
        {
            return [new StreamEvent(Put, DatabasePath.Root, TreeNodes.At(covering.Value, covering.Path.RelativeTo(location).Segments))];
        }
        var inside = write.Entries.Where(entry => location.Contains(entry.Path)).ToList();
        if (inside.Count == 0)
        {
            return [];
        }
        if (!write.IsUpdate)
        {
            var (path, value) = inside[0];
            return [new StreamEvent(Put, location.RelativeTo(path), value)];
        }
        // Children of the deeper of the update's base and the stream's location.
        var patchBase = location.Contains(write.Base) ? write.Base : location;
        var children = inside.Select(entry => KeyValuePair.Create(patchBase.RelativeTo(entry.Path).ToString(), entry.Value)).ToList();
        return [new StreamEvent(Patch, location.RelativeTo(patchBase), null, children)];
    }

    /// <summary>The event's <c>data:</c> JSON: <c>{"path": "/…", "data": …}</c>.</summary>
    public byte[] DataJson()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("path", Path.ToEventPath());
            writer.WritePropertyName("data");
            if (Children is null)
            {
                CanonicalJson.Write(writer, Data);
            }
            else
            {
                writer.WriteStartObject();
                foreach (var (key, value) in Children)
                {
                    writer.WritePropertyName(key);
                    CanonicalJson.Write(writer, value);
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}

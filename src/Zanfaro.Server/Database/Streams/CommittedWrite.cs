using System.Collections.Concurrent;
using System.Text;
using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Paths;

namespace Zanfaro.Server.Database.Streams;

/// <summary>One durable write as live subscribers see it.</summary>
/// <param name="Base">The location written (for an update, the location its relative paths start from).</param>
/// <param name="IsUpdate">A multi-path update rather than a replacement of <paramref name="Base"/>.</param>
/// <param name="Entries">Absolute paths and their new values (null: removed); they never overlap.</param>
public sealed record CommittedWrite(DatabasePath Base, bool IsUpdate, IReadOnlyList<(DatabasePath Path, JsonNode? Value)> Entries)
{
    private ConcurrentDictionary<DatabasePath, byte[]>? encoded;

    /// <summary>
    /// The stream events of this write for a location, as bytes ready to send; computed once per
    /// location, since many streams often listen to the same one.
    /// </summary>
    public byte[] EventsFor(DatabasePath location)
    {
        var cache = LazyInitializer.EnsureInitialized(ref encoded, () => new ConcurrentDictionary<DatabasePath, byte[]>());
        return cache.GetOrAdd(location, at =>
        {
            using var buffer = new MemoryStream();
            foreach (var streamEvent in StreamEvent.For(at, this))
            {
                buffer.Write(Encoding.UTF8.GetBytes("event: " + streamEvent.Name + "\ndata: "));
                buffer.Write(streamEvent.DataJson());
                buffer.Write("\n\n"u8);
            }
            return buffer.ToArray();
        });
    }
}

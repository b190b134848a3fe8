using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Paths;

namespace Zanfaro.Server.Database.Outbox;

/// <summary>
/// The database as server upkeep sees it inside one write transaction: reads show the writes made so far in it,
/// and every write lands in the same commit (with the mark that the upkeep is done), or none does.
/// Rules do not apply: this is the server itself.
/// </summary>
public interface IUpkeepTransaction
{
    /// <summary>The server clock, milliseconds since 1970.</summary>
    long Now { get; }

    JsonNode? Read(DatabasePath path);

    bool Exists(DatabasePath path);

    /// <summary>Keys of the location's children in key order.</summary>
    IReadOnlyList<string> ChildKeys(DatabasePath path);

    long CountChildren(DatabasePath path);

    /// <summary>Keys of the children whose value equals <paramref name="value"/>, in key order.</summary>
    IReadOnlyList<string> ChildKeysWithValue(DatabasePath path, JsonNode value);

    /// <summary>Replaces the value at <paramref name="path"/>; null removes it.</summary>
    void Set(DatabasePath path, JsonNode? value);

    /// <summary>A new push key, later than every key made before it.</summary>
    string NewPushKey();
}

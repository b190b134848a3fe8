using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Paths;

namespace Zanfaro.Server.Database.Streams;

/// <summary>One durable write as live subscribers see it.</summary>
/// <param name="Base">The location written (for an update, the location its relative paths start from).</param>
/// <param name="IsUpdate">A multi-path update rather than a replacement of <paramref name="Base"/>.</param>
/// <param name="Entries">Absolute paths and their new values (null: removed); they never overlap.</param>
public sealed record CommittedWrite(DatabasePath Base, bool IsUpdate, IReadOnlyList<(DatabasePath Path, JsonNode? Value)> Entries);

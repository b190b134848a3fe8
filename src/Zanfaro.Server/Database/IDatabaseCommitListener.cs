using System.Text.Json.Nodes;
using Zanfaro.Server.Auth;

namespace Zanfaro.Server.Database;

/// <summary>One location whose value a committed write changed.</summary>
/// <param name="Path">Slash-separated path without leading or trailing slash ("" is the root).</param>
public sealed record DatabaseChange(string Path, JsonNode? Before, JsonNode? After);

/// <summary>Told about every write after it is durable; database triggers are built on it.</summary>
public interface IDatabaseCommitListener
{
    void OnCommitted(IReadOnlyList<DatabaseChange> changes, AuthIdentity? author);
}

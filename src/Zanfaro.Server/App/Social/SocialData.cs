/*
 * Reads and writes database paths as the admin caller, and turns any result that is not Ok into an
 * InvalidOperationException, so callers handle values and not statuses. The existence, text and
 * key lookups go through ReadAsync and the single write goes through UpdateAsync, which leaves one
 * failure check for reads and one for writes.
 */
using System.Text.Json.Nodes;
using Zanfaro.Server.Database;
using Zanfaro.Server.Database.Paths;
using Zanfaro.Server.Database.Queries;

namespace Zanfaro.Server.App.Social;

/// <summary>The social tree as the server's own code reads and writes it (past the access rules); faults throw.</summary>
public sealed class SocialData(IRealtimeDatabase database)
{
    /// <summary>
    /// Null means the read succeeded and found no value; a failed read throws, so the two cannot be
    /// confused.
    /// </summary>
    public async Task<JsonNode?> ReadAsync(string path, CancellationToken cancellationToken, QueryParameters? query = null)
    {
        var result = await database.GetAsync(DatabaseCaller.Admin, DatabasePath.Parse(path), query ?? QueryParameters.None, false, cancellationToken).ConfigureAwait(false);
        return result.Ok ? result.Value : throw new InvalidOperationException($"{path} could not be read: {result.Status} {result.Error}");
    }

    /// <summary>
    /// A shallow read is enough here, as only null or not null counts.
    /// </summary>
    public async Task<bool> ExistsAsync(string path, CancellationToken cancellationToken) =>
        await ReadAsync(path, cancellationToken, new QueryParameters { Shallow = true }).ConfigureAwait(false) is not null;

    /// <summary>
    /// A number, an object or a missing value all give null, so null does not prove the path is
    /// empty.
    /// </summary>
    public async Task<string?> TextAsync(string path, CancellationToken cancellationToken) =>
        await ReadAsync(path, cancellationToken).ConfigureAwait(false) is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    /// <summary>The keys of the children of <paramref name="path"/>.</summary>
    public async Task<IReadOnlyList<string>> KeysAsync(string path, CancellationToken cancellationToken) =>
        await ReadAsync(path, cancellationToken, new QueryParameters { Shallow = true }).ConfigureAwait(false) is JsonObject children
            ? [.. children.Select(child => child.Key)]
            : [];

    /// <summary>Writes every path of <paramref name="paths"/> (null deletes) in one commit.</summary>
    public async Task UpdateAsync(JsonObject paths, CancellationToken cancellationToken)
    {
        if (paths.Count == 0)
        {
            return;
        }
        // The map is applied at the root, so each key must be a full path, such as
        // "Users/abc/FullName".
        var result = await database.UpdateAsync(DatabaseCaller.Admin, DatabasePath.Root, paths, cancellationToken).ConfigureAwait(false);
        if (!result.Ok)
        {
            throw new InvalidOperationException($"The update of {paths.Count} paths failed: {result.Status} {result.Error}");
        }
    }

    /// <summary>
    /// Becomes a one-entry map, so a null value deletes the path. A node that already has a parent
    /// cannot be put into the map and throws; pass a fresh one.
    /// </summary>
    public Task SetAsync(string path, JsonNode? value, CancellationToken cancellationToken) =>
        UpdateAsync(new JsonObject { [path] = value }, cancellationToken);
}

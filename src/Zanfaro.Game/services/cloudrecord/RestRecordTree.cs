/*
 * Reads and writes database nodes as JSON over HTTP. Every public call goes through SendAsync,
 * which fetches the user's token, builds the address, sends the request and returns the parsed
 * answer or throws InvalidOperationException with the server's reason. Writes ignore the answer;
 * reads wrap it in a TreeSnapshot keyed by the last path segment. The ordered read also sorts
 * here, since a JSON object answer carries no dependable order.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zanfaro.Cloud;
using Zanfaro.Game.Services.Leaderboard;

namespace Zanfaro.Game.Services.CloudRecord;

/// <summary>The game side's database calls over the realtime database's HTTP protocol, as the signed-in user.</summary>
public sealed class RestRecordTree(CloudApp cloud) : IRecordTree
{
    private readonly string baseUrl = cloud.Urls.Database.ToString().TrimEnd('/');

    /// <summary>
    /// A null value is serialized to the text null, so the PUT still has a body.
    /// </summary>
    public Task SetAsync(string path, object? value) => SendAsync(HttpMethod.Put, path, JsonSerializer.Serialize(value), null);

    public Task SetRawJsonAsync(string path, string json) => SendAsync(HttpMethod.Put, path, json, null);

    /// <summary>
    /// PATCH replaces only the named children, while the PUT of SetAsync replaces the whole node.
    /// </summary>
    public Task UpdateAsync(string path, IReadOnlyDictionary<string, object?> children) =>
        SendAsync(HttpMethod.Patch, path, JsonSerializer.Serialize(children), null);

    public Task RemoveAsync(string path) => SendAsync(HttpMethod.Delete, path, null, null);

    public async Task<TreeSnapshot> GetAsync(string path)
    {
        var body = await SendAsync(HttpMethod.Get, path, null, null).ConfigureAwait(false);
        return new TreeSnapshot(LastKey(path), body);
    }

    public async Task<TreeSnapshot> GetOrderedByChildAsync(string path, string child)
    {
        // The child name is sent as a JSON string, quotes included: rating becomes
        // orderBy=%22rating%22.
        var body = await SendAsync(HttpMethod.Get, path, null, "orderBy=" + Uri.EscapeDataString(JsonSerializer.Serialize(child))).ConfigureAwait(false);
        var children = body is JsonObject obj
            ? obj.Select(p => new TreeSnapshot(p.Key, p.Value)).ToList()
            : [];
        // Ascending by the child's value; ties fall to the key, because List.Sort does not keep
        // equal items in place.
        children.Sort((a, b) =>
        {
            var byValue = ValueOrder(a.Child(child).Value, b.Child(child).Value);
            return byValue != 0 ? byValue : LeaderboardRows.CompareKeys(a.Key, b.Key);
        });
        return new TreeSnapshot(LastKey(path), body, children);
    }

    private async Task<JsonNode?> SendAsync(HttpMethod method, string path, string? json, string? query)
    {
        var token = await cloud.Tokens.GetIdTokenAsync(false, CancellationToken.None).ConfigureAwait(false);
        // Segments are escaped one by one so that the slashes between them survive: "users/a b"
        // ends in users/a%20b.json.
        var url = baseUrl + "/" + string.Join('/', path.Split('/').Select(Uri.EscapeDataString)) + ".json" + (query is null ? "" : "?" + query);
        using var request = new HttpRequestMessage(method, url);
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }
        using var response = await cloud.Http.SendAsync(request).ConfigureAwait(false);
        var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        // An empty body and the JSON text null both give null, which a snapshot reports as not
        // existing.
        var answer = text.Length == 0 ? null : JsonNode.Parse(text);
        if (!response.IsSuccessStatusCode)
        {
            var reason = answer is JsonObject error && error["error"]?.GetValueKind() == JsonValueKind.String ? (string)error["error"]! : response.ReasonPhrase;
            throw new InvalidOperationException(reason);
        }
        return answer;
    }

    /// <summary>
    /// Without a slash LastIndexOf gives -1, so the slice starts at 0 and the whole path is the
    /// key.
    /// </summary>
    private static string LastKey(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>
    /// Kinds are compared first, so any number sorts before any string. Within a kind only numbers
    /// and strings are compared further; the others tie and leave the order to the key.
    /// </summary>
    private static int ValueOrder(JsonNode? a, JsonNode? b)
    {
        var rankA = Rank(a);
        var rankB = Rank(b);
        if (rankA != rankB)
        {
            return rankA.CompareTo(rankB);
        }
        return rankA switch
        {
            3 => a!.GetValue<double>().CompareTo(b!.GetValue<double>()),
            4 => string.CompareOrdinal((string)a!, (string)b!),
            _ => 0,
        };
    }

    // missing, false, true, numbers, strings, objects
    private static int Rank(JsonNode? node) => node?.GetValueKind() switch
    {
        null or JsonValueKind.Null => 0,
        JsonValueKind.False => 1,
        JsonValueKind.True => 2,
        JsonValueKind.Number => 3,
        JsonValueKind.String => 4,
        _ => 5,
    };
}

/*
 * A trigger for tests that keeps its events in a locked list, since the server adds while the test
 * polls.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Zanfaro.Server.Functions;

namespace Zanfaro.Server.Tests.Functions;

/// <summary>Writes down each event, with what a read of the database showed while it ran.</summary>
internal sealed class RecordingTrigger(string pattern, TriggerKinds on) : IDatabaseTrigger
{
    private readonly List<(DatabaseTriggerEvent Event, string SeenInDatabase)> seen = [];

    public string Pattern { get; } = pattern;

    public TriggerKinds On { get; } = on;

    public HttpClient? Reader { get; set; }

    public IReadOnlyList<(DatabaseTriggerEvent Event, string SeenInDatabase)> Seen
    {
        get
        {
            lock (seen)
            {
                // Copied under the lock, so a caller can enumerate it while more events arrive.
                return [.. seen];
            }
        }
    }

    public async Task HandleAsync(DatabaseTriggerEvent change, CancellationToken cancellationToken)
    {
        // Read before taking the lock, which cannot span an await. Without a Reader it is empty; a
        // missing value gives "null".
        var current = Reader is null ? "" : (await Reader.GetFromJsonAsync<JsonNode?>($"/db/{change.Path}.json", cancellationToken))?.ToJsonString() ?? "null";
        lock (seen)
        {
            seen.Add((change, current));
        }
    }
}

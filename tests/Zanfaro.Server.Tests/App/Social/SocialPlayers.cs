/*
 * Signs in a number of anonymous players on one server and addresses them by index, so a test can
 * write as a player and read as the server. SignInAsync fills the client list and Players in step,
 * and the index-based helpers rely on that shared order. Writes such as SendAsync go through a
 * player's own client, while ReadAsync and what builds on it ask the server's database as admin.
 */
using System.Text.Json.Nodes;
using Zanfaro.Cloud;
using Zanfaro.Cloud.Database;
using Zanfaro.Server.Database;
using Zanfaro.Server.Database.Paths;
using Zanfaro.Server.Database.Queries;
using Zanfaro.Server.Functions;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.App.Social;

/// <summary>Signed-in players of one real server, each with the client library, and the server's view of the tree.</summary>
internal sealed class SocialPlayers : IDisposable
{
    /// <summary>
    /// Owned here and disposed with this object; entry i belongs to the same player as Players[i].
    /// </summary>
    private readonly List<CloudApp> apps = [];

    private SocialPlayers(RunningServer server) => Server = server;

    public RunningServer Server { get; }

    public List<(string Uid, CloudDatabase Database)> Players { get; } = [];

    public static async Task<SocialPlayers> SignInAsync(RunningServer server, int count)
    {
        var players = new SocialPlayers(server);
        for (var i = 0; i < count; i++)
        {
            var app = server.NewApp();
            players.apps.Add(app);
            var user = await app.Auth.SignInAnonymouslyAsync();
            players.Players.Add((user.UserId, app.Database));
        }
        return players;
    }

    public string Uid(int player) => Players[player].Uid;

    public CloudApp App(int player) => apps[player];

    public DatabaseReference At(int player, string path) => Players[player].Database.GetReference(path);

    /// <summary>The chat key of two players: their ids in order, joined by '-'.</summary>
    public string ChatKey(int a, int b) => string.CompareOrdinal(Uid(a), Uid(b)) < 0 ? Uid(a) + "-" + Uid(b) : Uid(b) + "-" + Uid(a);

    public Task DrainAsync() => Server.Service<DatabaseTriggerDispatcher>().DrainAsync();

    /// <summary>
    /// Goes past the players' clients and reads as admin, so a test can look at data that its
    /// players may not read.
    /// </summary>
    public async Task<JsonNode?> ReadAsync(string path) =>
        (await Server.Service<IRealtimeDatabase>().GetAsync(DatabaseCaller.Admin, DatabasePath.Parse(path), QueryParameters.None, false, CancellationToken.None)).Value;

    /// <summary>
    /// Null when nothing is stored at the path; a value that is not a whole number throws.
    /// </summary>
    public async Task<long?> NumberAsync(string path) => (await ReadAsync(path))?.GetValue<long>();

    /// <summary>
    /// Ordered by entry key with ordinal comparison, because push keys sort by the time they were
    /// made. A missing list gives an empty one.
    /// </summary>
    public async Task<IReadOnlyList<string>> ChatListAsync(int player) =>
        (await ReadAsync("UserMessagesList/" + Uid(player)) as JsonObject)?.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => (string)e.Value!).ToList() ?? [];

    public static JsonObject Message(string sender, string chatId, string text) => new()
    {
        ["Key"] = "",
        ["BodyTXT"] = text,
        ["DateCreated"] = "2026-12-24 10:00:00",
        ["UserID"] = sender,
        ["FullName"] = "Player",
        ["TargetId"] = chatId,
        ["Type"] = 0,
        ["MediaInfo"] = new JsonObject { ["ContentURL"] = "", ["ContentWidth"] = 0, ["ContentHeight"] = 0 },
    };

    /// <summary>
    /// Push makes a new key for each message, so sending twice adds two entries.
    /// </summary>
    public Task SendAsync(int sender, string chatId, string text) =>
        At(sender, $"UserMessages/{chatId}/List").Push().SetRawJsonValueAsync(Message(Uid(sender), chatId, text).ToJsonString());

    public void Dispose() => apps.ForEach(app => app.Dispose());
}

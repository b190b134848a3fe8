using System.Text.Json.Nodes;
using Zanfaro.Cloud;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Database;
using Zanfaro.Server.Database.Paths;
using Zanfaro.Server.Database.Queries;
using Zanfaro.Server.Functions;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.App.Social;

/// <summary>
/// The real server with the shipped rules and the social server side, and four players signed in through the
/// client library: A, B and C with unconfirmed e-mail addresses, D with a confirmed one.
/// </summary>
public class SocialWorld : IAsyncLifetime
{
    /// <summary>Roots that one case may write; cleared before the next.</summary>
    private static readonly string[] SocialRoots =
    [
        "Users", "DeviceTokens", "AllPosts", "UserPosts", "FriendsPosts", "PostLikes", "PostComments", "UserMessages",
        "UserMessagesGroups", "UserMessagesList", "UnreadMessages", "UserFriends", "UserRequestedFriends",
        "UserPendingFriends", "UserCallList", "VideoConversions", "DeviceTokenOwners", "Blocks", "ModerationReports",
    ];

    private readonly Dictionary<string, CloudApp> players = new(StringComparer.Ordinal);

    public RunningServer Server { get; private set; } = null!;

    /// <summary>An app that nobody signed in to.</summary>
    public CloudApp Nobody { get; private set; } = null!;

    public CloudApp this[string name] => players[name];

    public string Uid(string name) => players[name].Auth.CurrentUser!.UserId;

    public async Task InitializeAsync()
    {
        Server = await RunningServer.StartAsync(o =>
        {
            o.RulesFile = null;
            o.Auth.SignUpLimit.PermitLimit = 10_000;
            o.Social.Bucket = RunningServer.Bucket;
            Configure(o);
        });
        foreach (var name in new[] { "A", "B", "C", "D" })
        {
            players[name] = await SignUpAsync(name);
        }
        await ConfirmAsync(players["D"], "D");
        Nobody = NewApp();
    }

    /// <summary>Settings of a world made for one kind of test.</summary>
    protected virtual void Configure(Zanfaro.Server.Hosting.ServerOptions options)
    {
    }

    public CloudApp NewApp() =>
        new(new CloudAppOptions(new Uri(Server.Origin), new InMemoryCredentialPersistence()) { StorageBucket = RunningServer.Bucket, Time = Server.Clock });

    public async Task<CloudApp> SignUpAsync(string name)
    {
        var app = NewApp();
        await app.Auth.CreateUserWithEmailAndPasswordAsync(Email(name), "secret-pass");
        return app;
    }

    /// <summary>The placeholders of case tables: user ids, the chat keys of two of them, a group id, the server's clock.</summary>
    public string Expand(string text)
    {
        foreach (var name in players.Keys)
        {
            foreach (var other in players.Keys)
            {
                text = text.Replace("{" + name + other + "}", SocialKey(Uid(name), Uid(other)), StringComparison.Ordinal);
            }
        }
        foreach (var name in players.Keys)
        {
            text = text.Replace("{" + name + "}", Uid(name), StringComparison.Ordinal);
        }
        return text
            .Replace("{G}", GroupId, StringComparison.Ordinal)
            .Replace("{now}", Server.Clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    public const string GroupId = "6f1c2a34-5b6d-4e7f-8a9b-0c1d2e3f4a5b";

    /// <summary>Removes what earlier cases left and writes <paramref name="seedJson"/> (paths to values) as the server.</summary>
    public async Task ResetAsync(string? seedJson = null, bool requireVerifiedEmail = false)
    {
        var clear = new JsonObject { ["SocialSettings/RequireVerifiedEmail"] = requireVerifiedEmail };
        foreach (var root in SocialRoots)
        {
            clear[root] = null;
        }
        await AdminUpdateAsync(clear);
        if (seedJson is not null)
        {
            await AdminUpdateAsync((JsonObject)JsonNode.Parse(Expand(seedJson))!);
        }
        // the server's upkeep of the seed (counters, lists) lands before the case looks at the data
        await Server.Service<DatabaseTriggerDispatcher>().DrainAsync();
    }

    public async Task AdminUpdateAsync(JsonObject paths)
    {
        var result = await Server.Service<IRealtimeDatabase>().UpdateAsync(DatabaseCaller.Admin, DatabasePath.Root, paths, CancellationToken.None);
        Assert.True(result.Ok, result.Error);
        await Server.Service<DatabaseTriggerDispatcher>().DrainAsync();
    }

    public async Task<JsonNode?> ReadAsync(string path) =>
        (await Server.Service<IRealtimeDatabase>().GetAsync(DatabaseCaller.Admin, DatabasePath.Parse(Expand(path)), QueryParameters.None, false, CancellationToken.None)).Value;

    /// <summary>Calls a function as the player; answers the result, or the error status it failed with.</summary>
    public async Task<(JsonNode? Result, string? Error)> CallAsync(string player, string function, JsonObject data)
    {
        try
        {
            var result = await players[player].Functions.GetHttpsCallable(function).CallAsync(JsonNode.Parse(Expand(data.ToJsonString())));
            return (result.Data, null);
        }
        catch (Cloud.Functions.CloudFunctionsException fault)
        {
            return (null, fault.Status);
        }
    }

    public async Task DisposeAsync()
    {
        foreach (var app in players.Values)
        {
            app.Dispose();
        }
        Nobody.Dispose();
        await Server.DisposeAsync();
    }

    private static string SocialKey(string a, string b) => string.CompareOrdinal(a, b) <= 0 ? a + "-" + b : b + "-" + a;

    private string Email(string name) => $"{name}-{Path.GetFileName(Server.Folder)}@example.com".ToLowerInvariant();

    private async Task ConfirmAsync(CloudApp app, string name)
    {
        await app.Auth.SendEmailVerificationAsync();
        var body = Server.Service<Outbox>().List(1000).Last(entry => entry.Recipient == Email(name)).Body;
        var code = body[(body.LastIndexOf(": ", StringComparison.Ordinal) + 2)..].Trim();
        var (status, _) = await Server.AuthAsync("update", new JsonObject { ["oobCode"] = code });
        Assert.Equal(200, status);
        app.Auth.SignOut();
        await app.Auth.SignInWithEmailAndPasswordAsync(Email(name), "secret-pass");
    }
}

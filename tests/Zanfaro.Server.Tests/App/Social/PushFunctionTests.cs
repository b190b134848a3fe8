/*
 * Calls the "SendFCM" function as one player and checks both the answer and whether a push turns
 * up on B's device. A test resets the shared world to the three names, seeds the relation it is
 * about, registers B's device if it needs one, and then makes the call, which is judged against
 * the tree as it stands. world.CallAsync hands back the error code as text, null for success,
 * while pushes arrive later and are polled for in a queue. The tests share one server and its
 * clock, so moving the clock keeps their rate limits apart.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Zanfaro.Cloud;
using Zanfaro.Cloud.Messaging;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.App.Social;

/// <summary>"SendFCM" between real players: who may notify whom, with which title, and where the push goes.</summary>
public sealed class PushFunctionTests(SocialWorld world) : IClassFixture<SocialWorld>, IAsyncLifetime
{
    /// <summary>
    /// Seed for the reset: the keys are whole database paths, and the ids stay placeholders because
    /// a static field has no world to ask. The titles below are these names, so "Ana Alder" is A's
    /// own and "Cy Cole" is not.
    /// </summary>
    private static readonly string Names = new JsonObject
    {
        ["Users/{A}"] = JsonNode.Parse("""{"UserID":"{A}","FullName":"Ana Alder"}"""),
        ["Users/{B}"] = JsonNode.Parse("""{"UserID":"{B}","FullName":"Bo Birk"}"""),
        ["Users/{C}"] = JsonNode.Parse("""{"UserID":"{C}","FullName":"Cy Cole"}"""),
    }.ToJsonString();

    // every test gets a minute of its own for the rate limit
    public Task InitializeAsync()
    {
        // xUnit awaits this before each theory row too, so the nine rows of Relations move the
        // shared clock by nine minutes.
        world.Server.Clock.Advance(TimeSpan.FromMinutes(1));
        return Task.CompletedTask;
    }

    public Task DisposeAsync() => Task.CompletedTask;

    private static JsonObject Push(string to, string title, string body = "Wants to be your friend") =>
        new() { ["_userId"] = to, ["_title"] = title, ["_body"] = body };

    /// <summary>B's device: a push registration of its own, written under B's tokens through B's client.</summary>
    private async Task<(ConcurrentQueue<CloudMessage> Inbox, string Token)> DeviceOfBAsync()
    {
        // The message handler may run on another thread while the test polls, hence a concurrent
        // queue.
        var inbox = new ConcurrentQueue<CloudMessage>();
        var b = world["B"];
        // Subscribed before StartAsync, so a message that comes in right after the start is not
        // lost.
        b.Messaging.MessageReceived += (_, message) => inbox.Enqueue(message);
        var token = await b.Messaging.GetTokenAsync();
        await b.Messaging.StartAsync();
        // The token is the key and the value a bare 0. Without this entry under B's id the
        // function would have no device to push to.
        await b.Database.RootReference.Child("DeviceTokens").Child(world.Uid("B")).Child(token).SetValueAsync(0);
        return (inbox, token);
    }

    [Fact]
    public async Task A_friend_request_notifies_the_asked_players_device()
    {
        await world.ResetAsync(Names);
        var (inbox, _) = await DeviceOfBAsync();
        var a = world["A"].Database.RootReference;
        // Both halves of the request go in one update through A's own client, which takes real ids
        // and not placeholders.
        await a.UpdateChildrenAsync(new Dictionary<string, object?>
        {
            [$"UserRequestedFriends/{world.Uid("B")}/List/{world.Uid("A")}"] = 0,
            [$"UserPendingFriends/{world.Uid("A")}/List/{world.Uid("B")}"] = 0,
        });

        var (result, error) = await world.CallAsync("A", "SendFCM", Push("{B}", "Ana Alder"));

        Assert.Null(error);
        Assert.Equal(1, (int?)result?["delivered"]);
        // The function answers before the device has necessarily received the push, so the inbox
        // is polled.
        Assert.True(await Eventually.TrueAsync(() => inbox.Any(m => m.Notification?.Title == "Ana Alder" && m.Notification.Body == "Wants to be your friend")));
    }

    /// <summary>
    /// Refused rows stay close to a delivered one. The blocked friend differs from "friend" by the
    /// Blocks entry alone, and the friend under another's name by the title alone. In "group the
    /// sender left" A's chat list still names the group, but Members lacks A, so the list entry is
    /// not enough to use the title "Fun".
    /// </summary>
    public static TheoryData<string, string?, string, string, string?> Relations => new()
    {
        // name, seed, sender, title, error (null: delivered)
        { "friend", """{"UserFriends/{B}/List/{A}":0,"UserFriends/{A}/List/{B}":0}""", "A", "Ana Alder", null },
        { "sender of the last message", """{"UserMessages/{AB}/List/-m1":{"UserID":"{A}","TargetId":"{AB}"}}""", "A", "Unknown", null },
        { "member of a shared group", """{"UserMessagesGroups/{G}":{"ChatID":"{G}","ChatName":"Fun","Type":2,"Members":{"{A}":true,"{B}":true}},"UserMessagesList/{A}/-e1":"{G}"}""", "A", "Fun", null },
        { "stranger", null, "C", "Cy Cole", "PERMISSION_DENIED" },
        { "friend who was blocked since", """{"UserFriends/{B}/List/{A}":0,"UserFriends/{A}/List/{B}":0,"Blocks/{B}/{A}":true}""", "A", "Ana Alder", "PERMISSION_DENIED" },
        { "receiver of the last message", """{"UserMessages/{AB}/List/-m1":{"UserID":"{B}","TargetId":"{AB}"}}""", "A", "Ana Alder", "PERMISSION_DENIED" },
        { "friend under another's name", """{"UserFriends/{B}/List/{A}":0,"UserFriends/{A}/List/{B}":0}""", "A", "Cy Cole", "PERMISSION_DENIED" },
        { "group name of a group not shared", """{"UserFriends/{B}/List/{A}":0,"UserMessagesGroups/{G}":{"ChatID":"{G}","ChatName":"Fun","Type":2,"Members":{"{A}":true}},"UserMessagesList/{A}/-e1":"{G}"}""", "A", "Fun", "PERMISSION_DENIED" },
        { "group the sender left", """{"UserMessagesGroups/{G}":{"ChatID":"{G}","ChatName":"Fun","Type":2,"Members":{"{B}":true}},"UserMessagesList/{A}/-e1":"{G}"}""", "A", "Fun", "PERMISSION_DENIED" },
    };

    [Theory]
    [MemberData(nameof(Relations))]
    public async Task Only_a_related_sender_under_their_own_name_reaches_a_player(string name, string? seed, string sender, string title, string? error)
    {
        await world.ResetAsync(Names);
        if (seed is not null)
        {
            // Added on top of the names; the placeholders sit inside the path keys too, so the
            // text is expanded before it is parsed.
            await world.AdminUpdateAsync((JsonObject)JsonNode.Parse(world.Expand(seed))!);
        }
        var (inbox, _) = await DeviceOfBAsync();
        // Counted after the device has started, so anything received by then is not taken for this
        // row's push.
        var before = inbox.Count;

        var (_, failed) = await world.CallAsync(sender, "SendFCM", Push("{B}", title));

        Assert.True(error == failed, $"{name}: {failed ?? "delivered"}");
        if (error is null)
        {
            Assert.True(await Eventually.TrueAsync(() => inbox.Count > before), name);
        }
        else
        {
            // A push that must not come gives no signal to wait for, so it gets 300 ms of real
            // time to show up.
            await Task.Delay(300);
            Assert.Equal(before, inbox.Count);
        }
    }

    /// <summary>
    /// The first four rows each spoil one argument of a call that A could otherwise make; the last
    /// has good arguments and lacks only a signed-in player.
    /// </summary>
    public static TheoryData<string, string, string?> BadCalls => new()
    {
        // data, player ("-": nobody), error
        { """{"_userId":"{B}","_title":"Ana Alder"}""", "A", "INVALID_ARGUMENT" },
        { """{"_userId":"{B}","_title":"Ana Alder","_body":7}""", "A", "INVALID_ARGUMENT" },
        { """{"_userId":"../{B}","_title":"Ana Alder","_body":"x"}""", "A", "INVALID_ARGUMENT" },
        { """{"_userId":"{B}","_title":"Ana Alder","_body":"LONG"}""", "A", "INVALID_ARGUMENT" },
        { """{"_userId":"{B}","_title":"Ana Alder","_body":"x"}""", "-", "UNAUTHENTICATED" },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public async Task Malformed_or_anonymous_calls_are_refused(string data, string player, string? error)
    {
        await world.ResetAsync(Names + "");
        // A is made B's friend, so a refusal comes from the arguments or the missing sign-in and
        // not from a missing relation.
        await world.AdminUpdateAsync((JsonObject)JsonNode.Parse(world.Expand("""{"UserFriends/{B}/List/{A}":0}"""))!);
        // Only the row containing LONG changes here: its body becomes 1001 characters, which the
        // function must refuse as too long.
        var json = (JsonObject)JsonNode.Parse(data.Replace("LONG", new string('x', 1001), StringComparison.Ordinal))!;
        string? failed;
        if (player == "-")
        {
            // The call without a player goes straight to the client, which throws instead of
            // returning an error, so the status is caught to compare it like the others.
            try
            {
                await world.Nobody.Functions.GetHttpsCallable("SendFCM").CallAsync(JsonNode.Parse(world.Expand(json.ToJsonString())));
                // Reached when the call is accepted; null then differs from the expected code and
                // fails the assertion.
                failed = null;
            }
            catch (Cloud.Functions.CloudFunctionsException fault)
            {
                failed = fault.Status;
            }
        }
        else
        {
            (_, failed) = await world.CallAsync(player, "SendFCM", json);
        }
        Assert.Equal(error, failed);
    }

    [Fact]
    public async Task A_sender_is_held_to_a_rate_per_receiver_and_tokens_the_push_service_does_not_know_are_removed()
    {
        await world.ResetAsync(Names);
        await world.AdminUpdateAsync((JsonObject)JsonNode.Parse(world.Expand("""{"UserFriends/{B}/List/{A}":0,"DeviceTokens/{B}/not-a-registration":0}"""))!);

        var (first, _) = await world.CallAsync("A", "SendFCM", Push("{B}", "Ana Alder"));
        // Having no working device is not an error: the call succeeds with 0 delivered, and it
        // still counts towards the rate.
        Assert.Equal(0, (int?)first?["delivered"]);
        Assert.Null(await world.ReadAsync("DeviceTokens/{B}/not-a-registration"));

        var errors = new List<string?>();
        // The test clock is not advanced here, so these 30 calls fall in the same minute as the
        // first one. With that one, 1 + 29 = 30 calls pass and the 31st, the last of the loop, is
        // refused.
        for (var i = 0; i < 30; i++)
        {
            errors.Add((await world.CallAsync("A", "SendFCM", Push("{B}", "Ana Alder"))).Error);
        }
        Assert.Equal(29, errors.Count(e => e is null));
        Assert.Equal("RESOURCE_EXHAUSTED", errors[^1]);
        // another receiver has a rate of its own
        await world.AdminUpdateAsync((JsonObject)JsonNode.Parse(world.Expand("""{"UserFriends/{C}/List/{A}":0}"""))!);
        Assert.Null((await world.CallAsync("A", "SendFCM", Push("{C}", "Ana Alder"))).Error);

        world.Server.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Null((await world.CallAsync("A", "SendFCM", Push("{B}", "Ana Alder"))).Error);
    }

    [Fact]
    public async Task A_token_registered_by_the_next_player_on_a_machine_leaves_the_previous_one()
    {
        await world.ResetAsync(Names);
        // One persistence object plays the machine: it outlives the sign-out below, and the push
        // token stays the same for the next player.
        var machine = new InMemoryCredentialPersistence();
        using var app = new CloudApp(new CloudAppOptions(new Uri(world.Server.Origin), machine) { StorageBucket = RunningServer.Bucket, Time = world.Server.Clock });
        var first = await app.Auth.CreateUserWithEmailAndPasswordAsync($"first-{Guid.NewGuid():N}@example.com", "secret-pass");
        var token = await app.Messaging.GetTokenAsync();
        await app.Database.RootReference.Child($"DeviceTokens/{first.UserId}/{token}").SetValueAsync(0);
        app.Auth.SignOut();
        var second = await app.Auth.CreateUserWithEmailAndPasswordAsync($"second-{Guid.NewGuid():N}@example.com", "secret-pass");
        // The precondition of the test: without the same token there would be nothing to take away
        // from the first player.
        Assert.Equal(token, await app.Messaging.GetTokenAsync());

        await app.Database.RootReference.Child($"DeviceTokens/{second.UserId}/{token}").SetValueAsync(0);

        // The old entry goes some time after the second player's write has returned, so its
        // absence is polled for.
        Assert.True(await Eventually.TrueAsync(() => world.ReadAsync($"DeviceTokens/{first.UserId}/{token}").GetAwaiter().GetResult() is null));
        Assert.NotNull(await world.ReadAsync($"DeviceTokens/{second.UserId}/{token}"));
    }
}

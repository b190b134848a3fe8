/*
 * Checks that a player's profile and its record on the server stay in step. Saves are triggered by
 * pausing, quitting or SaveDataNow, and loads by a restart or by returning to the foreground.
 * Tests change the profile or seed the server, send the matching event and then poll until the
 * other side agrees. Most first settle a full save, because a new guest's record is written field
 * by field and a late write could disturb the data under test.
 */
using System.Text.Json.Nodes;
using Zanfaro.Game.Services.Startup;

namespace Zanfaro.Game.Tests.Services.Online;

public sealed class CloudRecordTests
{
    /// <summary>
    /// Zero is tested as well, since a saved 0 must come back as 0 and not be taken for a missing
    /// value.
    /// </summary>
    [Theory]
    [InlineData(250)]
    [InlineData(0)]
    public void Coins_saved_in_the_background_come_back_after_a_restart(int coins)
    {
        using var server = OnlineServer.Start();
        var game = OnlineGame.SignedInGuest(server);
        try
        {
            // the new guest's record is written field by field: a game ends long after those writes have landed
            game.Settle(game.Records.SaveDataNow(), "a save after the sign-in's writes");
            // The third argument is subtracted from the 1500 coins a new guest has: for 250 it is
            // 1250, leaving 250, and for 0 it is the full 1500.
            game.Profile.SetMoney(0, 0, 1500 - coins);
            game.Profile.SetRating(37, 0, 0);
            game.World.SendApplicationPause(true);
            // Both fields are polled because they may land at different times. An absent field
            // reads as null, which does not equal 0, so the zero case cannot pass early.
            game.RunUntil(() => (long?)server.Read($"users/{game.Uid}/money") == coins && (long?)server.Read($"users/{game.Uid}/rating") == 37, "the background save");

            game = game.Restart();
            game.RunUntil(() => game.Records.ProfileLoaded, "the load after the restart");
            Assert.Equal(coins, game.Profile.userData.money);
            Assert.Equal(37, game.Profile.userData.rating);
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public void A_later_value_of_a_field_is_never_overtaken_by_an_earlier_slow_write()
    {
        using var server = OnlineServer.Start();
        var slowFirstRating = new SlowFirstWrite("/rating.json");
        using var game = new OnlineGame(server, prefs => prefs.SetInt(Utils.LOGGED, Utils.Anonymous), handler: slowFirstRating);
        game.RunUntil(() => game.Records.ProfileLoaded, "the guest sign-in and the record load");
        game.Settle(game.Records.SaveDataNow(), "a save after the sign-in's writes");
        // Armed only now, so that the sign-in's own rating writes pass without using up the delay.
        slowFirstRating.Arm();

        // two saves close together: the first one's rating is held up on its way to the server
        game.Profile.userData.rating = 10;
        var first = game.Records.SaveDataNow();
        game.Profile.userData.rating = 37;
        // Started without awaiting the first save. If its rating were sent independently, 37 would
        // arrive during the delay and the held-back 10 would then overwrite it.
        var second = game.Records.SaveDataNow();
        game.Settle(Task.WhenAll(first, second), "both saves");
        // Guards the test itself: without a delayed write, the final value would say nothing about
        // ordering.
        Assert.True(slowFirstRating.Released);

        Assert.Equal(37L, (long?)server.Read($"users/{game.Uid}/rating"));
    }

    /// <summary>Holds the first write to a path back for a moment once armed, as a slow network would.</summary>
    private sealed class SlowFirstWrite(string pathEnd) : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// An int used as a flag, so that Interlocked.Exchange can test and clear it in one step
        /// when requests run on several threads.
        /// </summary>
        private int armed;

        public bool Released { get; private set; }

        public void Arm() => Interlocked.Exchange(ref armed, 1);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The flag is tested last, so only a PUT to the chosen path can clear it, and just one
            // request gets the 1 back.
            if (request.Method == HttpMethod.Put && request.RequestUri!.AbsolutePath.EndsWith(pathEnd, StringComparison.Ordinal)
                && Interlocked.Exchange(ref armed, 0) == 1)
            {
                // The wait comes before the request is passed on, so the server can receive later
                // requests first.
                await Task.Delay(TimeSpan.FromSeconds(1.5), cancellationToken);
                Released = true;
            }
            return await base.SendAsync(request, cancellationToken);
        }
    }

    [Fact]
    public void Quitting_writes_the_whole_profile_before_the_app_ends()
    {
        using var server = OnlineServer.Start();
        using var game = OnlineGame.SignedInGuest(server);
        var profile = game.Profile.userData;
        // changed without a save of their own
        (profile.money, profile.diamonds, profile.rating, profile.gamesPlayed) = (0, 3, 41, 7);

        // The record is read right after this call with no polling, so the writes have to be
        // finished when it returns.
        game.World.SendApplicationQuit();

        var record = (JsonObject)server.Read($"users/{game.Uid}")!;
        Assert.Equal((0L, 3L, 41L, 7L), ((long)record["money"]!, (long)record["diamonds"]!, (long)record["rating"]!, (long)record["gamesPlayed"]!));
        Assert.Equal(profile.userName, (string)record["username"]!);
    }

    [Fact]
    public void Returning_to_the_foreground_loads_the_cloud_record_over_the_local_profile()
    {
        using var server = OnlineServer.Start();
        using var game = OnlineGame.SignedInGuest(server);
        game.Settle(game.Records.SaveDataNow(), "the first save");
        // Values the game has not written itself, so finding them in the profile proves that they
        // came from the server.
        server.Seed(new JsonObject
        {
            [$"users/{game.Uid}/money"] = 4321,
            [$"users/{game.Uid}/rating"] = 99,
            [$"users/{game.Uid}/verified"] = 1,
            [$"users/{game.Uid}/username"] = "Moderated Name",
        });

        game.World.SendApplicationPause(false);
        game.RunUntil(() => game.Profile.userData.money == 4321, "the load on return");
        // Only the money was awaited; the other values are checked without running another frame,
        // so the load has to apply them together.
        Assert.Equal(99, game.Profile.userData.rating);
        Assert.Equal(1, game.Profile.userData.verifiedState);
        Assert.Equal("Moderated Name", game.Profile.userName!.TextValue);
        Assert.Equal("4321", game.Profile.coinsText!.TextValue);
    }

    /// <summary>
    /// Without money, or without both rating and username, or the remaining fields, the stored
    /// values are dropped and the local 1500 and 10 stay. With only diamonds missing, the stored 7
    /// coins are taken, the gap is filled with the local 10 and the result is saved. A complete
    /// record is taken as it is and not written back.
    /// </summary>
    public static TheoryData<string, string, int, int, bool> StoredRecords => new()
    {
        // stored children (JSON); what the local profile shows afterwards: coins, diamonds; whether it is saved over the record
        { "only money", """{"money": 7}""", 1500, 10, true },
        { "no rating", """{"money": 7, "username": "X", "diamonds": 3}""", 1500, 10, true },
        { "no money", """{"rating": 5, "username": "X", "diamonds": 3}""", 1500, 10, true },
        { "no diamonds", """{"money": 7, "rating": 5, "username": "X", "email": "x@y.z", "gamesPlayed": 2, "verified": 0}""", 7, 10, true },
        { "complete", """{"money": 7, "rating": 5, "username": "X", "email": "x@y.z", "gamesPlayed": 2, "diamonds": 3, "verified": 0}""", 7, 3, false },
    };

    [Theory]
    [MemberData(nameof(StoredRecords))]
    public void Incomplete_records_are_replaced_by_the_local_profile_and_gaps_are_filled_from_it(string name, string stored, int coins, int diamonds, bool saved)
    {
        Assert.NotEmpty(name);
        using var server = OnlineServer.Start();
        using var game = OnlineGame.SignedInGuest(server);
        // the guest's own record is written field by field: let a whole save land before the test's record
        game.Settle(game.Records.SaveDataNow(), "a save after the sign-in's writes");
        // Waits for fields of the guest's own record to exist, so that none of them arrives later
        // and mixes with the seeded one.
        game.RunUntil(() => server.Read($"users/{game.Uid}") is JsonObject r && r.ContainsKey("language") && r.ContainsKey("verified"), "the guest's whole record");
        server.Seed(new JsonObject { [$"users/{game.Uid}"] = JsonNode.Parse(stored) });

        game.World.SendApplicationPause(false);
        // None of the stored records has a language, so where a save is expected its appearance
        // shows that the local profile was written. Without that condition, rows expecting 1500
        // and 10 would pass before the load had even begun.
        game.RunUntil(() => game.Profile.userData.money == coins && game.Profile.userData.diamonds == diamonds
            && (!saved || server.Read($"users/{game.Uid}/language") is not null), "the load");
        if (saved)
        {
            // the record is whole again and matches what the player sees
            game.RunUntil(() => server.Read($"users/{game.Uid}") is JsonObject r && r.ContainsKey("verified") && r.ContainsKey("gamesPlayed")
                && (long?)r["money"] == coins && (long?)r["diamonds"] == diamonds, "the record to be made whole");
        }
        else
        {
            // The exact comparison also catches added fields, so any write of the local profile
            // over a complete record would fail here.
            Assert.True(JsonNode.DeepEquals(JsonNode.Parse(stored), server.Read($"users/{game.Uid}")));
        }
    }

    [Fact]
    public void A_guest_name_of_0_or_empty_falls_back_to_the_stored_guest_name()
    {
        using var server = OnlineServer.Start();
        using var game = OnlineGame.SignedInGuest(server);
        var guestName = game.Profile.LocalUserName();
        Assert.StartsWith("Guest", guestName);
        // The name is written to the record and to the account separately; both have to be in
        // place before the "0" arrives, or a late write could hide its effect.
        game.RunUntil(() => (string?)server.Read($"users/{game.Uid}/username") == guestName, "the name write");
        game.RunUntil(() => game.Cloud.Auth.CurrentUser?.DisplayName == guestName, "the account name");

        game.Records.UpdateUsernameDatabaseVal("0");
        game.Host.Step(0.1f);
        Assert.Equal(guestName, game.Profile.userName!.TextValue);
        // Falling back to the guest name must leave the stored sign-in kind at guest.
        Assert.Equal(Utils.Anonymous, game.Prefs.GetInt(Utils.LOGGED));
    }
}

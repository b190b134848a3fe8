/*
 * Holds the game's record code and the server's access rules against each other. One test writes a
 * record through the game's own methods and compares the stored fields and values exactly; the
 * other sends raw JSON through the cloud client, going around the game's code, and checks both the
 * verdict and what is stored afterwards. A change to a record field usually has to be made in the
 * game, in the rules and in the lists here.
 */
using System.Text.Json.Nodes;
using Zanfaro.Cloud.Database;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Services.CloudRecord;

namespace Zanfaro.Game.Tests.Services.Online;

/// <summary>The shipped rules of <c>users/&lt;uid&gt;</c> against the game's own cloud-record code.</summary>
public sealed class RecordRulesTests
{
    [Fact]
    public void Every_field_the_game_writes_passes_the_shipped_rules_and_nothing_else_does()
    {
        using var server = OnlineServer.Start();
        using var game = OnlineGame.SignedInGuest(server);
        game.Profile.SetMoney(250, 0, 0);
        game.Profile.SetRating(37, 0, 0);
        game.Profile.SetGamesPlayed(3, 0, 0);
        // spending more diamonds than held leaves a negative count, which the record keeps
        game.Profile.SetDiamonds(0, 0, 25);
        game.Settle(game.Records.SaveDataNow(), "the field-by-field save");
        game.Records.UpdateProfileImage("https://example.com/pictures/player.png");
        game.Records.UpdateEmailDatabaseVal("player@example.com");
        game.Records.SetNewUserData(RecordPaths.MyMemesId, "-2046477237");
        // The three single writes above are not awaited by the test, so their arrival is polled on
        // the server before the next save begins.
        game.RunUntil(() => server.Read($"users/{game.Uid}/MyMemesId") is not null && server.Read($"users/{game.Uid}/profileImage") is not null
            && (string?)server.Read($"users/{game.Uid}/email") == "player@example.com", "the single writes");
        // The same data now goes out as a single request, so the rules are tested against both
        // ways of saving.
        game.Settle(game.Records.SaveAllAtOnce()!, "the save in one request");

        var record = (JsonObject)server.Read($"users/{game.Uid}")!;
        // Ordinal order puts capitals first, which is why MyMemesId leads. The list is exact: a
        // field added to or dropped from the record fails here.
        Assert.Equal(
            ["MyMemesId", "diamonds", "email", "gamesPlayed", "language", "money", "profileImage", "rating", "username", "verified"],
            record.Select(p => p.Key).Order(StringComparer.Ordinal));
        // A new guest holds 10 diamonds, and 10 - 25 = -15.
        Assert.Equal((250L, 37L, 3L, -15L, 0L), ((long)record["money"]!, (long)record["rating"]!, (long)record["gamesPlayed"]!, (long)record["diamonds"]!, (long)record["verified"]!));
        Assert.DoesNotContain(game.LogLines, line => line.StartsWith("Failed to register task", StringComparison.Ordinal));

        // Writes through the database client directly, as the game's own record code does not set
        // this field.
        var isAdmin = game.Cloud.Database.RootReference.Child($"users/{game.Uid}/isAdmin");
        var refused = Assert.Throws<DatabaseException>(() => Task.Run(() => isAdmin.SetValueAsync(true)).GetAwaiter().GetResult());
        // The first letter is left out so that both "Permission" and "permission" match.
        Assert.Contains("ermission", refused.Message, StringComparison.Ordinal);
        Assert.Null(server.Read($"users/{game.Uid}/isAdmin"));

        game.Settle(game.Records.RemoveUser(game.Uid), "the removal of the guest's record");
        Assert.Null(server.Read($"users/{game.Uid}"));
    }

    /// <summary>
    /// The rows run in order on one record, so a row sees what earlier allowed rows left behind.
    /// The first row writes a full record that gives the refused rows something to damage. Negative
    /// values pass for diamonds but not for money, and 2147483648 is one more than a 32-bit signed
    /// integer holds.
    /// </summary>
    private static readonly (string Path, string Json, bool Allowed)[] RecordWrites =
    [
        // a path under the player's own record ("{me}"), a JSON value, allowed
        ("", """{"username":"A","email":"a@b.c","profileImage":"https://example.com/a.png","rating":5,"gamesPlayed":1,"money":10,"diamonds":2,"verified":0,"language":"English","MyMemesId":"7"}""", true),
        ("/isAdmin", "true", false),
        ("", """{"money":5,"isAdmin":true}""", false),
        ("", "\"just text\"", false),
        ("/money", "-5", false),
        ("/money", "1.5", false),
        ("/money", "\"12\"", false),
        ("/rating", "2147483648", false),
        ("/gamesPlayed", "{\"n\":1}", false),
        ("/diamonds", "-3", true),
        ("/username", "\"" + new string('n', 201) + "\"", false),
        ("/language", "7", false),
        ("/MyMemesId", "\"-2046477237\"", true),
        ("/MyMemesId", "\"card 7\"", false),
    ];

    [Fact]
    public void Writes_to_the_own_record_are_allowed_or_refused_by_field()
    {
        using var server = OnlineServer.Start();
        using var me = OnlineGame.SignedInGuest(server);
        foreach (var (path, json, allowed) in RecordWrites)
        {
            var location = me.Cloud.Database.RootReference.Child($"users/{me.Uid}{path}");
            // The server helper takes paths without a leading slash. The value is read before the
            // write so that a refused write can be shown to have changed nothing.
            var before = server.Read(location.Path.TrimStart('/'));
            var written = Written(() => location.SetRawJsonValueAsync(json));

            Assert.True(allowed == written, $"{path} = {json}: {(written ? "allowed" : "refused")}");
            // An allowed write must be stored as sent; a refused one must leave the earlier value.
            // After "/money" = -5 is refused, for example, the 10 from the first row must still be
            // there.
            Assert.True(JsonNode.DeepEquals(allowed ? JsonNode.Parse(json) : before, server.Read(location.Path.TrimStart('/'))), $"{path} = {json} left the record wrong");
        }
    }

    /// <summary>
    /// Turns a permission refusal into false. Another kind of failure passes through the filter and
    /// fails the test, so a broken connection does not count as a refusal.
    /// </summary>
    private static bool Written(Func<Task> request)
    {
        try
        {
            Task.Run(request).GetAwaiter().GetResult();
            return true;
        }
        catch (DatabaseException e) when (e.Message.Contains("ermission", StringComparison.Ordinal))
        {
            return false;
        }
    }
}

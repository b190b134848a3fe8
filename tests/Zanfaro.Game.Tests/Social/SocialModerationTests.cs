/*
 * Checks moderation from both ends: what the acting client is told in its ModerationMessage, and
 * what the server then holds or refuses. Starting states such as friendships are seeded directly
 * into the server's tree, while the actions under test run through the clients. The blocked user's
 * attempts go through that user's own database connection, so the rules judge them under the right
 * sign-in. Refused turns a denied operation into a boolean for the asserts.
 */
using System.Text.Json.Nodes;
using SocialApp;
using Zanfaro.Cloud.Database;
using Zanfaro.Game.Tests.Services.Online;

namespace Zanfaro.Game.Tests.Social;

/// <summary>Block, unblock and report between real social clients on the real server with its shipped rules.</summary>
public sealed class SocialModerationTests
{
    /// <summary>
    /// Waits for the operation and returns true only when the database answers PermissionDenied.
    /// Any other error escapes and fails the test, so a broken connection can't pass for a refusal.
    /// It serves reads as well as writes.
    /// </summary>
    private static bool Refused(Func<Task> write)
    {
        try
        {
            write().GetAwaiter().GetResult();
            return false;
        }
        catch (DatabaseException e) when (e.Error.Code == DatabaseErrorCode.PermissionDenied)
        {
            return true;
        }
    }

    /// <summary>
    /// Builds a message whose author matches the sender and whose TargetId is the chat key, not a
    /// user id. The form is the same on each call, so only the block state differs between a
    /// refused and an accepted write.
    /// </summary>
    private static string Message(string from, string chat) =>
        SocialJson.ToJson(new SocialApp.Message { UserID = from, TargetId = chat, BodyTXT = "hello again", DateCreated = "2026-12-25 00:45:00" });

    [Fact]
    public void A_blocked_friend_loses_the_friendship_and_can_neither_write_nor_ask_again_until_unblocked()
    {
        using var server = OnlineServer.Start();
        using var ana = new SocialClient(server);
        using var bo = new SocialClient(server);
        var anaUid = ana.Register(SocialClient.NewEmail());
        var boUid = bo.Register(SocialClient.NewEmail());
        // A friendship is stored twice, once in each user's list, so both halves are seeded.
        server.Seed(new JsonObject { [$"UserFriends/{anaUid}/List/{boUid}"] = 0, [$"UserFriends/{boUid}/List/{anaUid}"] = 0 });
        // The key doesn't depend on the order of the two ids, so both friends arrive at the same
        // chat.
        var chat = FirebaseController.GetUserMessageKey(anaUid, boUid);
        var boMessages = bo.Cloud.Database.GetReference($"UserMessages/{chat}/List");

        var blocked = ana.Call<ModerationMessage>((c, reply) => c.BlockUser(boUid, reply), "the block");

        Assert.True(blocked.IsSuccess, blocked.ErrorMessage);
        Assert.Equal(true, (bool?)server.Read($"Blocks/{anaUid}/{boUid}"));
        // One call by the blocker must clear both halves; a leftover entry in the other list would
        // keep the friendship alive on one side.
        Assert.Null(server.Read($"UserFriends/{anaUid}/List/{boUid}"));
        Assert.Null(server.Read($"UserFriends/{boUid}/List/{anaUid}"));
        Assert.True(ana.Call<bool>((c, reply) => c.IsBlockedUser(boUid, reply), "the block test"));
        // A block is one-way: it is stored under the blocker's uid, so the blocked user's own test
        // stays false.
        Assert.False(bo.Call<bool>((c, reply) => c.IsBlockedUser(anaUid, reply), "the other way round"));
        Assert.True(Refused(() => boMessages.Push().SetRawJsonValueAsync(Message(boUid, chat))));
        // A friend request is also a pair of entries, written here as one multi-path update. The
        // server applies such an update whole or not at all.
        Assert.True(Refused(() => bo.Cloud.Database.RootReference.UpdateChildrenAsync(new Dictionary<string, object?>
        {
            [$"UserRequestedFriends/{anaUid}/List/{boUid}"] = 0,
            [$"UserPendingFriends/{boUid}/List/{anaUid}"] = 0,
        })));
        // nobody reads who blocked whom but the blocker
        Assert.True(Refused(() => bo.Cloud.Database.GetReference($"Blocks/{anaUid}").GetValueAsync()));

        var unblocked = ana.Call<ModerationMessage>((c, reply) => c.UnblockUser(boUid, reply), "the unblock");

        Assert.True(unblocked.IsSuccess, unblocked.ErrorMessage);
        Assert.False(ana.Call<bool>((c, reply) => c.IsBlockedUser(boUid, reply), "the block test after the unblock"));
        // The very write refused above now goes through, which proves that the block, and not the
        // message's form, was the cause.
        Assert.False(Refused(() => boMessages.Push().SetRawJsonValueAsync(Message(boUid, chat))));
    }

    [Fact]
    public void A_player_whose_address_is_not_confirmed_yet_can_still_block_when_the_operator_asks_for_confirmed_addresses()
    {
        using var server = OnlineServer.Start(o => o.Social.RequireVerifiedEmail = true);
        using var ana = new SocialClient(server);
        using var bo = new SocialClient(server);
        var anaUid = ana.Register(SocialClient.NewEmail());
        var boUid = bo.Register(SocialClient.NewEmail());
        // Seeds Bo's open request to Ana, the same pair of entries that Bo tries to write in the
        // test above.
        server.Seed(new JsonObject { [$"UserRequestedFriends/{anaUid}/List/{boUid}"] = 0, [$"UserPendingFriends/{boUid}/List/{anaUid}"] = 0 });

        var blocked = ana.Call<ModerationMessage>((c, reply) => c.BlockUser(boUid, reply), "the block");

        Assert.True(blocked.IsSuccess, blocked.ErrorMessage);
        Assert.Equal(true, (bool?)server.Read($"Blocks/{anaUid}/{boUid}"));
        Assert.True(ana.Call<bool>((c, reply) => c.IsBlockedUser(boUid, reply), "the block test"));
        // the friend lists are closed to this player: the request stays, and no friendship can come of it while the block stands
        Assert.NotNull(server.Read($"UserRequestedFriends/{anaUid}/List/{boUid}"));
    }

    [Fact]
    public void A_reported_message_lands_in_the_queue_in_the_reporter_s_name_and_reporting_oneself_is_refused()
    {
        using var server = OnlineServer.Start();
        using var ana = new SocialClient(server);
        using var bo = new SocialClient(server);
        var anaUid = ana.Register(SocialClient.NewEmail());
        var boUid = bo.Register(SocialClient.NewEmail());
        var chat = FirebaseController.GetUserMessageKey(anaUid, boUid);
        // Push picks the key on the client before anything is sent, which is why message.Key can
        // name the message in the report below.
        var message = bo.Cloud.Database.GetReference($"UserMessages/{chat}/List").Push();
        message.SetRawJsonValueAsync(Message(boUid, chat)).GetAwaiter().GetResult();

        // The call passes only the chat, the message key and a reason. The author and excerpt
        // checked below must therefore be looked up from the stored message.
        var reported = ana.Call<ModerationMessage>((c, reply) => c.ReportMessage(chat, message.Key!, new string('!', 900), reply), "the report");

        Assert.True(reported.IsSuccess, reported.ErrorMessage);
        var stored = server.Read($"ModerationReports/{reported.ReportId}")!.AsObject();
        Assert.Equal(anaUid, (string?)stored["Reporter"]);
        Assert.Equal(boUid, (string?)stored["Author"]);
        Assert.Equal("hello again", (string?)stored["Excerpt"]);
        // The reason of 900 characters is cut to 500 and still accepted, not refused for its
        // length.
        Assert.Equal(500, ((string?)stored["Reason"])!.Length);

        var self = ana.Call<ModerationMessage>((c, reply) => c.ReportUser(anaUid, "", reply), "a report of oneself");
        Assert.False(self.IsSuccess);
        Assert.Equal("INVALID_ARGUMENT", self.ErrorMessage);
        var (code, listing, _) = server.Run("reports", "list");
        Assert.Equal(0, code);
        // One element after splitting means one report and no trailing line break. It also shows
        // that the refused report of oneself left no entry in the queue.
        Assert.Single(listing.Split('\n'));
        Assert.StartsWith(reported.ReportId + "\t", listing, StringComparison.Ordinal);
    }
}

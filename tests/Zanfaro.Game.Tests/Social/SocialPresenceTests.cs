/*
 * Covers the LastActivity value under a user's record, which serves both as heartbeat and as a way
 * to learn the server's time. Clients write it through the controller, and the tests compare the
 * replies with what the server's tree holds. The value is stored as a number of Unix milliseconds
 * but handed to callers as text. Failures must arrive in the reply, and the one-way write, which
 * has no reply, is watched by polling the server.
 */
using System.Globalization;
using SocialApp;
using Zanfaro.Game.Tests.Services.Online;

namespace Zanfaro.Game.Tests.Social;

public sealed class SocialPresenceTests
{
    [Fact]
    public void The_server_time_is_read_back_from_the_heartbeat_it_just_wrote_and_others_see_that_activity()
    {
        using var server = OnlineServer.Start();
        using var client = new SocialClient(server);
        using var friend = new SocialClient(server);
        var uid = client.Register(SocialClient.NewEmail());
        friend.Register(SocialClient.NewEmail());
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        var beat = client.Call<CallbackSetUserActivity>((c, reply) => c.UpdateUserActivity(reply), "the heartbeat");
        Assert.True(beat.IsSuccess, beat.ErrorMessage);
        var first = (long)server.Read("Users/" + uid + "/LastActivity")!;
        // The test clock and the stored time are read at different moments, so a second of slack
        // is allowed on both sides.
        Assert.InRange(first, before - 1000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1000);

        var time = client.Call<CallbackGetServerTimestamp>((c, reply) => c.GetServerTimestamp(reply), "the server time");
        Assert.True(time.IsSuccess, time.ErrorMessage);
        var serverTime = long.Parse(time.Data!, CultureInfo.InvariantCulture);
        // Asking for the time writes a new heartbeat. Equality is allowed because both writes may
        // fall within one millisecond.
        Assert.True(serverTime >= first);
        // The returned time must be the value now stored, not a local clock reading, or clients
        // would disagree about who is online.
        Assert.Equal(serverTime, (long)server.Read("Users/" + uid + "/LastActivity")!);

        var seen = friend.Call<CallbackGetUserActivity>((c, reply) => c.GetUserLastActivity(uid, reply), "the friend's read");
        Assert.True(seen.IsSuccess);
        Assert.Equal(time.Data, seen.Data);
        Assert.Equal(time.Data, friend.Call<string>((c, reply) => c.GetActivity(uid, reply), "the plain read"));
    }

    [Fact]
    public void A_user_who_never_sent_a_heartbeat_gets_a_failed_reply_not_silence()
    {
        using var server = OnlineServer.Start();
        using var client = new SocialClient(server);
        client.Register(SocialClient.NewEmail());

        var seen = client.Call<CallbackGetUserActivity>((c, reply) => c.GetUserLastActivity("NoSuchUser000000000000000000", reply), "the read");

        Assert.False(seen.IsSuccess);
        Assert.NotNull(seen.ErrorMessage);
        // The plain read has no error field, so a missing activity shows up as an empty text.
        Assert.Equal("", client.Call<string>((c, reply) => c.GetActivity("NoSuchUser000000000000000000", reply), "the plain read"));
    }

    [Fact]
    public void Without_a_sign_in_the_heartbeat_and_the_server_time_fail_in_their_replies()
    {
        using var server = OnlineServer.Start();
        // No Register call follows, so both requests run without a user.
        using var client = new SocialClient(server);

        var beat = client.Call<CallbackSetUserActivity>((c, reply) => c.UpdateUserActivity(reply), "the heartbeat");
        var time = client.Call<CallbackGetServerTimestamp>((c, reply) => c.GetServerTimestamp(reply), "the server time");

        Assert.Equal((false, false), (beat.IsSuccess, time.IsSuccess));
        Assert.Null(time.Data);
    }

    [Fact]
    public void The_one_way_activity_write_lands_without_a_reply()
    {
        using var server = OnlineServer.Start();
        using var client = new SocialClient(server);
        var uid = client.Register(SocialClient.NewEmail());
        // the sign-in wrote the record and its first activity
        var first = (long)server.Read("Users/" + uid + "/LastActivity")!;
        // The wait below needs a strictly greater time. Without the pause both writes could carry
        // the same millisecond, and the condition would never become true.
        Thread.Sleep(5);

        using (client.Focus())
        {
            // SendActivity gives no reply that Call could wait for, so the test runs it inside
            // Focus and then polls the stored value.
            client.Controller.SendActivity();
        }

        client.RunUntil(() => (long)server.Read("Users/" + uid + "/LastActivity")! > first, "the activity write");
    }
}

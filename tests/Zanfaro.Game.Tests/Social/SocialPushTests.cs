/*
 * Follows a device's push token from its arrival, through its registration at
 * DeviceTokens/uid/token, to its removal or its move to another user. InitPushNotificationEvents
 * starts the process and returns at once, so the tests poll with RunUntil until the token and its
 * entry appear. Controller methods without a reply are called inside a Focus scope. The last tests
 * call the token and message handlers directly, which needs no delivery from the server.
 */
using System.Text.Json.Nodes;
using SocialApp;
using Zanfaro.Cloud.Messaging;
using Zanfaro.Game.Tests.Services.Online;

namespace Zanfaro.Game.Tests.Social;

public sealed class SocialPushTests
{
    [Fact]
    public void The_device_token_is_registered_under_its_user_readable_by_that_user_only_and_log_out_removes_exactly_it()
    {
        using var server = OnlineServer.Start();
        using var client = new SocialClient(server);
        using var other = new SocialClient(server);
        var uid = client.Register(SocialClient.NewEmail());
        other.Register(SocialClient.NewEmail());

        using (client.Focus())
        {
            client.Controller.InitPushNotificationEvents();
        }
        client.RunUntil(() => client.Controller.CurrentDeviceToken.Length > 0, "the token delivery");
        var token = client.Controller.CurrentDeviceToken;
        Assert.Equal(token, client.Cloud.Messaging.GetTokenAsync().GetAwaiter().GetResult());
        // Keeping the token and registering it are separate steps, so the entry may appear on the
        // server a little after CurrentDeviceToken is set.
        client.RunUntil(() => server.Read($"DeviceTokens/{uid}/{token}") is not null, "the token registration");
        // The token itself is the key and the value is only a 0, so the same token can't be listed
        // twice for one user.
        Assert.Equal(0L, (long)server.Read($"DeviceTokens/{uid}/{token}")!);
        // The token must not reach the log, in whole or as part of a longer line.
        Assert.DoesNotContain(client.LogLines, l => l.Contains(token, StringComparison.Ordinal));

        Assert.Equal([token], client.Call<List<string>>((c, reply) => c.GetUserDeviceTokes(uid, reply), "the own tokens"));
        // Another user gets an empty list and not an error, so the caller can't tell a refused
        // read from a user without devices.
        Assert.Empty(other.Call<List<string>>((c, reply) => c.GetUserDeviceTokes(uid, reply), "another user's tokens"));

        // a token of this user's other device stays when this one logs out
        server.Seed(new JsonObject { [$"DeviceTokens/{uid}/other-device-token"] = 0 });
        using (client.Focus())
        {
            // The order counts: the entry is removed while the user is still signed in and the
            // token still known. Logging out and clearing the token come afterwards.
            client.Controller.RemoveDeviceTokens();
            client.Controller.RemovePushNotificationEvents();
            client.Controller.LogOut();
            client.Controller.ClearDeviceToken();
        }
        client.RunUntil(() => client.Cloud.Auth.CurrentUser is null, "the log-out");
        // Checked without polling, so the removal must be complete by the time the log-out shows.
        Assert.Null(server.Read($"DeviceTokens/{uid}/{token}"));
        Assert.NotNull(server.Read($"DeviceTokens/{uid}/other-device-token"));
        Assert.Equal("", client.Controller.CurrentDeviceToken);
    }

    [Fact]
    public void A_token_left_under_the_previous_user_of_the_machine_moves_to_the_next_one()
    {
        using var server = OnlineServer.Start();
        // One client plays the shared machine for both users, which is what makes the second
        // registration meet the same token.
        using var machine = new SocialClient(server);
        var first = machine.Register(SocialClient.NewEmail());
        using (machine.Focus())
        {
            machine.Controller.InitPushNotificationEvents();
        }
        // The length is tested first because the path is built from the token, which is empty
        // until it has been delivered.
        machine.RunUntil(() => machine.Controller.CurrentDeviceToken.Length > 0 && server.Read($"DeviceTokens/{first}/{machine.Controller.CurrentDeviceToken}") is not null, "the first user's registration");
        var token = machine.Controller.CurrentDeviceToken;
        // the first user's session ends without removing the token (the app was closed)
        using (machine.Focus())
        {
            machine.Controller.RemovePushNotificationEvents();
            machine.Controller.LogOut();
        }
        machine.RunUntil(() => machine.Cloud.Auth.CurrentUser is null, "the log-out");

        var second = machine.Register(SocialClient.NewEmail());
        using (machine.Focus())
        {
            machine.Controller.InitPushNotificationEvents();
        }

        // The arrival under the second user and the departure from the first are awaited one after
        // the other, so the test does not require them to land together.
        machine.RunUntil(() => server.Read($"DeviceTokens/{second}/{token}") is not null, "the second user's registration");
        machine.RunUntil(() => server.Read($"DeviceTokens/{first}/{token}") is null, "the token leaving the first user");
    }

    [Fact]
    public void A_token_that_arrives_while_nobody_is_signed_in_is_only_kept()
    {
        using var server = OnlineServer.Start();
        using var client = new SocialClient(server);

        using (client.Focus())
        {
            client.Controller.OnTokenReceived(null, "kept-token");
        }
        // Something that must not happen can't be polled for, so the client simply runs for 200 ms
        // to give a mistaken registration time to show.
        client.RunFor(TimeSpan.FromMilliseconds(200));

        Assert.Equal("kept-token", client.Controller.CurrentDeviceToken);
        Assert.Null(server.Read("DeviceTokens"));
        // An attempt that the server turned down would also leave the tree empty; the missing log
        // line rules that out.
        Assert.DoesNotContain(client.LogLines, l => l.Contains("registration failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_received_push_is_logged_with_its_sender_and_text()
    {
        using var server = OnlineServer.Start();
        using var client = new SocialClient(server);
        var message = new CloudMessage("m1", "/topics/x", new MessageNotification("Ana Lima", "Wants to be your friend", null), new Dictionary<string, string>(), null);

        using (client.Focus())
        {
            client.Controller.OnMessageReceived("push", message);
            // A call with neither sender nor message must not throw and must add no log line.
            client.Controller.OnMessageReceived(null, null);
        }

        // Comparing the whole filtered list proves there is exactly one line, with title and body
        // joined by a space.
        Assert.Equal(["Notification: push message received:Ana Lima Wants to be your friend"], client.LogLines.Where(l => l.StartsWith("Notification: ", StringComparison.Ordinal)));
    }
}

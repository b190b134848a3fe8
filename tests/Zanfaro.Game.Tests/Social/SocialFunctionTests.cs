using System.Text.Json.Nodes;
using SocialApp;
using Zanfaro.Game.Tests.Services.Online;

namespace Zanfaro.Game.Tests.Social;

public sealed class SocialFunctionTests
{
    [Fact]
    public void A_push_to_a_player_one_has_asked_reaches_their_device_and_one_to_a_stranger_is_refused()
    {
        using var server = OnlineServer.Start();
        using var sender = new SocialClient(server);
        using var friend = new SocialClient(server);
        using var stranger = new SocialClient(server);
        var senderUid = sender.Register(SocialClient.NewEmail());
        var friendUid = friend.Register(SocialClient.NewEmail());
        var strangerUid = stranger.Register(SocialClient.NewEmail());
        Assert.True(sender.Call<SetUserDataMessage>((c, reply) => c.SetUserData(new User { UserID = senderUid, FullName = "Ana Lima", FirstName = "Ana", LastName = "Lima" }, reply), "the sender's record").IsSuccess);
        foreach (var receiver in new[] { friend, stranger })
        {
            using (receiver.Focus())
            {
                receiver.Controller.InitPushNotificationEvents();
            }
            receiver.RunUntil(() => receiver.Cloud.Messaging.IsConnected && server.Read($"DeviceTokens/{receiver.Uid}/{receiver.Controller.CurrentDeviceToken}") is not null, "the receiver's registration");
        }
        // the friend request is what relates the sender to the friend
        sender.Cloud.Database.GetReference($"UserRequestedFriends/{friendUid}/List/{senderUid}").SetValueAsync(0).GetAwaiter().GetResult();

        using (sender.Focus())
        {
            sender.Controller.SendPushNotification(new NotificationMessage { UserId = friendUid, Title = "Ana Lima", Body = "Wants to be your friend" });
            sender.Controller.SendPushNotification(new NotificationMessage { UserId = strangerUid, Title = "Ana Lima", Body = "Buy coins here" });
        }

        friend.RunUntil(() => friend.LogLines.Any(l => l.StartsWith("Notification: ", StringComparison.Ordinal)), "the push at the friend");
        Assert.Contains(friend.LogLines, l => l.EndsWith("message received:Ana Lima Wants to be your friend", StringComparison.Ordinal));
        sender.RunUntil(() => sender.LogLines.Any(l => l.StartsWith("The push to another user failed", StringComparison.Ordinal)), "the refusal");
        Assert.DoesNotContain(sender.LogLines, l => l.Contains("Buy coins", StringComparison.Ordinal));
        stranger.RunFor(TimeSpan.FromMilliseconds(600));
        Assert.DoesNotContain(stranger.LogLines, l => l.StartsWith("Notification: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_conversion_request_for_someone_else_s_path_changes_nothing()
    {
        using var server = OnlineServer.Start();
        using var client = new SocialClient(server);
        var uid = client.Register(SocialClient.NewEmail());

        using (client.Focus())
        {
            client.Controller.UploadAndCompressVideo("Feeds/Video/x.mp4", $"Users/{uid}/FullName");
        }

        client.RunUntil(() => client.LogLines.Any(l => l.StartsWith("The video conversion request failed", StringComparison.Ordinal)), "the refusal");
        Assert.Equal("", (string?)server.Read($"Users/{uid}/FullName"));
    }
}

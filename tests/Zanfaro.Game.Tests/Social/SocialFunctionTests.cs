/*
 * Exercises the work done on the server's side for a client: pushes to other players and the
 * conversion of uploaded videos. The calls that start it take no callback, so the outcome is read
 * from log lines, from the database or from the converted file itself. In each refusal test the
 * refusal is awaited in the log first, and only then is it checked that nothing was delivered or
 * changed.
 */
using System.Diagnostics;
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
        // Both receivers are set up alike, so the stranger's silence later cannot be put down to a
        // missing device token.
        foreach (var receiver in new[] { friend, stranger })
        {
            using (receiver.Focus())
            {
                receiver.Controller.InitPushNotificationEvents();
            }
            // Both conditions are needed: the connection to receive a push, and the stored token
            // to be found as a receiver.
            receiver.RunUntil(() => receiver.Cloud.Messaging.IsConnected && server.Read($"DeviceTokens/{receiver.Uid}/{receiver.Controller.CurrentDeviceToken}") is not null, "the receiver's registration");
        }
        // the friend request is what relates the sender to the friend
        sender.Cloud.Database.GetReference($"UserRequestedFriends/{friendUid}/List/{senderUid}").SetValueAsync(0).GetAwaiter().GetResult();

        // Both pushes go out together; the first must arrive although the second is refused.
        using (sender.Focus())
        {
            sender.Controller.SendPushNotification(new NotificationMessage { UserId = friendUid, Title = "Ana Lima", Body = "Wants to be your friend" });
            sender.Controller.SendPushNotification(new NotificationMessage { UserId = strangerUid, Title = "Ana Lima", Body = "Buy coins here" });
        }

        friend.RunUntil(() => friend.LogLines.Any(l => l.StartsWith("Notification: ", StringComparison.Ordinal)), "the push at the friend");
        Assert.Contains(friend.LogLines, l => l.EndsWith("message received:Ana Lima Wants to be your friend", StringComparison.Ordinal));
        sender.RunUntil(() => sender.LogLines.Any(l => l.StartsWith("The push to another user failed", StringComparison.Ordinal)), "the refusal");
        // The refusal is logged without quoting the text of the message.
        Assert.DoesNotContain(sender.LogLines, l => l.Contains("Buy coins", StringComparison.Ordinal));
        // Silence can only be shown by waiting, so frames run for a while after the sender has
        // already seen the refusal.
        stranger.RunFor(TimeSpan.FromMilliseconds(600));
        Assert.DoesNotContain(stranger.LogLines, l => l.StartsWith("Notification: ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_uploaded_mp4_post_video_is_converted_beside_itself_and_its_address_appears()
    {
        using var server = OnlineServer.Start();
        using var author = new SocialClient(server);
        var uid = author.Register(SocialClient.NewEmail());
        var baseName = Guid.NewGuid().ToString();
        var clip = Clip();
        // The file has to be in storage before its conversion is asked for. The post refers to it
        // by the base name without the extension.
        var uploaded = author.Call<FileUploadCallback>((c, reply) => c.UploadFile(new FileUploadRequset { UploadBytes = clip, FeedType = FeedType.Video, FileName = baseName + ".mp4" }, reply), "the video upload");
        Assert.True(uploaded.IsSuccess);
        var post = author.Cloud.Database.GetReference("AllPosts").Push();
        // Blocking here runs no frames, so the write must finish without the main loop. The post
        // has to exist first, as the conversion writes into its VideoURL.
        post.SetRawJsonValueAsync(SocialJson.ToJson(new Feed { Key = post.Key!, OwnerID = uid, ToUserID = uid, Type = FeedType.Video, VideoFileName = baseName, DateCreated = "2026-12-24 23:50:00" })).GetAwaiter().GetResult();

        using (author.Focus())
        {
            // The first argument is the storage path of the source, the second the database path
            // that receives the address of the result.
            author.Controller.UploadAndCompressVideo(AppSettings.FeedUploadVideoPath + baseName + ".mp4", $"AllPosts/{post.Key}/VideoURL");
        }

        // the address written last is the sign that the converted copy is ready
        author.RunUntil(() => server.Read($"AllPosts/{post.Key}/VideoURL") is JsonValue v && ((string?)v)?.Length > 0, "the converted video's address");
        var url = author.Call<string>((c, reply) => c.GetFeedVideoFileUrl(baseName, reply), "the converted copy's address");
        Assert.NotEqual("", url);
        using var http = new HttpClient();
        var converted = http.GetByteArrayAsync(url).GetAwaiter().GetResult();
        // An MP4 file starts with a four-byte box size followed by the box type, so bytes 4 to 7
        // read ftyp.
        Assert.Equal("ftyp", System.Text.Encoding.ASCII.GetString(converted, 4, 4));
        // Different bytes show that the address leads to a converted copy and not to the upload.
        Assert.NotEqual(clip, converted);
        Assert.DoesNotContain(author.LogLines, l => l.StartsWith("The video conversion request failed", StringComparison.Ordinal));
    }


    [Fact]
    public void A_conversion_request_for_someone_else_s_path_changes_nothing()
    {
        using var server = OnlineServer.Start();
        using var client = new SocialClient(server);
        var uid = client.Register(SocialClient.NewEmail());

        using (client.Focus())
        {
            // The target is a field of the caller's own user record, not the VideoURL of a post,
            // and that is enough for a refusal.
            client.Controller.UploadAndCompressVideo("Feeds/Video/x.mp4", $"Users/{uid}/FullName");
        }

        client.RunUntil(() => client.LogLines.Any(l => l.StartsWith("The video conversion request failed", StringComparison.Ordinal)), "the refusal");
        // Registration leaves the name empty; an accepted request would have put an address there.
        Assert.Equal("", (string?)server.Read($"Users/{uid}/FullName"));
    }

    /// <summary>A one-second H.264 clip made by ffmpeg.</summary>
    private static byte[] Clip()
    {
        var file = Path.Combine(Path.GetTempPath(), $"zanfaro-clip-{Guid.NewGuid():N}.mp4");
        try
        {
            // Needs ffmpeg on the search path. It generates a test pattern, 15 frames of 320x240,
            // so no sample file has to be kept.
            using var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg", ["-v", "error", "-f", "lavfi", "-i", "testsrc=duration=1:size=320x240:rate=15", "-pix_fmt", "yuv420p", "-c:v", "libx264", "-y", file])
            {
                RedirectStandardError = true,
            })!;
            ffmpeg.WaitForExit();
            Assert.Equal(0, ffmpeg.ExitCode);
            return File.ReadAllBytes(file);
        }
        finally
        {
            // Runs after the bytes have been read, and also when ffmpeg failed; deleting a file
            // that does not exist raises no error.
            File.Delete(file);
        }
    }
}

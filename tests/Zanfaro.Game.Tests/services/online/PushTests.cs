/*
 * Follows a push message from the server's command line to the game's log and mini notice, and
 * checks the pieces that format it. The end-to-end test depends on order: permission first, then
 * sign-in, then registration and topic subscription, and only then the send. The other tests need
 * no server: they call the token handler, the fingerprint, the log lines and the notice text
 * directly. A rule running through them is that a registration token does not reach the log in
 * readable form.
 */
using Microsoft.Extensions.DependencyInjection;
using Zanfaro.Cloud.Messaging;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Logging;
using Zanfaro.Server.Messaging;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Services.Messaging;

namespace Zanfaro.Game.Tests.Services.Online;

public sealed class PushTests
{
    [Fact]
    public void A_message_sent_to_the_topic_by_the_operator_is_logged_and_shown_as_a_notice()
    {
        using var server = OnlineServer.Start();
        // A first start: nobody is signed in, so the device is not registered yet.
        using var game = new OnlineGame(server);
        game.RunUntil(() => game.LogLines.Contains("RequestPermissionAsync completed"), "the permission request");
        Assert.Contains("Firebase Messaging Initialized", game.LogLines);
        Assert.DoesNotContain("SubscribeAsync completed", game.LogLines);

        // The guest button signs in; the registration and the topic subscription follow.
        using (game.Focus())
        {
            game.Startup.SignInAnonymously();
        }
        // Both conditions matter for the send: the subscription puts the device in the topic, and
        // the connection lets the message arrive while the game runs.
        game.RunUntil(() => game.LogLines.Contains("SubscribeAsync completed") && game.Cloud.Messaging.IsConnected, "the topic subscription after sign-in");
        // One registration for this guest is what makes the "Queued for 1 registrations" reply
        // below the right count.
        Assert.Equal(1, server.Host.Services.GetRequiredService<MessagingStore>().CountRegistrations(game.Uid));
        // a notice's hide timer outlives the next notice, and the first four connectivity results (10 s apart) hide
        // the mini notice: let both run out before the message, so the notice it shows is not hidden at once
        using (game.Focus())
        {
            game.Host.Step(32);
        }

        var sent = server.Run("messaging", "send", "--topic", FirebaseCloudMess.Topic, "--title", "Weekend event", "--body", "Double coins until Sunday", "--link", "https://zanfaro.example/event");
        Assert.Equal(0, sent.Code);
        Assert.Contains("Queued for 1 registrations", sent.Out);

        game.RunUntil(() => game.LogLines.Contains("Received a new message"), "the delivery");
        // Takes the block that starts at the first "Received a new message", so the order of its
        // lines is checked as well as their presence.
        var lines = game.LogLines.SkipWhile(l => l != "Received a new message").Take(5).ToList();
        Assert.Equal(["Received a new message", "title: Weekend event", "body: Double coins until Sunday", "from: /topics/DefaultTopic", "link: https://zanfaro.example/event"], lines);
        Assert.True(MainUiUtils.Instance.miniNotification!.ActiveSelf);
        Assert.Equal("Weekend event\nDouble coins until Sunday", MainUiUtils.Instance.miniNotificationText!.TextValue);
        // the registration token is a credential: the log shows only its fingerprint
        var token = game.Cloud.Messaging.GetTokenAsync().GetAwaiter().GetResult();
        Assert.False(string.IsNullOrWhiteSpace(token));
        // The comparison is with a list of one, so a second line with this prefix fails the test
        // even if it also hides the token.
        Assert.Equal(
            ["Received Registration Token: " + TokenFingerprint.Of(token)],
            game.LogLines.Where(l => l.StartsWith("Received Registration Token: ", StringComparison.Ordinal)));
        // Searches the whole log, so a token printed by some other component is caught too.
        Assert.DoesNotContain(game.LogLines, l => l.Contains(token, StringComparison.Ordinal));
    }

    /// <summary>
    /// An empty token and one made of spaces must be treated alike: a warning, and no line claiming
    /// that a token was received.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void An_empty_token_is_never_logged_as_received(string token)
    {
        using var host = new HeadlessHost();
        // The handler is called directly on a bare component, so neither sign-in nor a cloud
        // connection takes part.
        var push = new SceneObject("Push").AddComponent<FirebaseCloudMess>();

        push.OnTokenReceived(null, token);

        Assert.DoesNotContain(host.Log.Recent, e => e.Message.StartsWith("Received Registration Token", StringComparison.Ordinal));
        Assert.Contains(host.Log.Recent, e => e.Level == LogLevel.Warning && e.Message.Contains("no token", StringComparison.Ordinal));
    }

    [Fact]
    public void A_token_fingerprint_tells_tokens_apart_and_hides_them()
    {
        var first = TokenFingerprint.Of("fcm-token-aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa");
        var second = TokenFingerprint.Of("fcm-token-bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb");

        // Equal tokens must give equal fingerprints, or log lines about one device could not be
        // matched. The two inputs differ only in their repeated letter, so the inequality below
        // shows that this part is taken into account.
        Assert.Equal(first, TokenFingerprint.Of("fcm-token-aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa"));
        Assert.NotEqual(first, second);
        Assert.DoesNotContain("aaaa", first, StringComparison.Ordinal);
        // The fixed wording plus exactly eight lowercase hex digits leaves no room for a piece of
        // the token.
        Assert.Matches("^\\(hidden, fingerprint [0-9a-f]{8}\\)$", first);
    }

    /// <summary>
    /// The first message has data but no notification or sender, so the title, body and from lines
    /// drop out. The second has an empty dictionary, so even the "data:" heading is left out, while
    /// "news" gives the channel line.
    /// </summary>
    public static TheoryData<CloudMessage, string[]> Messages => new()
    {
        {
            new CloudMessage("m1", null, null, new Dictionary<string, string> { ["coins"] = "50", ["kind"] = "gift" }, null),
            ["Received a new message", "data:", "  coins: 50", "  kind: gift"]
        },
        {
            new CloudMessage("m2", "/topics/DefaultTopic", new MessageNotification("Hi", "There", "news"), new Dictionary<string, string>(), null),
            ["Received a new message", "title: Hi", "body: There", "android channel_id: news", "from: /topics/DefaultTopic"]
        },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Log_lines_follow_what_the_message_carries(CloudMessage message, string[] expected) =>
        Assert.Equal(expected, MessageLogLines.For(message));

    /// <summary>
    /// A missing title leaves the body alone with no leading line break. A blank title counts as
    /// missing, so with no body either the result is null, not an empty notice.
    /// </summary>
    [Theory]
    [InlineData("Title", "Body", "Title\nBody")]
    [InlineData(null, "Body", "Body")]
    [InlineData(" ", null, null)]
    public void The_notice_shows_title_over_body(string? title, string? body, string? notice) =>
        Assert.Equal(notice, MessageLogLines.NoticeText(new MessageNotification(title, body, null)));
}

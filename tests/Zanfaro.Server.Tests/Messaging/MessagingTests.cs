/*
 * Tests push messaging from end to end: messages are sent through the server's IMessageSender and
 * received by client apps through a MessageInbox. GetTokenAsync registers an app, messages sent
 * before StartAsync wait in the server's queue, and StartAsync opens the stream that delivers
 * them. To prove that a message did not come, several tests send a later one, wait for it and
 * compare the whole list. The other tests cover tokens kept between runs, refused requests, a
 * server restart and streams that replace each other.
 */
using System.Net;
using Zanfaro.Cloud;
using Zanfaro.Server.Messaging;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.Messaging;

public sealed class MessagingTests : IAsyncLifetime
{
    /// <summary>
    /// InitializeAsync sets this before each test; xUnit builds a new instance per test, so queues
    /// and clock are not shared.
    /// </summary>
    private RunningServer server = null!;

    /// <summary>
    /// The limit of 50 is what QueueKeepsOnlyTheNewestWhenFull counts on.
    /// </summary>
    public async Task InitializeAsync() => server = await RunningServer.StartAsync(o => o.Messaging.MaxQueuedPerRegistration = 50);

    public async Task DisposeAsync() => await server.DisposeAsync();

    private IMessageSender Sender => server.Service<IMessageSender>();

    [Fact]
    public async Task MessagesSentWhileAwayArriveOldestFirstOnConnect()
    {
        using var app = server.NewApp();
        var inbox = new MessageInbox(app);
        var token = await app.Messaging.GetTokenAsync();
        for (var i = 1; i <= 3; i++)
        {
            // The token exists but no stream is open yet, so all three messages are queued.
            Assert.True(Sender.SendToToken(token, new PushMessage($"title {i}", $"body {i}", "chats", new Dictionary<string, string> { ["n"] = i.ToString() }, "zanfaro://chat")));
        }

        await app.Messaging.StartAsync();

        Assert.True(await inbox.CountAsync(3));
        Assert.Equal(["title 1", "title 2", "title 3"], inbox.Titles);
        var first = inbox.Messages[0];
        Assert.Equal("body 1", first.Notification!.Body);
        Assert.Equal("chats", first.Notification.AndroidChannelId);
        Assert.Equal("1", first.Data["n"]);
        Assert.Equal("zanfaro://chat", first.Link);
        Assert.Equal("server", first.From);
        // Fetching the token and then starting must report it once, not twice.
        Assert.Equal([token], inbox.Tokens);
    }

    [Fact]
    public async Task TopicMessagesReachOnlyTheirSubscribers()
    {
        using var fan = server.NewApp();
        using var other = server.NewApp();
        var fanInbox = new MessageInbox(fan);
        var otherInbox = new MessageInbox(other);
        await fan.Messaging.SubscribeAsync("DefaultTopic");
        await other.Messaging.SubscribeAsync("OtherTopic");
        await fan.Messaging.StartAsync();
        await other.Messaging.StartAsync();

        // The result is the number of registrations the topic reached: 1 while the fan is
        // subscribed, 0 after it has left.
        Assert.Equal(1, Sender.SendToTopic("DefaultTopic", new PushMessage("for fans", "hello")));
        Sender.SendToTopic("OtherTopic", new PushMessage("for others", "hi"));
        await fan.Messaging.UnsubscribeAsync("DefaultTopic");
        Assert.Equal(0, Sender.SendToTopic("DefaultTopic", new PushMessage("too late", "gone")));
        // Goes to the token, not the topic, and so arrives after the unsubscribe. Once it is in, a
        // wrongly sent "too late" would stand before it in the list.
        Sender.SendToToken(await fan.Messaging.GetTokenAsync(), new PushMessage("direct", "last"));

        Assert.True(await fanInbox.CountAsync(2));
        Assert.True(await otherInbox.CountAsync(1));
        Assert.Equal(["for fans", "direct"], fanInbox.Titles);
        Assert.Equal("/topics/DefaultTopic", fanInbox.Messages[0].From);
        Assert.Equal(["for others"], otherInbox.Titles);
    }

    [Fact]
    public async Task ADataOnlyMessageHasNoNotification()
    {
        using var app = server.NewApp();
        var inbox = new MessageInbox(app);
        Sender.SendToToken(await app.Messaging.GetTokenAsync(), new PushMessage(null, null, Data: new Dictionary<string, string> { ["kind"] = "sync" }));
        await app.Messaging.StartAsync();
        Assert.True(await inbox.CountAsync(1));
        Assert.Null(inbox.Messages[0].Notification);
        Assert.Equal("sync", inbox.Messages[0].Data["kind"]);
    }

    [Theory]
    [InlineData(27, true)]
    [InlineData(29, false)]
    public async Task QueuedMessagesAreKeptFourWeeks(int daysAway, bool delivered)
    {
        using var app = server.NewApp();
        var inbox = new MessageInbox(app);
        var token = await app.Messaging.GetTokenAsync();
        Sender.SendToToken(token, new PushMessage("old", "news"));
        // Moves the server's test clock, so no real time passes. Four weeks are 28 days: 27 keeps
        // the message and 29 drops it. "fresh" is sent after the jump and arrives in both cases.
        server.Clock.Advance(TimeSpan.FromDays(daysAway));
        Sender.SendToToken(token, new PushMessage("fresh", "news"));
        await app.Messaging.StartAsync();
        Assert.True(await inbox.CountAsync(1));
        if (delivered)
        {
            Assert.True(await inbox.CountAsync(2));
            Assert.Equal(["old", "fresh"], inbox.Titles);
        }
        else
        {
            // A count of 1 alone could not tell whether "old" was still to come; with the marker
            // in, the exact list shows that it was dropped.
            Sender.SendToToken(token, new PushMessage("marker", "after"));
            Assert.True(await inbox.CountAsync(2));
            Assert.Equal(["fresh", "marker"], inbox.Titles);
        }
    }

    [Fact]
    public async Task TheTokenIsKeptInThePersistenceAndServesTheNextRun()
    {
        var credentials = new InMemoryCredentialPersistence();
        string token;
        // The first app is disposed before the send, so the message has to wait for the second
        // one, which shares only the credentials.
        using (var firstRun = server.NewApp(credentials))
        {
            token = await firstRun.Messaging.GetTokenAsync();
        }
        Sender.SendToToken(token, new PushMessage("while closed", "queued"));
        using var secondRun = server.NewApp(credentials);
        var inbox = new MessageInbox(secondRun);
        Assert.Equal(token, await secondRun.Messaging.GetTokenAsync());
        await secondRun.Messaging.StartAsync();
        Assert.True(await inbox.CountAsync(1));
        Assert.Equal("while closed", inbox.Titles[0]);
    }

    [Fact]
    public async Task AnUnknownTokenIsReplacedByANewRegistration()
    {
        var credentials = new InMemoryCredentialPersistence();
        // Plants a token this server never issued under the key from which the client loads its
        // own.
        credentials.Save("default.messaging.token", "forgotten-by-the-server");
        using var app = server.NewApp(credentials);
        var inbox = new MessageInbox(app);
        await app.Messaging.SubscribeAsync("DefaultTopic");

        var token = await app.Messaging.GetTokenAsync();
        Assert.NotEqual("forgotten-by-the-server", token);
        // The stored token is reported first and its replacement second, so an application that
        // forwards tokens learns of the change.
        Assert.Equal(["forgotten-by-the-server", token], inbox.Tokens);
        Assert.Equal(token, credentials.Load("default.messaging.token"));
        await app.Messaging.StartAsync();
        Sender.SendToTopic("DefaultTopic", new PushMessage("after replacement", "ok"));
        Assert.True(await inbox.CountAsync(1));
    }

    [Fact]
    public async Task QueueKeepsOnlyTheNewestWhenFull()
    {
        using var app = server.NewApp();
        var inbox = new MessageInbox(app);
        var token = await app.Messaging.GetTokenAsync();
        for (var i = 0; i < 55; i++)
        {
            Sender.SendToToken(token, new PushMessage($"m{i}", ""));
        }
        await app.Messaging.StartAsync();
        Assert.True(await inbox.CountAsync(50));
        Sender.SendToToken(token, new PushMessage("marker", ""));
        Assert.True(await inbox.CountAsync(51));
        // 55 messages into a queue of 50 push out m0 to m4 and leave m5 to m54, which is Range(5,
        // 50). The marker at the end shows that nothing else was waiting.
        Assert.Equal([.. Enumerable.Range(5, 50).Select(i => $"m{i}"), "marker"], inbox.Titles);
    }

    [Theory]
    [InlineData("POST", "/messaging/v1/registrations/unknown-token/topics/DefaultTopic", HttpStatusCode.NotFound)]
    [InlineData("GET", "/messaging/v1/registrations/unknown-token/stream", HttpStatusCode.NotFound)]
    [InlineData("POST", "/messaging/v1/registrations/unknown-token/topics/bad%20topic", HttpStatusCode.BadRequest)]
    public async Task BadRequestsAreRefused(string method, string path, HttpStatusCode expected)
    {
        // In the last case both the token and the topic "bad topic" are wrong; 400 instead of 404
        // shows that the topic name decides.
        using var response = await server.Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));
        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task DeliveryResumesAfterTheServerComesBack()
    {
        // The folder must outlive the first server, because the second finds the registration in
        // it.
        var folder = Directory.CreateTempSubdirectory("zanfaro-push-").FullName;
        try
        {
            var first = await RunningServer.StartAsync(o => o.DataFolder = folder);
            // The app keeps the address it was made with, so the second server has to listen on
            // the same port.
            var port = new Uri(first.Origin).Port;
            using var app = first.NewApp();
            var inbox = new MessageInbox(app);
            var token = await app.Messaging.GetTokenAsync();
            await app.Messaging.StartAsync();
            first.Service<IMessageSender>().SendToToken(token, new PushMessage("before", ""));
            Assert.True(await inbox.CountAsync(1));
            await first.DisposeAsync();
            // Waits until the client has noticed the loss, so that what follows tests a reconnect
            // and not the old stream.
            Assert.True(await Eventually.TrueAsync(() => !app.Messaging.IsConnected));

            await using var second = await RunningServer.StartAsync(o => { o.DataFolder = folder; o.Port = port; });
            // The client may or may not be back by now; the message is delivered live or from the
            // queue, and the test accepts both.
            second.Service<IMessageSender>().SendToToken(token, new PushMessage("after", ""));
            Assert.True(await inbox.CountAsync(2));
            Assert.Equal(["before", "after"], inbox.Titles);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_stream_replaced_while_it_opens_still_gets_an_answer()
    {
        // 16 connections match the 16 parallel calls below, so no request waits in the client for
        // a free connection.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 16 }) { BaseAddress = new Uri(server.Origin) };
        using var app = server.NewApp();
        var token = await app.Messaging.GetTokenAsync();
        var resets = 0;

        // many streams of one registration at once: each replaces the one before, often before its headers are out
        await Parallel.ForEachAsync(Enumerable.Range(0, 1000), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (_, ct) =>
        {
            try
            {
                // The call returns at the headers and the response is disposed at once, so the
                // test asks only whether each request was answered.
                using var response = await http.GetAsync($"/messaging/v1/registrations/{token}/stream", HttpCompletionOption.ResponseHeadersRead, ct);
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            }
            catch (HttpRequestException)
            {
                // The callbacks run in parallel, hence the atomic count. Catching here lets all
                // 1000 requests run and reports how many failed, instead of stopping at the first.
                Interlocked.Increment(ref resets);
            }
        });

        Assert.Equal(0, resets);
    }
}

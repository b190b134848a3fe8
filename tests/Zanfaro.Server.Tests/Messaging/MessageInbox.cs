/*
 * Records the messages and tokens that an app's messaging raises, so that tests can wait for them
 * and compare them in order. The queues are concurrent because events may arrive while a test
 * reads.
 */
using System.Collections.Concurrent;
using Zanfaro.Cloud;
using Zanfaro.Cloud.Messaging;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.Messaging;

/// <summary>Collects what one client's messaging receives.</summary>
internal sealed class MessageInbox
{
    private readonly ConcurrentQueue<CloudMessage> messages = new();
    private readonly ConcurrentQueue<string> tokens = new();

    public MessageInbox(CloudApp app)
    {
        // Events raised earlier are not seen, so create the inbox before the app fetches its token
        // or starts.
        app.Messaging.MessageReceived += (_, message) => messages.Enqueue(message);
        app.Messaging.TokenReceived += (_, token) => tokens.Enqueue(token);
    }

    public IReadOnlyList<CloudMessage> Messages => [.. messages];

    public IReadOnlyList<string> Tokens => [.. tokens];

    public IReadOnlyList<string?> Titles => [.. messages.Select(m => m.Notification?.Title)];

    /// <summary>
    /// Waits for at least this many, so an exact check must compare the lists afterwards.
    /// </summary>
    public Task<bool> CountAsync(int count) => Eventually.TrueAsync(() => messages.Count >= count);
}

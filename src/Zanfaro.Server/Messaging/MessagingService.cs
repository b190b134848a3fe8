/*
 * Issues registration tokens, manages their topic subscriptions and queues messages for them.
 * Methods that take a raw token hash it first and pass just the hash to the store, while Pending
 * expects a hash already. Both send methods end in Enqueue, which writes to the store and then
 * notifies the broker. A message stays queued until Delivered removes it, it expires, or newer
 * ones push it out.
 */
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Zanfaro.Server.Auth;

namespace Zanfaro.Server.Messaging;

/// <summary>Registrations, topics and queued delivery. Registration tokens are stored only as hashes.</summary>
public sealed class MessagingService(MessagingOptions options, MessagingStore store, DeliveryBroker broker, TimeProvider time, ILogger<MessagingService> logger) : IMessageSender
{
    private static readonly Regex TopicPattern = new("^[a-zA-Z0-9_.~%-]{1,900}$", RegexOptions.CultureInvariant);

    public static bool IsValidTopic(string topic) => TopicPattern.IsMatch(topic);

    /// <summary>A new registration of the signed-in account <paramref name="uid"/>.</summary>
    public string Register(string uid)
    {
        var token = SecretTokens.NewToken();
        // At the account limit this also removes the account's oldest registration, whose token
        // then gets false from IsRegistered, Subscribe and SendToToken.
        store.AddRegistration(SecretTokens.Hash(token), uid, Now(), options.MaxRegistrationsPerAccount);
        logger.LogInformation("New push registration for {Uid}", uid);
        return token;
    }

    public bool IsRegistered(string token) => store.Exists(SecretTokens.Hash(token));

    /// <summary>
    /// Returns false for an unknown token. Repeating a subscription still returns true.
    /// </summary>
    public bool Subscribe(string token, string topic)
    {
        var hash = SecretTokens.Hash(token);
        if (!store.Exists(hash))
        {
            return false;
        }
        store.Subscribe(hash, topic);
        return true;
    }

    public bool Unsubscribe(string token, string topic)
    {
        var hash = SecretTokens.Hash(token);
        if (!store.Exists(hash))
        {
            return false;
        }
        store.Unsubscribe(hash, topic);
        return true;
    }

    public bool SendToToken(string registrationToken, PushMessage message)
    {
        var hash = SecretTokens.Hash(registrationToken);
        if (!store.Exists(hash))
        {
            return false;
        }
        Enqueue([hash], message, "server");
        return true;
    }

    /// <summary>
    /// Returns the number of registrations queued for, not delivered to; a topic without
    /// subscribers gives 0.
    /// </summary>
    public int SendToTopic(string topic, PushMessage message)
    {
        var hashes = store.Subscribers(topic);
        Enqueue(hashes, message, "/topics/" + topic);
        logger.LogInformation("Push to topic {Topic} queued for {Count} registrations", topic, hashes.Count);
        return hashes.Count;
    }

    /// <summary>Messages waiting for the registration, oldest first; expired ones are dropped.</summary>
    public IReadOnlyList<QueuedMessage> Pending(string tokenHash, int limit) =>
        store.Pending(tokenHash, Now() - (long)options.QueueLifetime.TotalMilliseconds, limit);

    public void Delivered(long id) => store.Delivered(id);

    private void Enqueue(IReadOnlyCollection<string> hashes, PushMessage message, string from)
    {
        if (hashes.Count == 0)
        {
            return;
        }
        // The payload is built once, so all recipients of a topic message share the same
        // messageId.
        var payload = message.ToJson(from, Guid.NewGuid().ToString("N")).ToJsonString();
        store.Enqueue(hashes, payload, Now(), options.MaxQueuedPerRegistration);
        // Notify must follow the store write, or a woken reader could look before the rows exist.
        broker.Notify(hashes);
    }

    private long Now() => time.GetUtcNow().ToUnixTimeMilliseconds();
}

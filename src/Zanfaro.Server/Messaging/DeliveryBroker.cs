/*
 * Keeps the subscriber currently attached for each token hash and passes wake-ups to it. Attach
 * returns a handle whose disposal ends the attachment, and Notify carries no messages, only the
 * signal to look for them. The dictionary is touched only under the gate, while subscribers are
 * called after it is released.
 */
namespace Zanfaro.Server.Messaging;

/// <summary>Tells the live delivery of each registration (at most one) that messages wait for it.</summary>
public sealed class DeliveryBroker
{
    private readonly Dictionary<string, IMessageSubscriber> live = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    public IDisposable Attach(string tokenHash, IMessageSubscriber subscriber)
    {
        IMessageSubscriber? previous;
        lock (gate)
        {
            live.TryGetValue(tokenHash, out previous);
            live[tokenHash] = subscriber;
        }
        // Called outside the gate, so a subscriber's callback cannot hold up other users of the
        // broker.
        previous?.Replaced();
        return new Detach(this, tokenHash, subscriber);
    }

    public bool IsLive(string tokenHash)
    {
        lock (gate)
        {
            return live.ContainsKey(tokenHash);
        }
    }

    public void Notify(IEnumerable<string> tokenHashes)
    {
        var woken = new List<IMessageSubscriber>();
        lock (gate)
        {
            foreach (var hash in tokenHashes)
            {
                if (live.TryGetValue(hash, out var subscriber))
                {
                    woken.Add(subscriber);
                }
            }
        }
        foreach (var subscriber in woken)
        {
            subscriber.Wake();
        }
    }

    private sealed class Detach(DeliveryBroker broker, string tokenHash, IMessageSubscriber subscriber) : IDisposable
    {
        public void Dispose()
        {
            lock (broker.gate)
            {
                // A replaced subscriber detaches after its successor attached: when B has taken
                // over from A, disposing A's handle finds B here and leaves it.
                if (broker.live.TryGetValue(tokenHash, out var current) && ReferenceEquals(current, subscriber))
                {
                    broker.live.Remove(tokenHash);
                }
            }
        }
    }
}

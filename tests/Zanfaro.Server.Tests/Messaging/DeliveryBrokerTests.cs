/*
 * Tests DeliveryBroker by itself, with subscribers that only record what they were told. Attach
 * ties a subscriber to a name, and disposing its result detaches it.
 */
using Zanfaro.Server.Messaging;

namespace Zanfaro.Server.Tests.Messaging;

public sealed class DeliveryBrokerTests
{
    private sealed class Subscriber : IMessageSubscriber
    {
        public int Wakes { get; private set; }

        public bool WasReplaced { get; private set; }

        public void Wake() => Wakes++;

        public void Replaced() => WasReplaced = true;
    }

    [Fact]
    public void OnlyTheNamedRegistrationsAreWoken()
    {
        var broker = new DeliveryBroker();
        var (a, b) = (new Subscriber(), new Subscriber());
        using var attachA = broker.Attach("a", a);
        using var attachB = broker.Attach("b", b);
        // "nobody" has no subscriber attached; naming it must neither throw nor wake another.
        broker.Notify(["a", "nobody"]);
        Assert.Equal((1, 0), (a.Wakes, b.Wakes));
    }

    [Fact]
    public void ANewStreamReplacesTheOldAndTheOldOnesDetachLeavesTheNew()
    {
        var broker = new DeliveryBroker();
        var (old, current) = (new Subscriber(), new Subscriber());
        var attachOld = broker.Attach("t", old);
        using var attachNew = broker.Attach("t", current);
        Assert.True(old.WasReplaced);
        // The old handle is disposed after its replacement, as when a dropped stream ends late.
        // Detaching by name alone would remove the new subscriber, and the wake below would be
        // lost.
        attachOld.Dispose();
        broker.Notify(["t"]);
        Assert.Equal((0, 1), (old.Wakes, current.Wakes));
        Assert.True(broker.IsLive("t"));
    }
}

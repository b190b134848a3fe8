/*
 * Follows call offers stored under UserCallList, keyed by the callee, from creation to removal.
 * Players A and B act through their own database connections, while CallOfferSweeper is run by
 * hand on the server. Ages are measured on the server's adjustable clock, so tests move or
 * backdate time instead of waiting. The world is shared by the class, so each test resets it
 * first.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Zanfaro.Cloud.Database;
using Zanfaro.Server.App.Social.Calls;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.App.Social;

/// <summary>Call offers between real players, and their removal once they are over.</summary>
public sealed class CallOfferTests(SocialWorld world) : IClassFixture<SocialWorld>
{
    /// <summary>
    /// The text is a $$ raw string: double braces insert C# values, while single ones such as {A}
    /// stay for world.Expand to replace with real ids. The time is Unix milliseconds as text, taken
    /// from the server's clock minus the age; a given stamp replaces it and the age is then
    /// ignored.
    /// </summary>
    private string Offer(string key, bool active, bool answered, TimeSpan age, string? stamp = null) => world.Expand($$"""
        {"CallID":"{AB}","UserID":"{A}","TargetID":"{B}","CreateTimeStamp":"{{stamp ?? (world.Server.Clock.GetUtcNow() - age).ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture)}}",
         "DataKey":"{{key}}","CallType":1,"IsActive":{{(active ? "true" : "false")}},"IsBisy":false,"HasAnswer":{{(answered ? "true" : "false")}}}
        """);

    [Fact]
    public async Task The_callee_sees_an_offer_the_caller_sees_it_declined_and_the_server_removes_it_afterwards()
    {
        await world.ResetAsync();
        // Filled from event handlers that may run on other threads, hence the lock around each
        // access.
        var offers = new List<string>();
        var removed = new List<string>();
        var callList = world["B"].Database.RootReference.Child($"UserCallList/{world.Uid("B")}");
        EventHandler<ChildChangedEventArgs> added = (_, e) => { lock (offers) { offers.Add(e.Snapshot!.Key!); } };
        EventHandler<ChildChangedEventArgs> gone = (_, e) => { lock (removed) { removed.Add(e.Snapshot!.Key!); } };
        // Attached before the offer is written, so its arrival is seen as an event.
        callList.ChildAdded += added;
        callList.ChildRemoved += gone;
        try
        {
            // Push makes the key on the client, so the record can carry it as DataKey in its first
            // write.
            var offer = world["A"].Database.RootReference.Child($"UserCallList/{world.Uid("B")}").Push();
            await offer.SetRawJsonValueAsync(Offer(offer.Key!, active: true, answered: false, TimeSpan.Zero));
            Assert.True(await Eventually.TrueAsync(() => { lock (offers) { return offers.Contains(offer.Key!); } }));

            var states = new List<object?>();
            var activeSeenByA = world["A"].Database.RootReference.Child($"UserCallList/{world.Uid("B")}/{offer.Key}/IsActive");
            EventHandler<ValueChangedEventArgs> changed = (_, e) => { lock (states) { states.Add(e.Snapshot?.Value); } };
            // The value true may be reported first, so the check looks for false anywhere in the
            // list instead of comparing the whole list.
            activeSeenByA.ValueChanged += changed;
            // The callee declines by clearing IsActive, and the caller learns of it through the
            // listener.
            await world["B"].Database.RootReference.Child($"UserCallList/{world.Uid("B")}/{offer.Key}/IsActive").SetValueAsync(false);
            Assert.True(await Eventually.TrueAsync(() => { lock (states) { return states.Contains(false); } }));
            activeSeenByA.ValueChanged -= changed;

            var sweeper = world.Server.Service<CallOfferSweeper>();
            // A declined offer isn't removed at once: this sweep, at an age of about zero, must
            // leave it. Two minutes later the next one must take it.
            Assert.Equal(0, await sweeper.SweepAsync(CancellationToken.None));
            world.Server.Clock.Advance(TimeSpan.FromMinutes(2));
            Assert.Equal(1, await sweeper.SweepAsync(CancellationToken.None));
            Assert.True(await Eventually.TrueAsync(() => { lock (removed) { return removed.Contains(offer.Key!); } }));
        }
        finally
        {
            // The world outlives this test, so handlers left attached would go on receiving other
            // tests' offers.
            callList.ChildAdded -= added;
            callList.ChildRemoved -= gone;
        }
    }

    /// <summary>
    /// Each state has one age that stays and one that goes, which brackets its limit without fixing
    /// it: 10 s and 6 min while ringing, 30 s and 2 min once it has stopped, 1 h and 13 h when
    /// answered.
    /// </summary>
    public static TheoryData<bool, bool, int, bool> Ages => new()
    {
        // ringing, answered, age in seconds, removed
        { true, false, 10, false },
        { true, false, 6 * 60, true },
        { false, false, 30, false },
        { false, false, 2 * 60, true },
        { true, true, 60 * 60, false },
        { true, true, 13 * 60 * 60, true },
    };

    [Theory]
    [MemberData(nameof(Ages))]
    public async Task Offers_are_removed_once_they_are_over(bool ringing, bool answered, int ageSeconds, bool removed)
    {
        await world.ResetAsync();
        await world.AdminUpdateAsync(new JsonObject { [world.Expand("UserCallList/{B}/k1")] = JsonNode.Parse(Offer("k1", ringing, answered, TimeSpan.FromSeconds(ageSeconds))) });

        // The count isn't used; reading the record back decides.
        await world.Server.Service<CallOfferSweeper>().SweepAsync(CancellationToken.None);

        Assert.Equal(removed, await world.ReadAsync("UserCallList/{B}/k1") is null);
    }

    [Fact]
    public async Task An_offer_without_a_readable_time_is_removed()
    {
        await world.ResetAsync();
        // Both offers are active and of age zero and differ, apart from the key, in the stamp
        // alone. The count of 1 and the surviving k2 show that the unreadable time is what removes
        // k1.
        await world.AdminUpdateAsync(new JsonObject
        {
            [world.Expand("UserCallList/{B}/k1")] = JsonNode.Parse(Offer("k1", true, false, TimeSpan.Zero, stamp: "yesterday")),
            [world.Expand("UserCallList/{B}/k2")] = JsonNode.Parse(Offer("k2", true, false, TimeSpan.Zero)),
        });

        Assert.Equal(1, await world.Server.Service<CallOfferSweeper>().SweepAsync(CancellationToken.None));
        Assert.NotNull(await world.ReadAsync("UserCallList/{B}/k2"));
    }
}

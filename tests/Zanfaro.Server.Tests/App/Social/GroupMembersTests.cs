/*
 * Checks that the server derives a group's Users list from its Members map. A creates the group
 * and adds C, B leaves, and C watches the list through a listener. The clients change nothing but
 * Members after the creation, so each later change of Users is the server's work.
 */
using System.Text.Json.Nodes;
using Zanfaro.Cloud.Database;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.App.Social;

/// <summary>A group's member list follows its member map as players join and leave.</summary>
public sealed class GroupMembersTests(SocialWorld world) : IClassFixture<SocialWorld>
{
    [Fact]
    public async Task Another_member_sees_the_member_list_follow_additions_and_departures()
    {
        await world.ResetAsync();
        var group = world.Expand("""{"ChatID":"{G}","ChatName":"Fun","Users":["{B}","{A}"],"Type":2,"Members":{"{A}":true,"{B}":true}}""");
        await world["A"].Database.RootReference.Child($"UserMessagesGroups/{SocialWorld.GroupId}").SetRawJsonValueAsync(group);
        // Adds C to the map alone; the list still has to catch up.
        await world["A"].Database.RootReference.Child($"UserMessagesGroups/{SocialWorld.GroupId}/Members/{world.Uid("C")}").SetValueAsync(true);

        var lists = new List<string>();
        var seenByC = world["C"].Database.RootReference.Child($"UserMessagesGroups/{SocialWorld.GroupId}/Users");
        EventHandler<ValueChangedEventArgs> changed = (_, e) => { lock (lists) { lists.Add(e.Snapshot?.GetRawJsonValue() ?? "null"); } };
        seenByC.ValueChanged += changed;
        try
        {
            // The list is written as an array but compared here as an object with index keys. B
            // and A keep their places and C goes to the end.
            var three = world.Expand("""{"0":"{B}","1":"{A}","2":"{C}"}""");
            // Looks for the value among those received, since an earlier state may be reported
            // first.
            Assert.True(await Eventually.TrueAsync(() => { lock (lists) { return lists.Any(l => JsonNode.DeepEquals(JsonNode.Parse(l), JsonNode.Parse(three))); } }));

            await world["B"].Database.RootReference.Child($"UserMessagesGroups/{SocialWorld.GroupId}/Members/{world.Uid("B")}").RemoveValueAsync();

            // The list closes up after B leaves: A moves from 1 to 0 and C from 2 to 1, without a
            // gap.
            var two = world.Expand("""{"0":"{A}","1":"{C}"}""");
            Assert.True(await Eventually.TrueAsync(() => { lock (lists) { return lists.Any(l => JsonNode.DeepEquals(JsonNode.Parse(l), JsonNode.Parse(two))); } }));
        }
        finally
        {
            seenByC.ValueChanged -= changed;
        }
    }
}

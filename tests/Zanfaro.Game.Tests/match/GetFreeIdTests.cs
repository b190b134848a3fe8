/*
 * Tests how a free 32-bit situation id is drawn. The generator and its used-id sets are static, so
 * the base class empties the sets before each test and restores everything afterwards, and the
 * collection keeps these tests from running in parallel. Each test sets the random source itself,
 * scripted for exact bit patterns or seeded for wider coverage.
 */
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Tests.Match;

[Collection(IdGeneratorCollection.Name)]
public sealed class GetFreeIdTests : IdGeneratorState
{
    /// <summary>
    /// The id is the first draw times 4 plus the second: 5 and 2 give 22, 7 and 3 give 31. A zero
    /// or used result costs a whole new pair, so 0, 22, 22 are passed over before 1 and 0 give 4.
    /// </summary>
    public static TheoryData<int[], uint[], uint> ScriptedDraws => new()
    {
        // 30-bit draw, 2-bit draw, … ; ids already used; expected id
        { [5, 2], [], 22u },
        { [0, 0, 0, 1], [], 1u },
        { [5, 2, 7, 3], [22u], 31u },
        { [0, 0, 5, 2, 5, 2, 1, 0], [22u], 4u },
        { [0x3FFFFFFF, 3], [], 0xFFFFFFFFu },
        { [0x20000000, 0], [], 0x80000000u },
        { [0x3FFFFFFF, 2, 0x3FFFFFFF, 3], [0xFFFFFFFEu], 0xFFFFFFFFu },
    };

    [Theory]
    [MemberData(nameof(ScriptedDraws))]
    public void Forms_the_id_from_a_30_bit_and_a_2_bit_draw_skipping_zero_and_used_ids(int[] draws, uint[] used, uint expected)
    {
        var random = new ScriptedRandom(draws);
        SituationsScriptableList.random = random;
        SituationsScriptableList.usedIDs = [.. used];

        var id = SituationsScriptableList.GetFreeID();

        Assert.Equal(expected, id);
        // The script must be used up exactly, with no extra draw.
        Assert.Equal(draws.Length, random.Bounds.Count);
        Assert.All(random.Bounds.Where((_, i) => i % 2 == 0), bound => Assert.Equal(1 << 30, bound));
        Assert.All(random.Bounds.Where((_, i) => i % 2 == 1), bound => Assert.Equal(4, bound));
        // GetFreeID does not record the id it returns; marking it as used is left to the caller.
        Assert.Equal(used.Length, SituationsScriptableList.usedIDs.Count);
    }

    [Fact]
    public void Seeded_ids_are_non_zero_avoid_used_ids_and_cover_the_whole_32_bit_range()
    {
        SituationsScriptableList.random = new Random(77);
        var firstRun = Enumerable.Range(0, 200).Select(_ => SituationsScriptableList.GetFreeID()).ToList();

        // Same seed with the first run's ids marked as used: none of them may come again.
        SituationsScriptableList.random = new Random(77);
        SituationsScriptableList.usedIDs = [.. firstRun];
        var ids = Enumerable.Range(0, 4000).Select(_ => SituationsScriptableList.GetFreeID()).ToList();

        Assert.DoesNotContain(0u, ids);
        Assert.Empty(ids.Intersect(firstRun));
        // A negative signed view means the top bit is set, so ids reach the upper half of the
        // range.
        Assert.Contains(ids, id => unchecked((int)id) < 0);
        Assert.Contains(ids, id => unchecked((int)id) > 0);
        Assert.Equal([0u, 1u, 2u, 3u], ids.Select(id => id & 3u).Distinct().Order());
        Assert.Equal([0u, 1u, 2u, 3u], ids.Select(id => id >> 30).Distinct().Order());
    }

    [Fact]
    public void The_same_seed_gives_the_same_ids()
    {
        SituationsScriptableList.random = new Random(9);
        var first = Enumerable.Range(0, 20).Select(_ => SituationsScriptableList.GetFreeID()).ToList();
        SituationsScriptableList.random = new Random(9);
        var second = Enumerable.Range(0, 20).Select(_ => SituationsScriptableList.GetFreeID()).ToList();
        Assert.Equal(first, second);
    }
}

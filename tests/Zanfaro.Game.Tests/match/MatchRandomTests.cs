/*
 * Checks the two helpers of MatchRandom: GenerateRandom, which draws distinct numbers from a
 * range, and Shuffle, which reorders a list in place. The generators are built from fixed seeds,
 * so a run draws the same values as the one before.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Tests.Match;

public sealed class MatchRandomTests
{
    [Theory]
    [InlineData(6, 1, 7)]
    [InlineData(4, 1, 10)]
    [InlineData(2, 1, 3)]
    [InlineData(1, 0, 1)]
    public void GenerateRandom_gives_distinct_values_of_the_range_without_its_upper_end(int count, int min, int max)
    {
        for (var seed = 0; seed < 20; seed++)
        {
            var values = MatchRandom.GenerateRandom(new GameRandom(seed), count, min, max);
            Assert.Equal(count, values.Count);
            Assert.Equal(count, values.Distinct().Count());
            // InRange accepts both of its ends, so the excluded upper end is written as max - 1.
            Assert.All(values, v => Assert.InRange(v, min, max - 1));
        }
    }

    [Fact]
    public void Six_from_one_to_seven_are_the_numbers_one_to_six()
    {
        var values = MatchRandom.GenerateRandom(new GameRandom(3), 6, 1, 7);
        // The range 1 to 7 holds just six values, so drawing six must give them all.
        Assert.Equal([1, 2, 3, 4, 5, 6], values.Order());
    }

    [Theory]
    [InlineData(0, 1, 7)]
    [InlineData(-2, 1, 7)]
    [InlineData(7, 1, 7)]
    [InlineData(3, 1, 3)]
    public void GenerateRandom_without_room_or_with_no_count_gives_nothing(int count, int min, int max)
    {
        // Asking for 7 of the six values from 1 to 6 gives an empty list, not a partial one.
        Assert.Empty(MatchRandom.GenerateRandom(new GameRandom(1), count, min, max));
    }

    [Fact]
    public void Shuffle_permutes_the_same_list_and_repeats_with_the_seed()
    {
        var list = Enumerable.Range(0, 20).ToList();
        var returned = MatchRandom.Shuffle(new GameRandom(5), list);
        Assert.Same(list, returned);
        Assert.Equal(Enumerable.Range(0, 20), list.Order());
        Assert.NotEqual(Enumerable.Range(0, 20), list);
        Assert.Equal(list, MatchRandom.Shuffle(new GameRandom(5), Enumerable.Range(0, 20).ToList()));
    }

    [Fact]
    public void Shuffle_reaches_every_order_of_three()
    {
        // One generator serves all 300 shuffles; a new one with the same seed each time would
        // repeat a single order.
        var random = new GameRandom(9);
        var orders = new HashSet<string>();
        for (var i = 0; i < 300; i++)
        {
            orders.Add(string.Concat(MatchRandom.Shuffle(random, ["a", "b", "c"])));
        }
        Assert.Equal(6, orders.Count);
    }
}

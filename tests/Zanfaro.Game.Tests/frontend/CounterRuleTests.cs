using Zanfaro.Game.Frontend;

namespace Zanfaro.Game.Tests.Frontend;

public sealed class CounterRuleTests
{
    [Theory]
    [InlineData(10, 5, 100, 100, 5)]   // a positive value sets, add and remove ignored
    [InlineData(10, 0, 7, 100, 17)]    // otherwise add
    [InlineData(10, 0, -3, 100, 7)]    // a negative add is still the add path
    [InlineData(10, 0, 0, 4, 6)]       // otherwise remove
    [InlineData(10, 0, 0, 0, 10)]      // nothing to do
    [InlineData(10, -5, 0, 0, 10)]     // a value of 0 or below is not written
    [InlineData(3, 0, 0, 5, -2)]       // no floor without the guard
    public void Value_add_remove(int current, int value, int add, int remove, int expected) =>
        Assert.Equal(expected, CounterRule.Apply(current, value, add, remove));

    [Theory]
    [InlineData(99, 0, 0, 100, 99)]
    [InlineData(100, 0, 0, 100, 0)]
    [InlineData(50, 0, -80, 0, 50)]
    [InlineData(50, 0, 30, 0, 80)]
    [InlineData(-5, 0, 3, 0, -2)]      // raising a negative amount is allowed
    [InlineData(-5, 0, 0, 1, -5)]
    public void Guarded_counter_never_goes_below_zero_by_a_change(int current, int value, int add, int remove, int expected) =>
        Assert.Equal(expected, CounterRule.ApplyNeverNegative(current, value, add, remove));
}

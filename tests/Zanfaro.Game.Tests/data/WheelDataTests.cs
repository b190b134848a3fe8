/*
 * Compares the wheel settings loaded from the shipped data with literal expectations and with the
 * rules coded in WheelSectors and WheelPrize, so changing either side alone fails a test. SectorAt
 * turns an angle into a sector, whose index, snap angle and prize are then checked. A last test
 * pins the spin and card reveal numbers.
 */
using Zanfaro.Game.Frontend;

namespace Zanfaro.Game.Tests.Data;

public sealed class WheelDataTests
{
    private readonly Zanfaro.Game.Loading.WheelSettings wheel = ShippedData.Value.Wheel;

    /// <summary>
    /// A sector includes its lower bound: 22 is still sector 1 while 22.5 is already sector 2.
    /// Sector 1 spans zero, so 337.5, 360 and -10 all land in it, and 427 reads like 67, one turn
    /// less.
    /// </summary>
    [Theory]
    [InlineData(10f, 1, 20f, WheelPrizeKind.Diamonds, 5)]
    [InlineData(0f, 1, 20f, WheelPrizeKind.Diamonds, 5)]
    [InlineData(22f, 1, 20f, WheelPrizeKind.Diamonds, 5)]
    [InlineData(22.5f, 2, 65f, WheelPrizeKind.MemeCards, 3)]
    [InlineData(67f, 2, 65f, WheelPrizeKind.MemeCards, 3)]
    [InlineData(112f, 3, 110f, WheelPrizeKind.Coins, 50)]
    [InlineData(157f, 4, 155f, WheelPrizeKind.Diamonds, 10)]
    [InlineData(200f, 5, 200f, WheelPrizeKind.MemeCards, 1)]
    [InlineData(247f, 6, 245f, WheelPrizeKind.Diamonds, 1)]
    [InlineData(250f, 7, 290f, WheelPrizeKind.Coins, 300)]
    [InlineData(337f, 8, 335f, WheelPrizeKind.Coins, 100)]
    [InlineData(337.5f, 1, 20f, WheelPrizeKind.Diamonds, 5)]
    [InlineData(360f, 1, 20f, WheelPrizeKind.Diamonds, 5)]
    [InlineData(-10f, 1, 20f, WheelPrizeKind.Diamonds, 5)]
    [InlineData(427f, 2, 65f, WheelPrizeKind.MemeCards, 3)]
    public void A_rest_angle_picks_its_sector_snap_and_prize(float angle, int index, float snap, WheelPrizeKind kind, int amount)
    {
        var sector = wheel.SectorAt(angle);
        Assert.Equal(index, sector.Index);
        Assert.Equal(snap, sector.SnapAngle);
        Assert.Equal(new WheelPrize(kind, amount), sector.Prize);
    }

    [Fact]
    public void The_data_agrees_with_the_wheel_rules_at_every_quarter_degree()
    {
        // Steps of a quarter degree from -90 to 360. Quarters are exact in a float, so the sweep
        // hits bounds such as 22.5 (step 90) precisely.
        for (var step = -360; step <= 4 * 360; step++)
        {
            var angle = step / 4f;
            var sector = wheel.SectorAt(angle);
            var rule = WheelSectors.At(angle);
            Assert.Equal(rule.PrizeIndex, sector.Index);
            Assert.Equal(rule.SnapAngle, sector.SnapAngle);
            Assert.Equal(WheelPrize.ForIndex(rule.PrizeIndex), sector.Prize);
        }
    }

    [Fact]
    public void Spin_and_reveal_values_are_the_scene_values()
    {
        Assert.True(wheel.RotatePower > 0);
        Assert.True(wheel.StopPower > 0);
        Assert.Equal(1440f, wheel.MaxAngularVelocity);
        Assert.Equal(0.5f, wheel.RestSecondsBeforePrize);
        Assert.Equal((3f, 2f, 1f, 1.5f), (wheel.CardReveal.GeneralSpinDuration, wheel.CardReveal.SpinDuration, wheel.CardReveal.ZoomDuration, wheel.CardReveal.ZoomScale));
    }
}

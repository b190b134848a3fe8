/*
 * Tests the prize wheel from the pure angle table up to a full spin. Sector lookup and prize
 * payment are checked directly, while spinning, coming to rest and braking run on a physics body
 * in the stepped game world. Activating the wheel's screen starts a spin, so tests that want to
 * prepare something first ask MakeWheel for an inactive one.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Physics;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Services.Advertising;

namespace Zanfaro.Game.Tests.Frontend;

public sealed class PrizeWheelTests : IDisposable
{
    private readonly GameWorld game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Sectors are 45 degrees wide and end, inclusively, at 22, 67, 112 and so on up to 337; the
    /// first wraps round from there through 0 to 22. Snap angles are 20 + 45 * (index - 1), so
    /// sector 3 snaps to 110. Angles outside one turn are wrapped first: 430 becomes 70, which lies
    /// past 67 and gives sector 3, and -10 becomes 350, which gives sector 1.
    /// </summary>
    [Theory]
    [InlineData(10f, 1, 20f)]
    [InlineData(0f, 1, 20f)]
    [InlineData(22f, 1, 20f)]
    [InlineData(22.01f, 2, 65f)]
    [InlineData(67f, 2, 65f)]
    [InlineData(67.5f, 3, 110f)]
    [InlineData(112f, 3, 110f)]
    [InlineData(150f, 4, 155f)]
    [InlineData(202f, 5, 200f)]
    [InlineData(230f, 6, 245f)]
    [InlineData(292f, 7, 290f)]
    [InlineData(300f, 8, 335f)]
    [InlineData(337f, 8, 335f)]
    [InlineData(337.5f, 1, 20f)]
    [InlineData(359.9f, 1, 20f)]
    [InlineData(360f, 1, 20f)]
    [InlineData(-10f, 1, 20f)]
    [InlineData(430f, 3, 110f)]
    public void Rest_angle_gives_the_prize_index_and_the_snap_angle(float angle, int index, float snap)
    {
        var sector = WheelSectors.At(angle);
        Assert.Equal((index, snap), (sector.PrizeIndex, sector.SnapAngle));
    }

    [Theory]
    [InlineData(1, 0, 5)]
    [InlineData(3, 50, 0)]
    [InlineData(4, 0, 10)]
    [InlineData(6, 0, 1)]
    [InlineData(7, 300, 0)]
    [InlineData(8, 100, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(9, 0, 0)]
    public void Coin_and_diamond_prizes(int index, int coins, int diamonds)
    {
        // Left inactive so that no spin of its own can add a prize to the one paid here.
        var wheel = MakeWheel(active: false);
        var profile = UserDataManager.Instance;
        wheel.GetThePrize(index);
        // A fresh profile holds 1500 coins and 10 diamonds, so prize 3 leaves 1550 and 10. Indexes
        // 0 and 9 lie outside the wheel and pay nothing.
        Assert.Equal((1500 + coins, 10 + diamonds), (profile.userData.money, profile.userData.diamonds));
    }

    [Fact]
    public void Showing_the_wheel_spins_it_and_it_pays_the_sector_it_rests_in()
    {
        var wheel = MakeWheel(active: false);
        var profile = UserDataManager.Instance;
        wheel.SceneObject.SetActive(true);
        Assert.Equal(1, wheel.inRotate);

        // The rotation state is already 1 before the body moves, so the test first waits for real
        // motion and then for the state to return to 0.
        game.Host.StepUntil(() => wheel.rbody!.AngularVelocity > 0, 1, "the wheel turning");
        game.Host.StepUntil(() => wheel.inRotate == 0, 60, "the wheel coming to rest");

        Assert.InRange(wheel.LastPrizeIndex, 1, 8);
        // The wheel has been turned to the snap angle, which lies inside its own sector (65 is
        // between 22 and 67), so looking it up again must give the paid index.
        var snap = wheel.spinWheel!.Transform.RotationZ;
        Assert.Equal(WheelSectors.At(snap).PrizeIndex, wheel.LastPrizeIndex);
        Assert.Equal(snap, wheel.rbody!.Rotation);
        // The winning sector is not fixed, so a change in coins, diamonds or won memes is accepted
        // as payment. Prizes 2 and 5 pass without one.
        var changed = profile.userData.money != 1500 || profile.userData.diamonds != 10
                      || game.Prefs.GetInt(PrefsKeys.WonMemes) > 0 || wheel.LastPrizeIndex is 2 or 5;
        Assert.True(changed);
    }

    [Fact]
    public void The_paid_spin_control_does_nothing_while_the_wheel_turns()
    {
        game.Ads.InstantFormats.Add(AdFormat.Rewarded);
        game.AdsManagerPastFreeRequests();
        var wheel = MakeWheel(active: true);
        game.Host.StepUntil(() => wheel.rbody!.AngularVelocity > 0, 1, "the wheel turning");

        var before = wheel.rbody!.AngularVelocity;
        wheel.SpinTheWheel();
        game.Ads.GrantReward();
        game.Host.StepFrame();
        // The reward has been granted, yet the speed must not rise: a turning wheel takes no new
        // push and can only slow down.
        Assert.True(wheel.rbody.AngularVelocity <= before);
        Assert.Equal([AdFormat.Rewarded], game.Ads.Shows);
    }

    [Fact]
    public void Braking_takes_stop_power_per_second_and_caps_the_speed()
    {
        var wheel = MakeWheel(active: false);
        // With damping off, the brake is the only thing that slows the body.
        wheel.rbody!.AngularDamping = 0;
        wheel.SceneObject.SetActive(true);
        wheel.inRotate = 0;
        wheel.rbody.AngularVelocity = 5000;
        game.Host.StepFrame();
        Assert.InRange(wheel.rbody.AngularVelocity, SpinMenuManager.MaxAngularVelocity - 0.01f, SpinMenuManager.MaxAngularVelocity);

        wheel.rbody.AngularVelocity = 1000;
        game.Step(1);
        // One second of braking at 240 takes 1000 down to about 760; the margin of 6 equals 1/40 s
        // of braking.
        Assert.InRange(wheel.rbody.AngularVelocity, 1000 - wheel.StopPower - 6, 1000 - wheel.StopPower + 6);
    }

    private SpinMenuManager MakeWheel(bool active)
    {
        var screen = new SceneObject("SpinMenu");
        // Deactivated before the components are added, so the wheel cannot start until its image,
        // body and powers are set.
        screen.SetActive(false);
        var disc = new SceneObject("Wheel", screen);
        var image = disc.AddComponent<Image>();
        var body = disc.AddComponent<AngularBody>();
        var wheel = screen.AddComponent(new SpinMenuManager { spinWheel = image, rbody = body, RotatePower = 80000, StopPower = 240 });
        if (active)
        {
            screen.SetActive(true);
        }
        return wheel;
    }
}

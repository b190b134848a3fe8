using Zanfaro.Engine.Core;
using Zanfaro.Engine.Physics;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Services.Advertising;

namespace Zanfaro.Game.Frontend;

/// <summary>
/// The prize wheel: spins by itself when shown, brakes each frame, and pays the sector it rests in after half a
/// second at rest. Further spins cost a rewarded ad.
/// </summary>
public sealed class SpinMenuManager : Component
{
    public const float MaxAngularVelocity = 1440f;
    public const float RestSecondsBeforePrize = 0.5f;

    public Image? spinWheel;
    public float RotatePower = 80000f;
    public float StopPower = 240f;
    public AngularBody? rbody;
    public int inRotate;
    public float t;

    /// <summary>The prize index of the last spin (1…8), 0 before the first.</summary>
    public int LastPrizeIndex { get; private set; }

    protected override void OnEnable() => Spin();

    public void Spin()
    {
        if (inRotate != 0 || rbody is null)
        {
            return;
        }
        rbody.AddTorque(RotatePower);
        inRotate = 1;
    }

    public void SpinTheWheel() => ApplovinAdsManager.Instance.ShowRewardedAd(Spin);

    /// <summary>The close control: hides the wheel screen once the wheel is at rest and its prize is paid.</summary>
    public void CloseSpinMenu()
    {
        if (inRotate != 0)
        {
            return;
        }
        SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (rbody is null)
        {
            return;
        }
        var dt = Time.DeltaTime;
        if (rbody.AngularVelocity > 0)
        {
            rbody.AngularVelocity = Math.Clamp(rbody.AngularVelocity - StopPower * dt, 0f, MaxAngularVelocity);
        }
        if (rbody.AngularVelocity == 0 && inRotate == 1)
        {
            t += dt;
            if (t >= RestSecondsBeforePrize)
            {
                GetReward();
                inRotate = 0;
                t = 0;
            }
        }
    }

    public void GetReward()
    {
        var angle = rbody?.Rotation ?? spinWheel?.Transform.RotationZ ?? 0f;
        var sector = WheelSectors.At(angle);
        if (rbody is not null)
        {
            rbody.Rotation = sector.SnapAngle;
        }
        if (spinWheel is not null)
        {
            spinWheel.Transform.RotationZ = sector.SnapAngle;
        }
        GetThePrize(sector.PrizeIndex);
    }

    public void GetThePrize(int index)
    {
        LastPrizeIndex = index;
        if (WheelPrize.ForIndex(index) is not { } prize)
        {
            return;
        }
        var profile = UserDataManager.Instance;
        switch (prize.Kind)
        {
            case WheelPrizeKind.Coins:
                profile.SetMoney(0, prize.Amount, 0);
                break;
            case WheelPrizeKind.Diamonds:
                profile.SetDiamonds(0, prize.Amount, 0);
                break;
            case WheelPrizeKind.MemeCards:
                if (prize.Amount > 1)
                {
                    GamePrefs.SetInt(PrefsKeys.WonMemes, prize.Amount - 1);
                }
                MemeAward.AwardNewMeme();
                break;
        }
    }
}

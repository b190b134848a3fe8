using System.Collections;
using System.Globalization;
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Timing;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Services.Advertising.House;

/// <summary>
/// A short animated house ad with a countdown. The reward is earned when the countdown ends; closing it earlier
/// gives nothing.
/// </summary>
public sealed class HouseRewardedAd : Component
{
    public const string EarnedText = "Reward earned!";

    public float durationSeconds = 5f;
    public Action? Completed;
    public Action? Closed;

    private Text? countdown;
    private SceneObject? art;
    private bool closedOnce;

    public bool IsCompleted { get; private set; }

    public static HouseRewardedAd Build(SceneObject parent, float durationSeconds, Action completed, Action closed)
    {
        var root = HouseAdLook.Panel("Rewarded", parent, HouseAdLook.Backdrop);
        var ad = root.AddComponent(new HouseRewardedAd { durationSeconds = durationSeconds, Completed = completed, Closed = closed });
        ad.art = HouseAdLook.Badge("Art", root, new Vector2(0, -160), 300, HouseAdLook.Gold);
        HouseAdLook.Label("Title", root, "Collect every meme!", 56, new Vector2(0, 110), new Vector2(660, 90), SKColors.White);
        ad.countdown = HouseAdLook.Label("Countdown", root, CountdownText(durationSeconds), 40, new Vector2(0, 220), new Vector2(640, 70), HouseAdLook.Accent);
        var close = HouseAdLook.CloseButton(root, new Vector2(1, 0), new Vector2(-70, 80));
        close.OnClick.AddListener(ad.Close);
        return ad;
    }

    public static string CountdownText(float secondsLeft) =>
        "Reward in " + ((int)MathF.Ceiling(MathF.Max(0, secondsLeft))).ToString(CultureInfo.InvariantCulture);

    protected override void Start()
    {
        art?.Transform.RotateBy(new Vector3(0, 0, 360), 2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        art?.Transform.ScaleTo(new Vector3(1.15f, 1.15f, 1), 0.5f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        StartCoroutine(Countdown());
    }

    public void Close()
    {
        if (closedOnce)
        {
            return;
        }
        closedOnce = true;
        SceneObject.Destroy();
        Closed?.Invoke();
    }

    private IEnumerator Countdown()
    {
        var left = durationSeconds;
        while (left > 0)
        {
            if (countdown is not null)
            {
                countdown.TextValue = CountdownText(left);
            }
            yield return null;
            left -= Time.DeltaTime;
        }
        IsCompleted = true;
        if (countdown is not null)
        {
            countdown.TextValue = EarnedText;
        }
        Completed?.Invoke();
    }
}

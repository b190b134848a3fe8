/*
 * Runs a full-screen ad that reports a reward once its countdown has reached the end. Build lays
 * out the countdown, progress bar, hint and close pill, and Start launches the Countdown
 * coroutine, which updates them each frame. At the end the coroutine sets IsCompleted, changes the
 * texts and raises Completed. Close works at any moment and raises only Closed, so an owner learns
 * about the reward from Completed or IsCompleted, not from the closing.
 */
using System.Collections;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Scenes.Kit;
using Zanfaro.Game.Services.Advertising.House.Art;

namespace Zanfaro.Game.Services.Advertising.House;

/// <summary>
/// A short animated house ad with a countdown and a progress bar. The reward is earned when the countdown ends;
/// the close control reads "skip" until then, and skipping gives nothing.
/// </summary>
public sealed class HouseRewardedAd : Component
{
    public static readonly SKColor CountdownColor = new(0xFF, 0xC9, 0x33);
    public static readonly SKColor EarnedColor = new(0x8C, 0xF5, 0x8A);

    public float durationSeconds = 5f;
    public Action? Completed;
    public Action? Closed;

    private Text? countdown;
    private Slider? progress;
    private SceneObject? hint;
    private LocalizedLabel? closeLabel;
    private bool closedOnce;

    public bool IsCompleted { get; private set; }

    public HouseAdCreative? Creative { get; private set; }

    public static HouseRewardedAd Build(SceneObject parent, HouseAdCreative creative, HouseAdArtwork art, float durationSeconds, Action completed, Action closed)
    {
        var view = HouseFullScreen.Build(parent, "Rewarded", creative, art);
        var root = view.Root;
        var ad = root.AddComponent(new HouseRewardedAd { durationSeconds = durationSeconds, Completed = completed, Closed = closed, Creative = creative });
        // With a wheel only the wheel turns and the hero picture in front of it stays still;
        // without one the hero itself bobs.
        if (view.Wheel is { } wheel)
        {
            wheel.SceneObject.AddComponent(new Spinner { degreesPerSecond = -120f });
        }
        else
        {
            view.Hero.SceneObject.AddComponent(new Bob { amplitude = 0.05f, periodSeconds = 1.6f });
        }

        var y = HouseFullScreen.FooterY;
        ad.countdown = Ui.Label(Ui.TopCentered("Countdown", root, y, 600, 50), HouseAdTexts.Seconds(HouseAdTexts.RewardIn, durationSeconds), 36, CountdownColor, TextAlignment.MiddleCenter, bold: true);
        Buttons.Shrinking(ad.countdown, 36);
        ad.progress = ProgressBar.Create(Ui.TopCentered("Progress", root, y + 60, 600, 34), Theme.Gold, Theme.Pink, 0f);
        var hint = Ui.Label(Ui.TopCentered("Hint", root, y + 104, 640, 48), "", 24, SKColors.White.WithAlpha(230), TextAlignment.MiddleCenter, bold: true);
        HouseAdLook.Fitting(hint, 24, 16);
        Ui.Localize(hint, HouseAdTexts.WatchToEarn);
        ad.hint = hint.SceneObject;

        var close = HouseAdLook.ClosePill(root, HouseAdTexts.Skip);
        // Kept so that Countdown can switch the same label from the skip text to the close text.
        ad.closeLabel = Buttons.LabelOf(close)!.SceneObject.GetComponent<LocalizedLabel>();
        close.OnClick.AddListener(ad.Close);
        return ad;
    }

    protected override void Start() => StartCoroutine(Countdown());

    public void Close()
    {
        if (closedOnce)
        {
            return;
        }
        // Set first, so a repeated or nested call cannot destroy the object or raise Closed again.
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
                countdown.TextValue = HouseAdTexts.Seconds(HouseAdTexts.RewardIn, left);
            }
            if (progress is not null)
            {
                // Share of the time already spent: with 5 seconds in total and 2 left it is 1 -
                // 2/5 = 0.6. The zero check matters if the public field is changed while the loop
                // runs.
                progress.Value = durationSeconds > 0 ? 1f - left / durationSeconds : 1f;
            }
            yield return null;
            left -= Time.DeltaTime;
        }
        // Set before Completed is raised, so a handler already reads the final state. A duration
        // of zero or less comes straight here.
        IsCompleted = true;
        if (progress is not null)
        {
            progress.Value = 1f;
        }
        hint?.SetActive(false);
        if (closeLabel is not null)
        {
            closeLabel.textId = HouseAdTexts.Close;
            closeLabel.Refresh();
        }
        if (countdown is not null)
        {
            countdown.Color = EarnedColor;
            // The localized label takes over the text only now, because the loop above rewrote it
            // every frame.
            countdown.SceneObject.AddComponent(new LocalizedLabel { textId = HouseAdTexts.RewardEarned, prefix = "🎉  ", targets = [countdown] }).Refresh();
        }
        // Raised last, when the texts and the bar already show the finished state.
        Completed?.Invoke();
    }
}

/*
 * Shows a full-screen ad with a logo and a bobbing picture, and keeps its close button inactive
 * until a countdown has run. Build makes both the countdown pill and the button, Start launches
 * RevealClose, and that coroutine swaps one for the other when the time is up. A press on the
 * button reaches Close, which destroys the ad's object and then tells the owner through Closed.
 */
using System.Collections;
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Scenes.Kit;
using Zanfaro.Game.Services.Advertising.House.Art;

namespace Zanfaro.Game.Services.Advertising.House;

/// <summary>
/// A full-screen house ad for one feature of the game; a pill counts down the seconds until its close control
/// takes the pill's place.
/// </summary>
public sealed class HouseInterstitialAd : Component
{
    public float closeDelaySeconds = 3f;
    public Action? Closed;

    private Button? close;
    private SceneObject? closeTimer;
    private Text? closeTimerText;
    private bool closedOnce;

    public Button? CloseControl => close;

    public HouseAdCreative? Creative { get; private set; }

    /// <summary>Builds the ad under <paramref name="parent"/>, the close control hidden behind its countdown.</summary>
    public static HouseInterstitialAd Build(SceneObject parent, HouseAdCreative creative, HouseAdArtwork art, float closeDelaySeconds, Action closed)
    {
        var view = HouseFullScreen.Build(parent, "Interstitial", creative, art);
        var root = view.Root;
        var ad = root.AddComponent(new HouseInterstitialAd { closeDelaySeconds = closeDelaySeconds, Closed = closed, Creative = creative });
        view.Hero.SceneObject.AddComponent(new Bob { amplitude = 0.03f, periodSeconds = 2.4f });

        var logo = Ui.TopCentered("Logo", root, HouseFullScreen.FooterY + 8, 600, 110);
        Panels.ShadowTitle(logo, "ZANFARO", 84, SKColors.White);

        ad.closeTimer = new SceneObject("CloseTimer", root);
        ad.closeTimer.Transform.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 28), new Vector2(236, 84));
        var pill = Ui.Paint(ad.closeTimer, new SKColor(0x12, 0x04, 0x30, 0xB0), 42);
        pill.Outline = new ImageOutline(SKColors.White.WithAlpha(90), 2);
        // The pill only informs, so it takes no part in hit testing.
        pill.RaycastTarget = false;
        ad.closeTimerText = Ui.LabelChild(ad.closeTimer, "Label", HouseAdTexts.Seconds(HouseAdTexts.CloseIn, closeDelaySeconds), 26, SKColors.White, TextAlignment.MiddleCenter, bold: true);
        ad.closeTimerText.Transform.Stretch(14, 0, 14, 0);
        Buttons.Shrinking(ad.closeTimerText, 26);

        ad.close = HouseAdLook.ClosePill(root, HouseAdTexts.Close);
        ad.close.OnClick.AddListener(ad.Close);
        ad.close.SceneObject.SetActive(false);
        return ad;
    }

    protected override void Start() => StartCoroutine(RevealClose());

    /// <summary>
    /// Does not look at the countdown, so code that calls it directly can end the ad before the
    /// button appears.
    /// </summary>
    public void Close()
    {
        if (closedOnce)
        {
            return;
        }
        // Set before the destruction and the callback, so that a handler which calls Close again
        // returns at once and Closed is raised a single time.
        closedOnce = true;
        SceneObject.Destroy();
        Closed?.Invoke();
    }

    private IEnumerator RevealClose()
    {
        // Read once, so a later change of the field does not alter a running countdown. With zero
        // or less the loop is skipped and the button appears as soon as the coroutine runs.
        var left = closeDelaySeconds;
        while (left > 0)
        {
            // follows the interface language while it counts
            if (closeTimerText is not null)
            {
                closeTimerText.TextValue = HouseAdTexts.Seconds(HouseAdTexts.CloseIn, left);
            }
            yield return null;
            left -= Time.DeltaTime;
        }
        closeTimer?.SetActive(false);
        close?.SceneObject.SetActive(true);
    }
}

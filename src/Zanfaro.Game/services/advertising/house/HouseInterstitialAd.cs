using System.Collections;
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Timing;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Services.Advertising.House;

/// <summary>A full-screen house ad; its close control appears after a few seconds.</summary>
public sealed class HouseInterstitialAd : Component
{
    public float closeDelaySeconds = 3f;
    public Action? Closed;

    private Button? close;
    private bool closedOnce;

    public Button? CloseControl => close;

    /// <summary>Builds the overlay under <paramref name="parent"/>, the close control hidden.</summary>
    public static HouseInterstitialAd Build(SceneObject parent, float closeDelaySeconds, Action closed)
    {
        var root = HouseAdLook.Panel("Interstitial", parent, HouseAdLook.Backdrop);
        var ad = root.AddComponent(new HouseInterstitialAd { closeDelaySeconds = closeDelaySeconds, Closed = closed });
        HouseAdLook.Badge("Art", root, new Vector2(0, -160), 360, HouseAdLook.Accent)
            .Transform.RotationZ = 8;
        HouseAdLook.Label("Title", root, "Zanfaro Feed", 64, new Vector2(0, 120), new Vector2(640, 90), SKColors.White);
        HouseAdLook.Label("Body", root, "Share your best memes with friends", 34, new Vector2(0, 200), new Vector2(640, 120), HouseAdLook.Gold);
        ad.close = HouseAdLook.CloseButton(root, new Vector2(1, 0), new Vector2(-70, 80));
        ad.close.OnClick.AddListener(ad.Close);
        ad.close.SceneObject.SetActive(false);
        return ad;
    }

    protected override void Start() => StartCoroutine(RevealClose());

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

    private IEnumerator RevealClose()
    {
        yield return new WaitForSeconds(closeDelaySeconds);
        close?.SceneObject.SetActive(true);
    }
}

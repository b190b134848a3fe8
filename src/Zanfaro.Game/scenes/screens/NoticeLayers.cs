/*
 * Builds the toast, the full-screen notice and the coin popup of the main screens, and hands back
 * the parts a caller changes later. BuildMain is the entry for the main canvas and runs AdsPopup,
 * then Build, on it; Build can also be called alone with another parent and other object names.
 * Each root is switched off once its children exist, so the caller has to write the texts and
 * activate a layer before anything is seen.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Scenes.Screens;

/// <summary>One pair of notice layers: the short toast at the top and the full-screen notice.</summary>
public sealed record NoticeView(SceneObject Mini, Text MiniText, SceneObject Full, Text FullText);

/// <summary>The main screens' notices and advertising popup.</summary>
public sealed record MainNoticesView(NoticeView Notices, SceneObject AdsPopup, Button AdsPopupWatch, Button AdsPopupClose);

/// <summary>Notice layers: they sit above the menus and show texts the game hands them.</summary>
public static class NoticeLayers
{
    /// <summary>
    /// Feeds only the popup's "+300" label in this class; the coins themselves are not credited
    /// here.
    /// </summary>
    public const int AdsPopupCoins = 300;

    public static MainNoticesView BuildMain(SceneContext ctx)
    {
        // The popup is created before the notices, which makes them later children of the same
        // canvas; keep that in mind where sibling order decides what covers what.
        var (popup, watch, close) = AdsPopup(ctx.Canvas);
        var notices = Build(ctx.Canvas, "MiniNotification", "FullScreenInfo");
        return new MainNoticesView(notices, popup, watch, close);
    }

    /// <summary>The toast and the full-screen notice under <paramref name="parent"/>, both hidden.</summary>
    public static NoticeView Build(SceneObject parent, string miniName, string fullName)
    {
        var full = Ui.Fill(fullName, parent);
        var card = Panels.Modal(full, new Vector2(600, 300));
        Ui.Label(Ui.TopCentered("Icon", card, 26, 120, 90), "⏳", 70, Theme.Ink);
        var fullText = Ui.Label(Ui.Fill("Text", card, 40, 120, 40, 30), "", 34, Theme.Ink, TextAlignment.MiddleCenter, bold: true);
        // The text is sized between 20 and 34 to fit the card, because its length is unknown until
        // a caller sets it.
        fullText.AutoSize = true;
        fullText.MinFontSize = 20;
        fullText.MaxFontSize = 34;
        full.SetActive(false);

        var mini = Ui.TopCentered(miniName, parent, 128, 660, 96);
        var toast = Ui.Gradient(mini, new SKColor(0x2A, 0x0C, 0x5C, 0xF4), new SKColor(0x14, 0x04, 0x34, 0xF4), GradientDirection.Vertical, 30);
        toast.Outline = new ImageOutline(Theme.Gold.WithAlpha(200), 3);
        toast.Shadow = Ui.SoftShadow(8, 22);
        // The toast's background takes no pointer hits, so it does not catch presses meant for the
        // menu beneath it.
        toast.RaycastTarget = false;
        Ui.Label(Ui.At("Icon", mini, 14, 14, 68, 68), "💬", 44, SKColors.White);
        var miniText = Ui.Label(Ui.Fill("Text", mini, 92, 10, 24, 10), "", 26, SKColors.White, TextAlignment.MiddleLeft, bold: true);
        miniText.AutoSize = true;
        miniText.MinFontSize = 16;
        miniText.MaxFontSize = 26;
        mini.SetActive(false);
        // The record repeats the types SceneObject and Text, so swapping the toast and the full
        // notice here would still compile.
        return new NoticeView(mini, miniText, full, fullText);
    }

    /// <summary>The popup offered when the coins run out: watch a video for coins, or close.</summary>
    private static (SceneObject Popup, Button Watch, Button Close) AdsPopup(SceneObject parent)
    {
        var popup = Ui.Fill("AdsCustomPopup", parent);
        var card = Panels.Modal(popup, new Vector2(600, 560));
        Panels.Ribbon(card, "", ButtonStyle.Gold);
        // The path must match the object names Panels.Ribbon creates; the "!" marks only silence
        // the compiler, so a renamed child fails here while the scene is being built.
        Ui.Localize(card.Find("Ribbon/Face/Title")!.GetComponent<Text>()!, "freeCoins");
        Ui.Label(Ui.TopCentered("Icon", card, 80, 300, 170), "🪙", 130, Theme.Ink);
        var body = Ui.Label(Ui.TopCentered("Text", card, 260, 520, 90), "", 32, Theme.Ink, TextAlignment.MiddleCenter, bold: true);
        Ui.Localize(body, "watchAdForCoins");
        var amount = Ui.Label(Ui.TopCentered("Amount", card, 340, 400, 60), "+" + AdsPopupCoins, 46, new SKColor(0xE0, 0x8A, 0x00), TextAlignment.MiddleCenter, bold: true);
        amount.Wrap = false;
        var watch = Buttons.Candy(Ui.TopCentered("Watch", card, 420, 420, 104), "freeCoins", "🎬", ButtonStyle.Green, 34);
        var close = MenuLayers.CloseButton(card);
        popup.SetActive(false);
        return (popup, watch, close);
    }
}

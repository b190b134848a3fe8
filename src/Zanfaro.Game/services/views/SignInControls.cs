/*
 * Fills the sign-in card with two sets of controls that take turns: the panel with provider and
 * guest buttons, and the log-out button with the signed-in details. Build reuses the column, guest
 * button and close button of the LoginMenuView and creates the rest. It then hands the controls to
 * SignInMenuState, SignedInInfo and BrowserSignInWait, which work on them at run time. Log-out
 * button, details and browser hint all start inactive.
 */
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Engine.UI.Layout;
using Zanfaro.Game.Scenes.Kit;
using Zanfaro.Game.Scenes.Screens;
using Zanfaro.Game.Services.Providers;
using Zanfaro.Game.Services.Startup;

namespace Zanfaro.Game.Services.Views;

/// <summary>The sign-in menu's controls: the panel with the provider and guest buttons, and the log-out button beside it.</summary>
public sealed record SignInControlsView(SceneObject Panel, SignInMenuState States, Button Google, Button Facebook, Button Apple, Button Guest, Button LogOut, Button Back, BrowserSignInWait BrowserWait);

public static class SignInControls
{
    public const float ButtonHeight = 72;

    /// <summary>Fills the frame of the sign-in menu: its button column and guest button move into the sign-in panel.</summary>
    public static SignInControlsView Build(LoginMenuView frame)
    {
        var panel = Ui.Fill("SignInPanel", frame.Card);
        // The panel takes the column's place among the card's children. This must come before the
        // column is moved into the panel, because its index would then count within the panel
        // instead.
        panel.SetSiblingIndex(frame.SignInButtons.SiblingIndex);
        frame.SignInButtons.SetParent(panel);
        frame.Guest.SceneObject.SetParent(panel);

        var google = Provider(frame.SignInButtons, "Google", "G   ", "signInWithGoogle", ButtonStyle.Light);
        var facebook = Provider(frame.SignInButtons, "Facebook", "f   ", "signInWithFacebook", ButtonStyle.Violet);
        var apple = Provider(frame.SignInButtons, "Apple", "", "signInWithApple", new ButtonStyle(new SKColor(0x55, 0x55, 0x5E), new SKColor(0x22, 0x22, 0x28), new SKColor(0x00, 0x00, 0x00), SKColors.White));

        // Log-out takes the guest button's vertical position, so the two share one place on the
        // card and are not meant to show together.
        var logOutObj = Ui.TopCentered("LogOut", frame.Card, frame.Guest.Transform.AnchoredPosition.Y, 480, 104);
        var logOut = Buttons.Candy(logOutObj, "logOut", "🚪", ButtonStyle.Red, 34);
        logOutObj.SetActive(false);

        // The three lines end at 90, 160 and 209, inside the block's height of 240.
        var info = Ui.TopCentered("SignedIn", frame.Card, 400, 540, 240);
        Ui.Label(Ui.TopCentered("Tick", info, 0, 120, 90), "✅", 64, Theme.Ink);
        var name = Ui.Label(Ui.TopCentered("Name", info, 100, 540, 60), "", 36, Theme.Ink, TextAlignment.MiddleCenter, bold: true);
        name.Wrap = false;
        name.Overflow = TextOverflow.Ellipsis;
        var kind = Ui.Label(Ui.TopCentered("Kind", info, 165, 540, 44), "", Theme.BodySize, Theme.MutedInk, TextAlignment.MiddleCenter, bold: true);
        info.SetActive(false);
        // The component sits on the card, because it switches the details block on and off itself
        // and has to keep running while that block is inactive.
        frame.Card.AddComponent(new SignedInInfo { logOut = logOut, content = info, nameText = name, kindText = kind });

        var wait = BrowserWait(frame);

        var states = panel.AddComponent(new SignInMenuState
        {
            backBtn = frame.Close,
            appleSignIn = apple,
            googleignIn = google,
            facebookSignIn = facebook,
            guestSignIn = frame.Guest,
            logOut = logOut,
        });
        return new SignInControlsView(panel, states, google, facebook, apple, frame.Guest, logOut, frame.Close, wait);
    }

    /// <summary>The hint and cancel button shown in the guest button's place while a provider's page is open in the browser.</summary>
    private static BrowserSignInWait BrowserWait(LoginMenuView frame)
    {
        var top = frame.Guest.Transform.AnchoredPosition.Y;
        var content = Ui.Fill("BrowserWait", frame.Card);
        // The hint runs from top - 25 to top + 19 and the cancel button from top + 25 to top +
        // 105, so 6 units stay between them.
        var hint = Ui.Label(Ui.TopCentered("Hint", content, top - 25, 540, 44), "", Theme.BodySize, Theme.MutedInk, TextAlignment.MiddleCenter, bold: true);
        Ui.Localize(hint, "providerBrowserWaiting");
        var cancel = Buttons.Candy(Ui.TopCentered("Cancel", content, top + 25, 300, 80), "cancel", "", ButtonStyle.Light, 30);
        content.SetActive(false);
        var wait = content.AddComponent(new BrowserSignInWait { content = content, hintText = hint, cancelButton = cancel, replaced = frame.Guest.SceneObject });
        cancel.OnClick.AddListener(wait.Cancel);
        return wait;
    }

    private static Button Provider(SceneObject column, string name, string mark, string textId, ButtonStyle style)
    {
        // The offset of 0 does not place the button in the column; the LayoutElement states the
        // height and width that the column's layout should give it.
        var obj = Ui.TopCentered(name, column, 0, 520, ButtonHeight);
        obj.AddComponent(new LayoutElement { PreferredHeight = ButtonHeight, PreferredWidth = 520 });
        var button = Buttons.Candy(obj, "", style, 28);
        // The mark goes in front of the localized text as a prefix, so it stays the same in each
        // language.
        Ui.Localize(textId, mark, "", Buttons.LabelOf(button)!);
        return button;
    }
}

/*
 * Creates the controller first, then builds the widgets panel by panel, storing in the
 * controller's fields those it reads or changes later and binding the buttons to its click
 * methods. The sign-in panel starts visible and the signed-in panel hidden, which is the state the
 * controller assumes when no sign-in is saved. The log, the loading panel and the popup lie
 * outside both panels, so they work whichever one is showing.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Demos.Auth;

/// <summary>Builds the sign-in scene: the sign-in panel, the signed-in panel with its settings, the log and the popup.</summary>
public static class AuthControllerScene
{
    public static void Build()
    {
        var page = DemoKit.Page("Sign-in", "E-mail and password with remember-me, a new account, Google and Facebook, and a phone number with a code sent by text message.", 230, 1030);
        // Added before the widgets because the button bindings below need the instance; its Start
        // relies on the fields being filled by then.
        var controller = page.Canvas.AddComponent(new AuthController());
        var card = page.Card;

        var signIn = DemoKit.Panel(card, "SignInPanel");
        controller.signInPanel = signIn;
        controller.emailField = DemoKit.Field(signIn, "Email", 16, "E-mail", "name@example.com");
        controller.passwordField = DemoKit.Field(signIn, "Password", 128, "Password", "at least 6 characters", password: true);
        controller.userNameField = DemoKit.Field(signIn, "UserName", 240, "User name (for a new account)", "Ada");
        var remember = WidgetFactory.Default.CreateToggle(signIn, "RememberMe", "Remember me", new Vector2(300, 44));
        remember.Transform.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(40, 360), new Vector2(300, 44));
        // The toggle's caption is found by its object name; if there is none, only this styling is
        // skipped.
        if (remember.SceneObject.Find("Label")?.GetComponent<Text>() is { } rememberLabel)
        {
            rememberLabel.FontSize = Theme.SmallSize + 2;
            rememberLabel.Color = Theme.Ink;
            rememberLabel.Bold = true;
        }
        // The controller sets the toggle's state from the preferences in Start, so no initial
        // value is given here.
        controller.rememberMe = remember;
        On(DemoKit.Action(signIn, "SignIn", 414, "Sign in", ButtonStyle.Violet, 280, -150, 80), controller.SignIn_Click);
        On(DemoKit.Action(signIn, "SignUp", 414, "Sign up", ButtonStyle.Pink, 280, 150, 80), controller.SignUp_Click);
        On(Provider(signIn, "Google", -150, "G   Google", new SKColor(0xDB, 0x44, 0x37)), controller.GoogleSignIn_Click);
        On(Provider(signIn, "Facebook", 150, "f   Facebook", new SKColor(0x18, 0x77, 0xF2)), controller.FacebookSignIn_Click);
        controller.phoneField = DemoKit.Field(signIn, "Phone", 574, "Phone number", "+4915123456789", width: 360);
        // Moved left to leave room for the send button in the same row. The height is set again
        // too: 612, the button's own, which is 38 more than the 574 passed to Field. The code row
        // below does the same with 690 and 728.
        controller.phoneField.Transform.AnchoredPosition = new Vector2(-110, 612);
        var send = DemoKit.Action(signIn, "SendCode", 612, "Send code", ButtonStyle.Teal, 200, 190, 76);
        // Handed over so that SendPhoneCode_Click can turn the caption into a resend offer.
        controller.phoneButtonLabel = Buttons.LabelOf(send);
        On(send, controller.SendPhoneCode_Click);
        controller.codeField = DemoKit.Field(signIn, "Code", 690, "Code from the text message", "6 digits", width: 360);
        controller.codeField.Transform.AnchoredPosition = new Vector2(-110, 728);
        On(DemoKit.Action(signIn, "Verify", 728, "Verify", ButtonStyle.Teal, 200, 190, 76), controller.VerifyPhoneCode_Click);
        DemoKit.Note(signIn, "PhoneNote", 816, 70, "The app's own server sends no text messages: the code waits in its outbox (server command \"outbox\").");

        // Hidden until the controller finds or makes a sign-in.
        var signedIn = DemoKit.Panel(card, "SignedInPanel", active: false);
        controller.signedInPanel = signedIn;
        var profile = DemoKit.Panel(signedIn, "ProfilePanel");
        controller.profilePanel = profile;
        var avatar = Ui.TopCentered("Photo", profile, 60, 220, 220);
        controller.photo = DemoKit.Avatar(avatar);
        controller.nameLabel = Ui.Label(Ui.TopCentered("Name", profile, 310, 600, 70), "User Name", 40, Theme.Ink, bold: true);
        // The label later holds a greeting with a name of any length, which has to fit the 600
        // units given here.
        Buttons.Shrinking(controller.nameLabel, 40);
        // Starts hidden while the profile panel is active, as Settings_Click shows one of the two
        // at a time.
        var settings = DemoKit.Panel(signedIn, "SettingsPanel", active: false);
        controller.settingsPanel = settings;
        Ui.Label(Ui.TopCentered("Title", settings, 80, 600, 60), "⚙️ Settings", 38, Theme.Ink, bold: true);
        // A group of its own, so that the controller can hide the log-out button while the rest of
        // the settings stay.
        var logOut = Ui.TopCentered("LogOutControls", settings, 200, 600, 100);
        controller.logOutControls = logOut;
        On(DemoKit.Action(logOut, "LogOut", 0, "Log out", ButtonStyle.Red, 400), controller.LogOut_Click);
        // Sits on the signed-in panel itself, not on either inner panel, so it stays reachable for
        // switching back.
        On(DemoKit.Action(signedIn, "Settings", 430, "Settings", ButtonStyle.Light, 400), controller.Settings_Click);

        controller.loadingPanel = DemoKit.Loading(card, "Signing in…");

        var logBox = Ui.TopCentered("Log", card, 900, DemoKit.FieldWidth, 116);
        // The box is only for reading, so it is kept out of pointer hits.
        Ui.Paint(logBox, new SKColor(0x1E, 0x0B, 0x40), 16).RaycastTarget = false;
        // Aligned to the bottom, where the newest lines are, since the controller appends at the
        // end.
        controller.logText = Ui.LabelChild(logBox, "Text", "", 15, new SKColor(0xC8, 0xFF, 0xD8), TextAlignment.LowerLeft);
        controller.logText.Transform.Stretch(14, 6, 14, 6);
        controller.logText.Wrap = true;

        var (popup, title, message) = DemoKit.Popup(page.Canvas);
        controller.popup = popup;
        controller.popupTitle = title;
        controller.popupMessage = message;
    }

    /// <summary>
    /// Both chips share the height and size set here and differ in x: offsets of -150 and 150 are
    /// 300 apart, so widths of 280 leave a gap of 20.
    /// </summary>
    private static Button Provider(SceneObject panel, string name, float x, string label, SKColor color)
    {
        var obj = new SceneObject(name, panel);
        obj.Transform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(x, 506), new Vector2(280, 60));
        return Buttons.Chip(obj, label, color, SKColors.White, Theme.SmallSize + 4);
    }

    private static void On(Button button, Action action) => button.OnClick.AddListener(action);
}

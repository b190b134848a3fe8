/*
 * Builds three panels on one card and hands them, with their fields and labels, to a
 * FirebaseAuthentication component whose methods the buttons call. Only the sign-up and login
 * panel starts visible; the profile and error panels are built hidden. The status line and the
 * waiting cover belong to the card itself, so they do not vanish with a panel.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Demos.Auth;

/// <summary>Builds the "FirebaseAuth" scene: the sign-up and login panel, the profile panel and the error panel.</summary>
public static class FirebaseAuthScene
{
    public static void Build()
    {
        var page = DemoKit.Page("Account", "E-mail sign-up and login, profile name and photo, a fresh sign-in before the e-mail or password changes or the account is deleted, verification and reset mails.");
        // Created ahead of the widgets, since the bindings below take its methods.
        var controller = page.Canvas.AddComponent(new FirebaseAuthentication());
        var card = page.Card;

        var auth = DemoKit.Panel(card, "AuthPanel");
        controller.authPanel = auth;
        controller.emailField = DemoKit.Field(auth, "Email", 40, "E-mail", "name@example.com");
        controller.passwordField = DemoKit.Field(auth, "Password", 170, "Password", "at least 6 characters", password: true);
        On(DemoKit.Action(auth, "SignUp", 310, "Sign up", ButtonStyle.Pink, 280, -150), controller.SignUp);
        On(DemoKit.Action(auth, "Login", 310, "Log in", ButtonStyle.Violet, 280, 150), controller.Login);
        On(DemoKit.Action(auth, "Reset", 420, "Send password reset mail", ButtonStyle.Light), controller.SendPasswordResetEmail);
        On(DemoKit.Action(auth, "Profile", 530, "Profile", ButtonStyle.Teal), controller.OpenProfile);
        DemoKit.Note(auth, "MailNote", 650, 130,
            "Mails go through the server's mail sender. The app's own server keeps them in its outbox instead: an operator reads them with the server command \"outbox\".");

        var profile = DemoKit.Panel(card, "ProfilePanel", active: false);
        controller.profilePanel = profile;
        // Covers x 40 to 160 and y 26 to 146. The three text lines start at x 180, which leaves a
        // gap of 20, and the last one ends level with the photo at 110 + 36 = 146.
        var avatar = Ui.At("Photo", profile, 40, 26, 120, 120);
        controller.photo = DemoKit.Avatar(avatar);
        // The values here are only the captions, shown until the lines are given their full text.
        controller.nameLine = Line(profile, "Name", 30, "NAME: ");
        controller.emailLine = Line(profile, "EmailLine", 70, "EMAIL: ");
        controller.uidLine = Line(profile, "Uid", 110, "UID: ");
        controller.nameField = DemoKit.Field(profile, "DisplayName", 160, "Name", "Your name");
        controller.photoField = DemoKit.Field(profile, "PhotoUrl", 272, "Photo address", "https://…");
        On(DemoKit.Action(profile, "UpdateInfo", 394, "Update info", ButtonStyle.Violet, 280, -150, 80), controller.UpdateInfo);
        On(DemoKit.Action(profile, "OpenPhoto", 394, "Open photo", ButtonStyle.Light, 280, 150, 80), controller.OpenPhoto);
        controller.newEmailField = DemoKit.Field(profile, "NewEmail", 486, "New e-mail", "new@example.com", width: 360);
        // Shifted left so that the change button fits beside it. Its height becomes 524, the same
        // as the button's and 38 more than the 486 given to Field; the password row repeats this
        // with 606 and 644.
        controller.newEmailField.Transform.AnchoredPosition = new Vector2(-110, 524);
        On(DemoKit.Action(profile, "ChangeEmail", 524, "Change", ButtonStyle.Teal, 200, 190, 76), controller.ChangeEmail);
        controller.newPasswordField = DemoKit.Field(profile, "NewPassword", 606, "New password", "at least 6 characters", password: true, width: 360);
        controller.newPasswordField.Transform.AnchoredPosition = new Vector2(-110, 644);
        On(DemoKit.Action(profile, "ChangePassword", 644, "Change", ButtonStyle.Teal, 200, 190, 76), controller.ChangePassword);
        On(DemoKit.Action(profile, "Verify", 740, "Send verification mail", ButtonStyle.Light, 280, -150, 80), controller.SendVerificationEmail);
        On(DemoKit.Action(profile, "Delete", 740, "Delete account", ButtonStyle.Red, 280, 150, 80), controller.DeleteAccount);
        // Offset 0 centres the button, as it has no partner in its row, unlike the pairs at -150
        // and 150 above.
        On(DemoKit.Action(profile, "LogOut", 836, "Log out", ButtonStyle.Gold, 280, 0, 80), controller.LogOut);

        var error = DemoKit.Panel(card, "ErrorPanel", active: false);
        controller.errorPanel = error;
        Ui.Label(Ui.TopCentered("Icon", error, 120, 200, 140), "🔒", 110, Theme.Ink);
        DemoKit.Message(error, "Text", 290, 120, "Nobody is signed in. Sign up or log in first.", Theme.BodySize);
        // Handled here and not in the controller, because it only swaps two panels and needs no
        // account work.
        On(DemoKit.Action(error, "Back", 440, "Back to sign-in", ButtonStyle.Violet), () =>
        {
            error.SetActive(false);
            controller.authPanel.SetActive(true);
        });

        // Placed below the panels' contents, at 930, where it stays readable when the panel
        // changes.
        controller.statusText = DemoKit.Message(card, "Status", 930, 64);
        controller.statusText.Color = Theme.Violet;

        // Fills the whole card. As a raycast target it catches clicks, so the controls beneath
        // cannot be pressed while it is up; alpha 230 of 255 lets them show through faintly.
        var waiting = Ui.Fill("MessagePanel", card);
        Ui.Paint(waiting, SKColors.White.WithAlpha(230), Theme.CardRadius).RaycastTarget = true;
        controller.messagePanelText = Ui.Label(Ui.Centered("Text", waiting, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 80)), "", 34, Theme.Ink, bold: true);
        // Hidden once its contents are built, so the page opens ready for use.
        waiting.SetActive(false);
        controller.messagePanel = waiting;
    }

    /// <summary>
    /// The fixed x of 180 and width of 450 keep the lines in one column; with a height of 36 and
    /// callers 40 apart, 4 units stay free between them.
    /// </summary>
    private static Text Line(SceneObject panel, string name, float y, string value)
    {
        var text = Ui.Label(Ui.At(name, panel, 180, y, 450, 36), value, Theme.SmallSize + 2, Theme.Ink, TextAlignment.MiddleLeft, bold: true);
        // long addresses and ids shrink, then end in an ellipsis, on their one line
        Buttons.Shrinking(text, Theme.SmallSize + 2);
        return text;
    }

    private static void On(Button button, Action action) => button.OnClick.AddListener(action);
}

/*
 * Builds the login and registration screens in code and connects their inputs to the controllers
 * that act on them. Each method creates a layer, places the fields on a card, hands those fields
 * to a new controller on the layer and then attaches the buttons to the controller's methods. The
 * caller receives the layer and controller, and for the login also the button that leads back to
 * the game.
 */
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Scenes.Kit;

namespace SocialApp;

/// <summary>The login and registration screens.</summary>
public static class LoginScreens
{
    public static (SceneObject Layer, LoginController Login, Button Leave) Login(SceneObject canvas)
    {
        var layer = SocialKit.Layer(canvas, "Login");
        SocialKit.Title(layer, "socialLoginTitle", 70);
        Ui.LabelChild(Ui.TopCentered("Art", layer, 170, 200, 160), "Icon", "👋", 120, SKColors.White);
        var intro = Ui.Label(Ui.TopCentered("Intro", layer, 340, 600, 90), "", Theme.BodySize + 2, SKColors.White.WithAlpha(0xE0), TextAlignment.MiddleCenter, bold: true);
        intro.Wrap = true;
        Ui.Localize(intro, "socialLoginIntro");
        var card = Ui.TopCentered("Card", layer, 450, 620, 520);
        Panels.Card(card);
        var email = SocialKit.Field(card, "Email", 40, "socialEmailHint");
        var password = SocialKit.Field(card, "Password", 150, "socialPasswordHint", password: true);
        // Created after the fields it reads and before the buttons, whose listeners are methods of
        // this instance.
        var login = layer.AddComponent(new LoginController { EmailInput = email, PasswordInput = password });
        SocialKit.Action(card, "SignIn", 270, "socialSignInButton", ButtonStyle.Pink).OnClick.AddListener(login.SendLogIn);
        SocialKit.Action(card, "ToRegistration", 394, "socialToRegistration", ButtonStyle.Light, 540, 96).OnClick.AddListener(login.OnRegistration);
        // Gets no listener here; the caller attaches one to the returned button.
        var leave = SocialKit.Action(layer, "BackToGame", 1020, "socialBackToGame", ButtonStyle.Violet, 460, 96);
        // Submitting the password field does the same as the sign-in button; the submitted text is
        // ignored because the controller holds the field itself.
        password.Submit.AddListener(_ => login.SendLogIn());
        return (layer, login, leave);
    }

    public static (SceneObject Layer, RegistrationController Registration) Registration(SceneObject canvas)
    {
        var layer = SocialKit.Layer(canvas, "Registration");
        SocialKit.Title(layer, "socialRegistrationTitle", 50);
        var card = Ui.TopCentered("Card", layer, 160, 620, 860);
        Panels.Card(card);
        // The five fields follow at steps of 106, from 40 to 464; another field means moving the
        // buttons below and enlarging the card.
        var email = SocialKit.Field(card, "Email", 40, "socialEmailHint");
        var first = SocialKit.Field(card, "FirstName", 146, "socialFirstNameHint");
        var last = SocialKit.Field(card, "LastName", 252, "socialLastNameHint");
        var password = SocialKit.Field(card, "Password", 358, "socialPasswordHint", password: true);
        var confirm = SocialKit.Field(card, "ConfirmPassword", 464, "socialConfirmPasswordHint", password: true);
        var registration = layer.AddComponent(new RegistrationController
        {
            EmailInput = email,
            FirstNameInput = first,
            LastNameInput = last,
            PasswordInput = password,
            ConfirmPasswordInput = confirm,
        });
        SocialKit.Action(card, "Register", 590, "socialRegisterButton", ButtonStyle.Pink).OnClick.AddListener(registration.SendRegistration);
        SocialKit.Action(card, "Back", 716, "socialBack", ButtonStyle.Light, 540, 96).OnClick.AddListener(registration.CloseWindow);
        // Only the last field submits the form, so submitting an earlier one does not send a
        // half-filled registration from here.
        confirm.Submit.AddListener(_ => registration.SendRegistration());
        return (layer, registration);
    }
}

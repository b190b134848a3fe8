/*
 * Lays out two pages joined by scene changes: the gate, whose AuthStatus component fills the state
 * line and judges the Enter button, and the page that Enter leads to, which has a button back. The
 * members' page has no component of its own, so its text is fixed when it is built.
 */
using System.Numerics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Demos.Auth;

/// <summary>Builds the gate scene and the members' page behind it.</summary>
public static class AuthStatusScene
{
    public static void Build()
    {
        var page = DemoKit.Page("Gate", "A page that opens only for a signed-in player with a name; anyone else is told what is missing.", 250, 760);
        var gate = page.Canvas.AddComponent(new AuthStatus());
        var card = page.Card;
        Ui.Label(Ui.TopCentered("Icon", card, 40, 220, 160), "🚪", 130, Theme.Ink);
        // Starts empty; the component writes it once its Start has found the auth service.
        gate.stateText = DemoKit.Message(card, "State", 220, 60, "", Theme.BodySize);
        DemoKit.Action(card, "Enter", 310, "Enter", ButtonStyle.Pink).OnClick.AddListener(gate.Enter);
        // This and the next button lead to the scenes where a player can sign in or set a name,
        // the two things Enter asks for.
        DemoKit.Action(card, "SignIn", 420, "Sign-in scene", ButtonStyle.Light, 280, -150, 80).OnClick.AddListener(() => SceneController.GotoScene(DemoScenes.AuthController));
        DemoKit.Action(card, "Account", 420, "Account scene", ButtonStyle.Light, 280, 150, 80).OnClick.AddListener(() => SceneController.GotoScene(DemoScenes.FirebaseAuth));
        var error = Ui.TopCentered("Error", card, 540, DemoKit.FieldWidth, 170);
        Ui.Paint(error, new SkiaSharp.SKColor(0xFF, 0xE4, 0xE4), 20).RaycastTarget = false;
        gate.errorText = Ui.LabelChild(error, "Text", "", Theme.BodySize, new SkiaSharp.SKColor(0xA3, 0x1C, 0x1C), bold: true);
        gate.errorText.Wrap = true;
        gate.errorText.Transform.Stretch(20, 10, 20, 10);
        // Built visible and hidden by AuthStatus.Start; Enter shows it again after setting its
        // text.
        gate.errorObject = error;
    }

    /// <summary>What the gate lets a named player into.</summary>
    public static void BuildMembersArea()
    {
        var page = DemoKit.Page("Members only", "Behind the gate: only a signed-in player with a name gets here.", 250, 560);
        // Read once, so a later change of name does not show here. No session or no user gives an
        // empty name.
        var name = DemoSession.For(World.Current)?.Cloud.Auth.CurrentUser?.DisplayName ?? "";
        Ui.Label(Ui.TopCentered("Icon", page.Card, 50, 220, 180), "🎉", 140, Theme.Ink);
        DemoKit.Message(page.Card, "Welcome", 250, 90, "Welcome, " + name + "!", 40);
        DemoKit.Action(page.Card, "BackToGate", 390, "Back to the gate", ButtonStyle.Violet).OnClick.AddListener(() => SceneController.GotoScene(DemoScenes.AuthStatus));
    }
}

/*
 * Lays out the submission form in code and returns the controls that its user needs as an
 * AddSituationView. Build creates the menu layer, registers it with the scene context under
 * MenuName, and then fills one card from top to bottom using the small helpers below. Visible
 * wording comes from text ids through Ui.Localize, which is why many labels are created with an
 * empty string. The view is only built here; nothing in this code handles the Back or Send
 * buttons.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Scenes;
using Zanfaro.Game.Scenes.Kit;
using Zanfaro.Game.Scenes.Screens;
using Zanfaro.Game.Services.Situations;

namespace Zanfaro.Game.Services.Views;

/// <summary>The submission form: the e-mail and situation fields, the send button and the status line under it.</summary>
public sealed record AddSituationView(SceneObject Layer, Button Back, InputField Email, InputField Situation, Button Send, SituationFormStatus Status);

public static class AddSituationScreen
{
    public const string MenuName = "AddSituationMenu";
    /// <summary>
    /// Build applies this limit to the situation field, whose counter shows it as the second
    /// number.
    /// </summary>
    public const int SituationCharacterLimit = 300;

    public static AddSituationView Build(SceneContext ctx)
    {
        var layer = MenuLayers.Create(ctx.Canvas, MenuName, ctx.Pictures.Menu);
        ctx.AddMenu(MenuName, layer);
        var back = MenuLayers.Header(layer, "addSituation");

        var card = Ui.TopCentered("Card", layer, Theme.TopBarHeight + 40, 660, 980);
        Panels.Card(card);
        Ui.Label(Ui.TopCentered("Icon", card, 24, 200, 120), "✍️", 96, Theme.Ink);
        var intro = Ui.Localize(Ui.Label(Ui.TopCentered("Intro", card, 150, 600, 110),
            "", 26, Theme.Ink, TextAlignment.MiddleCenter, bold: true), "addSituationIntro");
        intro.Wrap = true;

        Caption(card, "EmailLabel", 280, "yourEmail");
        // any text goes in (addresses may be written in any script); a wrong address is refused, with its reason, on sending
        var email = Field(card, "Email", 320, 90, "name@example.com", InputLineType.SingleLine);

        Caption(card, "SituationLabel", 440, "situationMinLength");
        var situation = Field(card, "Situation", 480, 300, "", InputLineType.MultiLineNewline);
        LocalizePlaceholder(situation, "situationHint");
        situation.CharacterLimit = SituationCharacterLimit;
        Counter(card, situation);

        var send = Buttons.Candy(Ui.TopCentered("Send", card, 806, 520, 106), "", ButtonStyle.Pink, 38);
        // The text after the localized word is literal, so the number shown on the button does not
        // follow AddSituationManager.SituationPrice, which is passed to the status line.
        Ui.Localize("send", "", "   −5 " + CounterBadge.DiamondGlyph, Buttons.LabelOf(send)!);
        var statusText = Ui.Label(Ui.TopCentered("Status", card, 918, 620, 58), "", Theme.SmallSize, SituationFormStatus.CalmColor, bold: true);
        statusText.Wrap = true;
        // A longer message wraps and shrinks, down to size 15 at the smallest, to fit the 620 by
        // 58 box.
        statusText.AutoSize = true;
        statusText.MinFontSize = 15;
        statusText.MaxFontSize = Theme.SmallSize;
        var status = statusText.SceneObject.AddComponent(new SituationFormStatus { text = statusText, minDiamonds = AddSituationManager.MinDiamonds, price = AddSituationManager.SituationPrice });
        // The status text is produced by Refresh instead of a fixed text id, so a language change
        // has to run Refresh again.
        statusText.SceneObject.AddComponent(new LanguageRefresh { refresh = status.Refresh });
        return new AddSituationView(layer, back, email, situation, send, status);
    }

    /// <summary>"37/300" at the situation field's lower right, so a field that stops taking text says why.</summary>
    private static void Counter(SceneObject card, InputField field)
    {
        // Shares the row at 440 with the situation caption; the caption is aligned left and the
        // counter right within the same 580 width.
        var label = Ui.Label(Ui.TopCentered("SituationCount", card, 440, 580, 36), "", Theme.SmallSize, Theme.MutedInk, TextAlignment.MiddleRight, bold: true);
        label.SceneObject.AddComponent(new CharacterCounter { field = field, label = label });
    }

    /// <summary>
    /// Captions are 36 high and start 40 above their field, as in 280 for the e-mail field at 320,
    /// which leaves a gap of 4.
    /// </summary>
    private static void Caption(SceneObject card, string name, float y, string textId) =>
        Ui.Localize(Ui.Label(Ui.TopCentered(name, card, y, 580, 36), "", Theme.SmallSize + 2, Theme.MutedInk, TextAlignment.MiddleLeft, bold: true), textId);

    private static void LocalizePlaceholder(InputField field, string textId)
    {
        // A placeholder that is not a Text, or is missing, is left unchanged.
        if (field.Placeholder is Text hint)
        {
            Ui.Localize(hint, textId);
        }
    }

    /// <summary>
    /// The width of 580 matches Caption, so labels and fields line up at both edges.
    /// </summary>
    private static InputField Field(SceneObject card, string name, float y, float height, string hint, InputLineType lineType) =>
        GameSkin.Default.BuildInputField(Ui.TopCentered(name, card, y, 580, height), hint, lineType);
}

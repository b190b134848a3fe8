using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Scenes;
using Zanfaro.Game.Scenes.Kit;
using Zanfaro.Game.Scenes.Screens;

namespace Zanfaro.Game.Services.Views;

/// <summary>The submission form: the e-mail and situation fields, the send button and its price.</summary>
public sealed record AddSituationView(SceneObject Layer, Button Back, InputField Email, InputField Situation, Button Send);

public static class AddSituationScreen
{
    public const string MenuName = "AddSituationMenu";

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
        var email = Field(card, "Email", 320, 90, "name@example.com", InputLineType.SingleLine);
        email.ContentType = InputContentType.Email;

        Caption(card, "SituationLabel", 440, "situationMinLength");
        var situation = Field(card, "Situation", 480, 300, "", InputLineType.MultiLineNewline);
        LocalizePlaceholder(situation, "situationHint");
        situation.CharacterLimit = 300;

        var send = Buttons.Candy(Ui.TopCentered("Send", card, 820, 520, 110), "", ButtonStyle.Pink, 38);
        Ui.Localize("send", "", "   −5 " + CounterBadge.DiamondGlyph, Buttons.LabelOf(send)!);
        var price = Ui.Label(Ui.TopCentered("Price", card, 935, 600, 36), "", Theme.SmallSize, Theme.MutedInk);
        Ui.Localize("needsAtLeast", "", " 10 " + CounterBadge.DiamondGlyph, price);
        return new AddSituationView(layer, back, email, situation, send);
    }

    private static void Caption(SceneObject card, string name, float y, string textId) =>
        Ui.Localize(Ui.Label(Ui.TopCentered(name, card, y, 580, 36), "", Theme.SmallSize + 2, Theme.MutedInk, TextAlignment.MiddleLeft, bold: true), textId);

    private static void LocalizePlaceholder(InputField field, string textId)
    {
        if (field.Placeholder is Text hint)
        {
            Ui.Localize(hint, textId);
        }
    }

    private static InputField Field(SceneObject card, string name, float y, float height, string hint, InputLineType lineType)
    {
        var field = WidgetFactory.Default.CreateInputField(card, name, hint, new Vector2(580, height), lineType);
        field.Transform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(580, height));
        if (field.TextComponent is { } text)
        {
            text.FontSize = Theme.BodySize;
            text.Color = Theme.Ink;
        }
        if (field.SceneObject.GetComponent<Image>() is { } background)
        {
            background.Color = new SKColor(0xF7, 0xF3, 0xFF);
            background.CornerRadius = 20;
        }
        return field;
    }
}

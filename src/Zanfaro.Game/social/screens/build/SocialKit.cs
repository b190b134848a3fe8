using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Scenes.Kit;

namespace SocialApp;

/// <summary>The social screens' shared pieces, in the game's look: screen layers, headers, form fields, empty states.</summary>
public static class SocialKit
{
    /// <summary>The strip the tab bar takes at the bottom.</summary>
    public const float TabBarHeight = 132;

    /// <summary>A hidden full-screen layer that catches every press; a backdrop gradient when <paramref name="opaque"/>.</summary>
    public static SceneObject Layer(SceneObject parent, string name, bool opaque = true)
    {
        var layer = Ui.Fill(name, parent);
        layer.SetActive(false);
        if (opaque)
        {
            Ui.Gradient(layer, Theme.NightTop, Theme.Night).RaycastTarget = true;
        }
        return layer;
    }

    /// <summary>The big title at the top of a screen, in the interface language.</summary>
    public static void Title(SceneObject layer, string textId, float y = 36)
    {
        var (front, back) = Panels.ShadowTitlePair(Ui.TopCentered("Title", layer, y, 620, 80), "", Theme.TitleSize, SKColors.White);
        Ui.Localize(textId, "", "", front, back);
    }

    /// <summary>A white form field with a localized hint, marked while it has the focus.</summary>
    public static InputField Field(SceneObject card, string name, float y, string hintId, bool password = false, float width = 540)
    {
        var field = WidgetFactory.Default.CreateInputField(card, name, "", new Vector2(width, 88));
        field.Transform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(width, 88));
        if (password)
        {
            field.ContentType = InputContentType.Password;
        }
        if (field.TextComponent is { } text)
        {
            text.FontSize = Theme.BodySize + 2;
            text.Color = Theme.Ink;
        }
        if (field.Placeholder is Text hint)
        {
            hint.FontSize = Theme.BodySize + 2;
            Ui.Localize(hint, hintId);
        }
        if (field.SceneObject.GetComponent<Image>() is { } background)
        {
            background.Color = new SKColor(0xF7, 0xF3, 0xFF);
            background.CornerRadius = 22;
            field.SceneObject.AddComponent(new FieldFocusMark { field = field, background = background });
        }
        return field;
    }

    /// <summary>A wide candy button placed at the top of a card at <paramref name="y"/>.</summary>
    public static Button Action(SceneObject card, string name, float y, string textId, ButtonStyle style, float width = 540, float height = 104) =>
        Buttons.Candy(Ui.TopCentered(name, card, y, width, height), textId, "", style, 34);

    /// <summary>A glass card saying a list has nothing yet, with a glyph above the text.</summary>
    public static SceneObject EmptyState(SceneObject layer, string glyph, string textId, float y = 300)
    {
        var card = Ui.TopCentered("Empty", layer, y, 600, 360);
        Panels.Glass(card);
        Ui.LabelChild(Ui.TopCentered("Glyph", card, 40, 200, 150), "Icon", glyph, 110, SKColors.White);
        var text = Ui.Label(Ui.TopCentered("Text", card, 210, 520, 110), "", Theme.BodySize + 2, SKColors.White.WithAlpha(0xE0), TextAlignment.MiddleCenter, bold: true);
        text.Wrap = true;
        Ui.Localize(text, textId);
        return card;
    }
}

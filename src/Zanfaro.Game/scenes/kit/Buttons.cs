using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>
/// The game's buttons, made on an object that is already placed: a raised candy button with a gradient face,
/// a round icon button and a flat chip. The label is the child "Face/Label" (or "Label" for chips). Each is the
/// engine's button in one of the game's looks (<see cref="CandyButtonSkin"/>, <see cref="RoundButtonSkin"/>,
/// <see cref="ChipSkin"/>).
/// </summary>
public static class Buttons
{
    public const float LipDepth = 8;

    public static Button Candy(SceneObject obj, string label, ButtonStyle style, float fontSize = 36, float radius = Theme.ButtonRadius) =>
        new CandyButtonSkin(style, fontSize, radius).BuildButton(obj, label);

    /// <summary>A candy button whose label is a menu text in the current language, after an optional icon.</summary>
    public static Button Candy(SceneObject obj, string textId, string icon, ButtonStyle style, float fontSize = 36)
    {
        var button = Candy(obj, "", style, fontSize);
        Ui.Localize(textId, icon.Length > 0 ? icon + "  " : "", "", LabelOf(button)!);
        return button;
    }

    /// <summary>A round button showing one glyph or emoji.</summary>
    public static Button Round(SceneObject obj, string glyph, ButtonStyle style, float glyphSize = 40) =>
        new RoundButtonSkin(style, glyphSize).BuildButton(obj, glyph);

    /// <summary>A flat rounded chip, for tabs and list rows.</summary>
    public static Button Chip(SceneObject obj, string label, SKColor fill, SKColor labelColor, float fontSize = Theme.BodySize, float radius = 22) =>
        new ChipSkin(fill, labelColor, fontSize, radius).BuildButton(obj, label);

    /// <summary>
    /// A button on an object that shows its own look (a card, a picture): it sinks while pressed, like every button
    /// of the game.
    /// </summary>
    public static Button Wire(SceneObject obj, Graphic target) => GameSkin.Default.AddButton(obj, target);

    /// <summary>The label text of a button made here.</summary>
    public static Text? LabelOf(Button button) =>
        (button.SceneObject.Find("Face/Label") ?? button.SceneObject.Find("Label"))?.GetComponent<Text>();

    /// <summary>One line that shrinks to fit (long words in some languages), cut with an ellipsis only below the smallest size.</summary>
    public static void Shrinking(Text text, float fontSize)
    {
        text.Wrap = false;
        text.Overflow = TextOverflow.Ellipsis;
        text.AutoSize = true;
        text.MaxFontSize = fontSize;
        text.MinFontSize = MathF.Round(fontSize * 0.6f);
    }
}

/*
 * Builds one screen of sample widgets in fixed rectangles: candy buttons in a two-column grid, a
 * row of round buttons with a chip, and a card holding the input controls and counters. Most
 * widgets are only for trying out. The slider drives the progress bar, a counter component is tied
 * to the text field, and the Back button loads the showcase scene.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Desktop.Scenes;

/// <summary>
/// Every widget of the game's kit on one screen, to look at and try: the button styles, round buttons and chips, a
/// text field, a check box, a slider, a progress bar that follows it, and the currency counters.
/// </summary>
public static class KitGalleryScene
{
    /// <summary>
    /// Each name serves as both object name and button label. Build also takes the first four
    /// styles for the round buttons, so the list needs at least four entries.
    /// </summary>
    public static readonly (string Name, ButtonStyle Style)[] Styles =
    [
        ("Pink", ButtonStyle.Pink), ("Gold", ButtonStyle.Gold), ("Teal", ButtonStyle.Teal), ("Violet", ButtonStyle.Violet),
        ("Light", ButtonStyle.Light), ("Green", ButtonStyle.Green), ("Red", ButtonStyle.Red),
    ];

    public static void Build(Scene scene)
    {
        var root = Ui.Fill("KitGallery", null);
        Ui.Gradient(root, Theme.NightTop, Theme.Night).RaycastTarget = false;
        Panels.ShadowTitle(Ui.At("Title", root, 40, 24, 640, 80), "Kit gallery", Theme.TitleSize, SKColors.White);

        var styles = Ui.At("Styles", root, 40, 120, 640, 392);
        for (var i = 0; i < Styles.Length; i++)
        {
            var (name, style) = Styles[i];
            // Even indexes go left and odd ones right, with a new row every two. The seventh style
            // (i = 6) lands at x 0, y 300 and ends at 388, just inside the 392-high area; a ninth
            // would fall outside it.
            Buttons.Candy(Ui.At(name, styles, i % 2 * 330, i / 2 * 100, 310, 88), name, style, 32);
        }

        var rounds = Ui.At("Round", root, 40, 530, 640, 84);
        for (var i = 0; i < 4; i++)
        {
            Buttons.Round(Ui.At(Styles[i].Name, rounds, i * 100, 0, 84, 84), i % 2 == 0 ? "⚙" : "✕", Styles[i].Style);
        }
        Buttons.Chip(Ui.At("Chip", rounds, 420, 12, 220, 60), "A chip", Theme.Pink, SKColors.White);

        var card = Ui.At("Card", root, 40, 640, 640, 420);
        Panels.Card(card);
        var field = GameSkin.Default.BuildInputField(Ui.At("Field", card, 30, 30, 580, 80), "Type here");
        field.CharacterLimit = 40;
        var counter = Ui.Label(Ui.At("FieldCount", card, 30, 112, 580, 30), "", Theme.SmallSize, Theme.MutedInk, TextAlignment.MiddleRight, bold: true);
        counter.SceneObject.AddComponent(new CharacterCounter { field = field, label = counter });
        GameSkin.Default.BuildToggle(Ui.At("Toggle", card, 30, 160, 580, 56), "A check box");
        var slider = GameSkin.Default.BuildSlider(Ui.At("Slider", card, 50, 250, 540, 24));
        var bar = ProgressBar.Create(Ui.At("Progress", card, 30, 310, 580, 24), Theme.Gold, Theme.Pink, 0.5f);
        // The slider takes the bar's starting value before the listener is added, so both begin
        // equal; from then on changes flow only from slider to bar.
        slider.Value = bar.Value;
        slider.ValueChanged.AddListener(value => bar.Value = value);
        CounterBadge.Coins(Ui.At("Coins", card, 60, 352, 220, 52), CounterBadge.InkPill).TextValue = "1500";
        CounterBadge.Diamonds(Ui.At("Diamonds", card, 360, 352, 220, 52), CounterBadge.InkPill).TextValue = "10";

        var back = Buttons.Candy(Ui.At("BackButton", root, 210, 1090, 300, 90), "◀ Back", ButtonStyle.Light, 32);
        back.OnClick.AddListener(() => back.World.Scenes.LoadScene(DesktopScenes.Showcase));
    }
}

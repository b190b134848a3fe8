/*
 * Builds two option menus: the situation category for a game and the interface language. Both
 * follow the same path: create and register the layer, make one option card per entry, then pass
 * the cards' marks to a SelectionMarks component on the layer. Options and marks share the index
 * of their source list, so a position in one stands for the same entry in the others. The
 * categories come from a fixed table here, the languages from the context's menu data.
 */
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Localization;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Scenes.Screens;

/// <summary>The category menu: its three options (in the order of <see cref="GameStartSettingsScreen.Categories"/>).</summary>
public sealed record CategoryMenuView(SceneObject Layer, Button Back, OptionCardView[] Options, SelectionMarks Marks, Button Play, Button StartInfoContinue);

/// <summary>The language menu: one option per interface language.</summary>
public sealed record LanguageMenuView(SceneObject Layer, Button Back, OptionCardView[] Options, SelectionMarks Marks, Button StartInfoContinue);

/// <summary>The game start settings: which situations the rounds draw from.</summary>
public static class GameStartSettingsScreen
{
    /// <summary>The category texts passed to the match controller, with their menu text and emoji.</summary>
    public static readonly (string Category, string TextId, string Emoji)[] Categories =
    [
        ("All", "categoryAll", "🎉"),
        ("Adecvate", "categoryAdecvate", "😇"),
        ("Adult", "categoryAdult", "🌶️"),
    ];

    /// <summary>
    /// The returned options carry no category text, so a caller maps a chosen index back through
    /// Categories.
    /// </summary>
    public static CategoryMenuView Build(SceneContext ctx)
    {
        var layer = MenuLayers.Create(ctx.Canvas, MenuNames.GameStartSettings, ctx.Pictures.Menu);
        ctx.AddMenu(MenuNames.GameStartSettings, layer);
        var back = MenuLayers.Header(layer, "gameSettings");
        var card = Ui.TopCentered("Card", layer, 170, 640, 640);
        Panels.Glass(card);
        Ui.Label(Ui.TopCentered("Icon", card, 30, 200, 130), "🎭", 100, SKColors.White);
        var options = new OptionCardView[Categories.Length];
        var marks = new SceneObject[Categories.Length];
        for (var i = 0; i < Categories.Length; i++)
        {
            // Cards are 122 high on a step of 146, so the third ends at 604 inside the 640 card; a
            // fourth would start at 628 and run out of it.
            var option = OptionCards.Create(Ui.TopCentered(Categories[i].Category, card, 190 + i * 146, 560, 122), Categories[i].Emoji);
            Ui.Localize(option.Title, Categories[i].TextId);
            options[i] = option;
            marks[i] = option.Mark;
        }
        // The marks must be complete and in option order at this point, because the component gets
        // this very array.
        var selection = layer.AddComponent(new SelectionMarks { marks = marks });
        // Play and the continue button lie on the layer below the card, which ends at 810.
        var play = Buttons.Candy(Ui.TopCentered("Play", layer, 860, 480, 120), "play", "▶", ButtonStyle.Pink, 48);
        var next = MenuLayers.StartInfoContinue(ctx, layer, 1010);
        return new CategoryMenuView(layer, back, options, selection, play, next);
    }
}

/// <summary>The interface language menu: the ten languages by their own names.</summary>
public static class SelectLanguageScreen
{
    /// <summary>
    /// The number of options follows the language data, but the grid's height and the button below
    /// it are fixed.
    /// </summary>
    public static LanguageMenuView Build(SceneContext ctx)
    {
        var layer = MenuLayers.Create(ctx.Canvas, MenuNames.SelectLanguage, ctx.Pictures.Menu);
        ctx.AddMenu(MenuNames.SelectLanguage, layer);
        var back = MenuLayers.Header(layer, "selectLanguage");
        var languages = ctx.Data.Menus.Languages;
        // Five rows of 128 hold ten languages. An eleventh would start at 640, below the grid, and
        // reach the continue button placed at 840 on the layer.
        var grid = Ui.TopCentered("Languages", layer, 150, 660, 5 * 128);
        var options = new OptionCardView[languages.Length];
        var marks = new SceneObject[languages.Length];
        for (var i = 0; i < languages.Length; i++)
        {
            // The remainder picks the column and integer division the row: index 5 goes to column
            // 1, row 2, at (340, 256).
            var obj = Ui.At(languages[i].Code, grid, (i % 2) * 340, (i / 2) * 128, 320, 108);
            var option = OptionCards.Create(obj, Flag(languages[i]), 44);
            // The native name is set directly, not localized, so speakers can find their language
            // whatever the current one is.
            option.Title.TextValue = languages[i].NativeName;
            Buttons.Shrinking(option.Title, 28);
            options[i] = option;
            marks[i] = option.Mark;
        }
        var selection = layer.AddComponent(new SelectionMarks { marks = marks });
        var next = MenuLayers.StartInfoContinue(ctx, layer, 840);
        return new LanguageMenuView(layer, back, options, selection, next);
    }

    /// <summary>A flag-like emoji for a language (a language is not a country, so only a loose hint).</summary>
    public static string Flag(InterfaceLanguage language) => language.Code switch
    {
        "en" => "🇬🇧",
        "ro" => "🇷🇴",
        "ru" => "🇷🇺",
        "zh" => "🇨🇳",
        "hi" => "🇮🇳",
        "es" => "🇪🇸",
        "fr" => "🇫🇷",
        "ko" => "🇰🇷",
        "ja" => "🇯🇵",
        "uk" => "🇺🇦",
        _ => "🌐",
    };
}

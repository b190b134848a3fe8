/*
 * Builds the home menu from fixed positions on the canvas and registers its layer, which starts
 * hidden. Build lays out the top bar, logo, play button, tiles, settings button and version line,
 * while HeroCards draws three memes from the loaded deck as decoration. Controls come back in a
 * MainMenuView without click listeners, and the version text starts empty.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Scenes.Screens;

/// <summary>The parts of the main menu the scene wires.</summary>
public sealed record MainMenuView(
    SceneObject Layer,
    TopBarView TopBar,
    Button Play,
    Button Collection,
    Button FreeCoins,
    Button Leaderboard,
    Button Feed,
    Button GameSettings,
    Button StartInfoContinue,
    Text AppVersion,
    Image UpdateState);

/// <summary>The home screen: top bar, the logo over a fan of meme cards, the big play button and the menu tiles.</summary>
public static class MainMenuScreen
{
    public static MainMenuView Build(SceneContext ctx)
    {
        var layer = MenuLayers.Create(ctx.Canvas, MenuNames.MainMenu, ctx.Pictures.Menu);
        ctx.AddMenu(MenuNames.MainMenu, layer);
        var top = TopBar.Build(layer, ctx.Pictures.Guest);

        var logo = Ui.TopCentered("Logo", layer, 176, 660, 130);
        Panels.ShadowTitle(logo, "ZANFARO", 104, SKColors.White);
        HeroCards(ctx, layer);

        var play = Buttons.Candy(Ui.TopCentered("Play", layer, 626, 520, 132), "play", "▶", ButtonStyle.Pink, 56);

        var grid = Ui.TopCentered("Tiles", layer, 786, 600, 230);
        var collection = Tile(grid, "Collection", 0, 0, "collection", "🃏", ButtonStyle.Violet);
        var freeCoins = Tile(grid, "FreeCoins", 1, 0, "freeCoins", "🎁", ButtonStyle.Gold);
        var leaderboard = Tile(grid, "Leaderboard", 0, 1, "leaderboard", "🏆", ButtonStyle.Teal);
        var feed = Tile(grid, "Feed", 1, 1, "feed", "💬", ButtonStyle.Light);

        var gameSettings = Buttons.Candy(Ui.TopCentered("GameSettings", layer, 1034, 600, 76), "gameSettings", "🎭", ButtonStyle.Light, 30);

        var versionRow = Ui.TopCentered("Version", layer, 1124, 420, 40);
        // Anchored to the row's left middle with its centre 10 units in, so the 16-unit dot spans
        // 2 to 18 and stays clear of the text, which starts at 28. The radius of 8 makes it round.
        var dot = Ui.Centered("UpdateState", versionRow, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(16, 16));
        var updateState = Ui.Paint(dot, new SKColor(0xB0, 0xB0, 0xB0), 8);
        updateState.Outline = new ImageOutline(SKColors.White.WithAlpha(180), 2);
        var version = Ui.Label(Ui.Fill("Text", versionRow, 28, 0, 0, 0), "", 22, SKColors.White.WithAlpha(210), TextAlignment.MiddleLeft);

        var next = Ui.At("StartInfo", layer, 440, 110, 260, 64);
        var continueButton = Buttons.Candy(next, "", ButtonStyle.Gold, 30);
        // The button is made with an empty label and localized separately so that the arrow can be
        // passed as a suffix, which keeps it outside the translated text.
        Ui.Localize("continue", "", "  ➜", Buttons.LabelOf(continueButton)!);
        ctx.AddStartInfo(next);

        return new MainMenuView(layer, top, play, collection, freeCoins, leaderboard, feed, gameSettings, continueButton, version, updateState);
    }

    private static Button Tile(SceneObject grid, string name, int column, int row, string textId, string icon, ButtonStyle style)
    {
        // Steps of 310 and 124 leave gaps of 20 between columns and 18 between rows, and two of
        // each fill the 600 by 230 grid exactly. A third row would run into the settings button.
        var obj = Ui.At(name, grid, column * 310, row * 124, 290, 106);
        return Buttons.Candy(obj, textId, icon, style, 30);
    }

    /// <summary>Three cards of the deck fanned out under the logo.</summary>
    private static void HeroCards(SceneContext ctx, SceneObject layer)
    {
        var memes = ctx.Data.Memes.Deck.memes;
        var fan = Ui.TopCentered("HeroCards", layer, 350, 720, 250);
        // The three arrays are read by the same index and list the left, right and middle card in
        // that order, so the upright middle card is created last and lies on top of the other two.
        var picks = new[] { 2, 0, 1 };
        var angles = new[] { -13f, 13f, 0f };
        var offsets = new[] { -190f, 190f, 0f };
        // An empty deck leaves the fan empty and also keeps the remainder below from dividing by
        // zero.
        for (var i = 0; i < picks.Length && memes.Length > 0; i++)
        {
            var card = Ui.Centered("Card" + i, fan, new Vector2(0.5f, 0.5f), new Vector2(offsets[i], i == 2 ? -6 : 18), new Vector2(228, 228));
            // The remainder keeps the pick inside a small deck, at the price of repeats: with two
            // memes, picks 2, 0 and 1 become 0, 0 and 1.
            var image = CardViews.Meme(card, memes[picks[i] % memes.Length].sprite);
            image.RaycastTarget = false;
            card.Transform.RotationZ = angles[i];
        }
    }
}

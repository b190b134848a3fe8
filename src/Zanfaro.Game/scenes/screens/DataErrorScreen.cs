using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Game.Localization;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Scenes.Screens;

/// <summary>What the player sees when the game's data files cannot be read: a plain card with the reason.</summary>
public static class DataErrorScreen
{
    public const string RootName = "DataError";
    public const string TitleTextId = "dataError";

    /// <summary>The title when not even the interface texts can be read.</summary>
    public const string EnglishTitle = "The game data could not be read";

    public static SceneObject Build(string reason)
    {
        var root = Ui.Fill(RootName, null);
        Ui.Gradient(root, Theme.NightTop, Theme.Night);
        var card = Ui.Centered("Card", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 520));
        Panels.Card(card);
        Ui.Label(Ui.TopCentered("Icon", card, 40, 200, 120), "🧩", 96, Theme.Ink);
        var texts = LocalizationManager.Instance;
        var title = texts.Texts.Has(TitleTextId) ? texts.Text(TitleTextId) : EnglishTitle;
        Ui.Label(Ui.TopCentered("Title", card, 170, 560, 60), title, 32, Theme.Ink, TextAlignment.MiddleCenter, bold: true);
        var text = Ui.Label(Ui.TopCentered("Reason", card, 240, 540, 240), reason, 24, Theme.MutedInk, TextAlignment.UpperCenter);
        text.Overflow = TextOverflow.Ellipsis;
        return root;
    }
}

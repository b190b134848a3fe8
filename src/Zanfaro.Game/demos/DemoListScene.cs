/*
 * Draws one card of tappable rows from DemoScenes.Entries, in the order of that table. Build makes
 * the page, points its back button at the game and walks the entries; Row paints a single entry
 * and wires its tap to SceneController.GotoScene. An entry whose scene is missing from the current
 * world's build order gets no row.
 */
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Scenes;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Demos;

/// <summary>The list of demonstration scenes, each row opening one; back leads to the game.</summary>
public static class DemoListScene
{
    public const float RowHeight = 108;

    public static void Build()
    {
        // The last argument grows with the table: eight entries give 36 + 8 × (108 + 12) = 996.
        var page = DemoKit.Page("Service demos", "Small stand-alone scenes that try the backend's services directly: sign-in, documents, the live database and storage. For operators and the curious.", 250, 36 + DemoScenes.Entries.Length * (RowHeight + 12));
        // Listeners add up, so without this removal whatever the page put on its back button would
        // run as well as the jump to the game.
        page.Back.OnClick.RemoveAllListeners();
        page.Back.OnClick.AddListener(() => SceneController.GotoScene(GameSceneBuilder.SceneName));
        var y = 18f;
        foreach (var (scene, emoji, title, shows) in DemoScenes.Entries)
        {
            // y moves on only after a drawn row, so a skipped entry leaves no gap between its
            // neighbours.
            if (!DemoScenes.IsRegistered(World.Current, scene))
            {
                continue;
            }
            Row(page.Card, scene, y, emoji, title, shows);
            y += RowHeight + 12;
        }
    }

    private static void Row(SceneObject card, string scene, float y, string emoji, string title, string shows)
    {
        var row = Ui.TopCentered(scene, card, y, 616, RowHeight);
        var face = Ui.Paint(row, Theme.SurfaceTint, 24);
        var icon = Ui.At("Icon", row, 16, 16, RowHeight - 32, RowHeight - 32);
        // The icon is a square of 108 − 32 = 76, and a corner radius of half that, 38, makes it a
        // disc. Its raycast flag is off so that the disc does not become the target of a tap meant
        // for the row's button.
        Ui.Gradient(icon, new SKColor(0xB3, 0x93, 0xFF), new SKColor(0x6C, 0x3C, 0xF2), GradientDirection.Vertical, (RowHeight - 32) / 2).RaycastTarget = false;
        Ui.LabelChild(icon, "Glyph", emoji, 40, SKColors.White);
        // The text column starts at x = 108, which is 16 past the icon's right edge (16 + 76 =
        // 92), and ends at 548, short of the chevron at 560.
        Ui.Label(Ui.At("Title", row, RowHeight, 10, 440, 44), title, 30, Theme.Ink, TextAlignment.MiddleLeft, bold: true);
        var line = Ui.Label(Ui.At("Shows", row, RowHeight, 52, 440, 50), shows, Theme.SmallSize, Theme.MutedInk, TextAlignment.UpperLeft);
        line.Wrap = true;
        Ui.Label(Ui.At("Chevron", row, 616 - 56, 0, 40, RowHeight), "›", 52, Theme.MutedInk, TextAlignment.MiddleCenter, bold: true);
        var button = row.AddComponent(new Button { TargetGraphic = face, Transition = Transition.None });
        row.AddComponent(new ButtonPress { button = button });
        button.OnClick.AddListener(() => SceneController.GotoScene(scene));
    }
}

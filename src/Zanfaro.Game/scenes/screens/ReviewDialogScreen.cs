using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Scenes.Screens;

/// <summary>The in-app rating dialog in the game's look: five big stars to rate, or "not now".</summary>
public static class ReviewDialogScreen
{
    public const string LayerName = "RatingDialog";

    /// <summary>Builds the dialog, hidden, as the last layer under <paramref name="parent"/>; it answers review prompts while it exists.</summary>
    public static RatingDialog Build(SceneContext ctx, SceneObject parent)
    {
        var root = Ui.Fill(LayerName, parent);
        var panel = Ui.Fill("Panel", root);
        var card = Panels.Modal(panel, new Vector2(620, 520));
        Ui.Localize(Panels.Ribbon(card, "", ButtonStyle.Gold), "rateUs");
        Ui.Label(Ui.TopCentered("Icon", card, 70, 200, 130), "😍", 100, Theme.Ink);
        var title = Ui.Label(Ui.TopCentered("Title", card, 200, 560, 60), "", 32, Theme.Ink, TextAlignment.MiddleCenter, bold: true);
        Buttons.Shrinking(title, 32);
        Ui.Localize(title, "rateTitle");
        var stars = StarRow.Create(Ui.TopCentered("Stars", card, 280, 560, 90), ctx.Pictures.StarOn, ctx.Pictures.StarOn, 86, 16);
        var later = Buttons.Candy(Ui.TopCentered("Later", card, 400, 300, 84), "rateLater", "", ButtonStyle.Light, 30);
        panel.SetActive(false);
        var dialog = root.AddComponent(new RatingDialog { panel = panel, starButtons = stars.Controls, laterButton = later });
        for (var i = 0; i < stars.Controls.Length; i++)
        {
            var count = i + 1;
            stars.Controls[i].OnClick.AddListener(() => dialog.Rate(count));
        }
        later.OnClick.AddListener(dialog.NotNow);
        return dialog;
    }
}

using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Scenes.Screens;

/// <summary>
/// The strip above the hand where the player rates a bot's card: a white pill with the bot's name and five
/// stars; while it is closed a faint row of stars rests in its place.
/// </summary>
public static class RatingPanel
{
    public const float Height = 78;

    public static RatingPanelView Build(SceneContext ctx, SceneObject layer, float top)
    {
        var root = Ui.Row("RatingPanel", layer, top, Height, 16);

        var message = Ui.Fill("MessageItem", root, 150, 8, 150, 8);
        Panels.Glass(message, 31).RaycastTarget = false;
        for (var i = 0; i < 5; i++)
        {
            var star = Ui.Centered("Star" + i, message, new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 60, 0), new Vector2(44, 44));
            star.AddComponent(new Image { Picture = ctx.Pictures.StarOff, Color = SKColors.White.WithAlpha(110), RaycastTarget = false });
        }

        var panel = Ui.Fill("StarPanel", root);
        var pill = Ui.Paint(panel, SKColors.White, Height / 2);
        pill.Shadow = Ui.SoftShadow(6, 16);
        var caption = Ui.Label(Ui.At("Caption", panel, 28, 8, 230, 28), "", 19, Theme.MutedInk, TextAlignment.MiddleLeft, bold: true);
        Ui.Localize(caption, "rateThisMeme");
        var name = Ui.Label(Ui.At("UserName", panel, 28, 34, 230, 34), "", 26, Theme.Ink, TextAlignment.MiddleLeft, bold: true);
        name.Wrap = false;
        name.Overflow = TextOverflow.Ellipsis;
        var starsArea = Ui.At("Stars", panel, 270, 0, 410, Height);
        var stars = StarRow.Create(starsArea, ctx.Pictures.StarOn, ctx.Pictures.StarOff, 62, 14);
        panel.SetActive(false);
        return new RatingPanelView(root, panel, name, stars, message);
    }
}

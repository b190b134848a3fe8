using System.Numerics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Scenes.Screens;

/// <summary>The row the round's situation cards are laid in (stacked, each a little to the right of the last) and its card template.</summary>
public static class SituationStrip
{
    public const float CardWidth = 520;
    public const float CardHeight = 232;
    public const float Overlap = 484;

    public static SituationStripView Build(SceneContext ctx, SceneObject layer)
    {
        // centred pivot: the strip's position is where the selection animation puts each card
        var strip = Ui.Centered("SituationStrip", layer, new Vector2(0.5f, 0), new Vector2(0, InGameScreen.StripTop + CardHeight / 2 + 4), new Vector2(Theme.CanvasWidth, CardHeight + 8));
        var layout = Layouts.Row(strip, -Overlap);

        var templates = Ui.Fill("Templates", layer);
        templates.SetActive(false);
        var card = new SceneObject("SituationCard", templates);
        card.Transform.SizeDelta = new System.Numerics.Vector2(CardWidth, CardHeight);
        var template = CardViews.Situation(card, ctx.Pictures.SituationBackground);

        var round = Ui.Label(Ui.At("RoundCount", layer.Find("TopBar/Round")!, 140, 0, 80, 60), "0/3", 30, Theme.GoldInk, TextAlignment.MiddleLeft, bold: true);
        round.Wrap = false;
        return new SituationStripView(strip, layout, template, round);
    }

}

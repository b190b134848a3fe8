/*
 * Builds a seat's profile card as a hidden child of the given layer and returns its changeable
 * parts in a ProfilePanelView. Build lays out the avatar, name, stars, facts and buttons from top
 * to bottom, and Fact makes each line of the facts box. Unlike a menu, the panel is not registered
 * with the context, so whoever holds the view has to activate and fill it.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Scenes.Screens;

/// <summary>The profile card of a seat, opened from its avatar: picture, name, e-mail, games, ranking and stars.</summary>
public static class ProfilePanel
{
    /// <summary>
    /// The star positions are centred for exactly three; another count needs a new offset formula
    /// in Build.
    /// </summary>
    public const int StarCount = 3;

    public static ProfilePanelView Build(SceneContext ctx, SceneObject layer)
    {
        var panel = Ui.Fill("ProfilePanel", layer);
        var card = Panels.Modal(panel, new Vector2(620, 780));
        Panels.HeaderBand(card, 190, new SKColor(0x9B, 0x6B, 0xFF), new SKColor(0xFF, 0x3D, 0x7F));
        var face = Ui.TopCentered("Avatar", card, 80, 180, 180);
        var picture = Avatars.Create(face, ctx.Pictures.Guest, 7);
        var verified = Avatars.VerifiedBadge(face, 50);

        var name = Ui.Label(Ui.TopCentered("Name", card, 272, 560, 56), "", 40, Theme.Ink, TextAlignment.MiddleCenter, bold: true);
        name.Wrap = false;
        name.Overflow = TextOverflow.Ellipsis;

        var stars = new Image[StarCount];
        for (var i = 0; i < StarCount; i++)
        {
            // Subtracting 1 centres the row: indices 0, 1 and 2 give offsets -70, 0 and 70. Object
            // names count from 1, the array from 0.
            var star = Ui.Centered("Star" + (i + 1), card, new Vector2(0.5f, 0), new Vector2((i - 1) * 70, 366), new Vector2(60, 60));
            Ui.Paint(Ui.Fill("Off", star), SKColors.Transparent).RaycastTarget = false;
            star.AddComponent(new Image { Picture = ctx.Pictures.StarOff, RaycastTarget = false });
            // The unlit picture sits on the star itself and the lit one on this child, so a star
            // is lit by activating the child; the array holds the images of these children.
            var lit = Ui.Fill("On", star);
            stars[i] = lit.AddComponent(new Image { Picture = ctx.Pictures.StarOn, RaycastTarget = false });
            lit.SetActive(false);
        }

        var facts = Ui.TopCentered("Facts", card, 410, 540, 190);
        Ui.Paint(facts, Theme.SurfaceTint, 22).RaycastTarget = false;
        // Lines are 50 high on a step of 60, so the third ends at 180 inside the 190 box.
        var email = Fact(facts, "Email", 10);
        var games = Fact(facts, "GamesPlayed", 70);
        var ranking = Fact(facts, "Ranking", 130);

        var addFriend = Buttons.Candy(Ui.At("AddFriend", card, 40, 640, 260, 96), "addFriend", "➕", ButtonStyle.Teal, 28);
        var report = Buttons.Candy(Ui.At("Report", card, 320, 640, 260, 96), "report", "🚩", ButtonStyle.Light, 28);
        var close = MenuLayers.CloseButton(card);
        panel.SetActive(false);
        return new ProfilePanelView(panel, picture, name, email, games, ranking, verified, stars, addFriend, report, close);
    }

    private static Text Fact(SceneObject facts, string name, float y)
    {
        var text = Ui.Label(Ui.At(name, facts, 24, y, 492, 50), "", 26, Theme.Ink, TextAlignment.MiddleLeft, bold: false);
        text.Wrap = false;
        text.Overflow = TextOverflow.Ellipsis;
        return text;
    }
}

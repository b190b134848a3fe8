using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>The parts of one seat at the table.</summary>
public sealed record SeatView(
    SceneObject Root,
    Image Avatar,
    Text Name,
    SceneObject Verified,
    Slider Timer,
    Image? Card,
    SceneObject Laugh,
    SceneObject NotFunny,
    SceneObject Bad,
    Button ProfileButton,
    SceneObject Skip);

/// <summary>Seats: a bot's (avatar, name plate, timer and the card it lays below) and the local player's.</summary>
public static class SeatViews
{
    public const string LaughGlyph = "😂";
    public const string NotFunnyGlyph = "😒";
    public const string BadGlyph = "🤯";

    public const float BotWidth = 224;
    public const float BotHeight = 310;
    public const float BotCardSide = 150;

    /// <summary>A bot seat on an already placed object of <see cref="BotWidth"/> × <see cref="BotHeight"/>.</summary>
    public static SeatView Bot(SceneObject obj, Picture? avatar, Picture emptyCard)
    {
        var (picture, verified, profile, name, timer) = Plate(obj, avatar, new PlateLayout(BotWidth - 8, 142, 84, BotWidth - 24, 126),
            SKColors.White, new SKColor(0x6B, 0xFF, 0xB8), new SKColor(0x18, 0xD6, 0xC4));

        var place = Ui.TopCentered("CardPlace", obj, 152, BotCardSide, BotCardSide);
        place.AddComponent(new Image { Picture = emptyCard, RaycastTarget = false });
        var cardObj = Ui.TopCentered("SelectedCard", obj, 152, BotCardSide, BotCardSide);
        var card = CardViews.Meme(cardObj, null);
        card.RaycastTarget = false;
        cardObj.SetActive(false);

        var (laugh, notFunny, bad) = Emoji(obj, new Vector2(BotWidth / 2 + 30, 6));
        var skip = SkipChip(obj, new Vector2(0, 118));
        return new SeatView(obj, picture, name, verified, timer, card, laugh, notFunny, bad, profile, skip);
    }

    /// <summary>
    /// The local seat: avatar and name plate with the timer on an already placed object about 200 × 150; its card
    /// is the table slot.
    /// </summary>
    public static SeatView Local(SceneObject obj, Picture? avatar)
    {
        var width = obj.Transform.Size.X;
        var (picture, verified, profile, name, timer) = Plate(obj, avatar, new PlateLayout(width, 150, 90, width - 20, 134),
            Theme.Gold, new SKColor(0xFF, 0xE0, 0x6A), new SKColor(0xFF, 0x8A, 0x2B));

        var (laugh, notFunny, bad) = Emoji(obj, new Vector2(width / 2 + 34, 4));
        var skip = SkipChip(obj, new Vector2(0, 160));
        return new SeatView(obj, picture, name, verified, timer, null, laugh, notFunny, bad, profile, skip);
    }

    private readonly record struct PlateLayout(float Width, float Height, float FaceSide, float NameWidth, float TimerY);

    /// <summary>The glass name plate of a seat: avatar with verified badge (a button for the profile), name and the hidden turn timer.</summary>
    private static (Image Picture, SceneObject Verified, Button Profile, Text Name, Slider Timer) Plate(
        SceneObject obj, Picture? avatar, PlateLayout layout, SKColor nameColor, SKColor timerFrom, SKColor timerTo)
    {
        var (width, height, faceSide, nameWidth, timerY) = layout;
        var plate = Ui.TopCentered("Plate", obj, 0, width, height);
        Panels.Glass(plate, 26);
        var face = Ui.TopCentered("Avatar", plate, 10, faceSide, faceSide);
        var picture = Avatars.Create(face, avatar);
        var verified = Avatars.VerifiedBadge(face, 30);
        var profile = Buttons.Wire(face, face.GetComponent<Image>()!);
        var name = Ui.Label(Ui.TopCentered("Name", plate, faceSide + 12, nameWidth, 28), "", 21, nameColor, TextAlignment.MiddleCenter, bold: true);
        name.Wrap = false;
        name.Overflow = TextOverflow.Ellipsis;
        var timerObj = Ui.TopCentered("Timer", plate, timerY, width - 40, 10);
        var timer = ProgressBar.Create(timerObj, timerFrom, timerTo);
        timerObj.SetActive(false);
        return (picture, verified, profile, name, timer);
    }

    private static (SceneObject Laugh, SceneObject NotFunny, SceneObject Bad) Emoji(SceneObject seat, Vector2 at) =>
        (Bubble(seat, "LaughEmoji", LaughGlyph, at), Bubble(seat, "NotFunnyEmoji", NotFunnyGlyph, at), Bubble(seat, "BadEmoji", BadGlyph, at));

    /// <summary>A reaction: a white bubble with the emoji, hidden until a bot reacts.</summary>
    private static SceneObject Bubble(SceneObject seat, string name, string glyph, Vector2 at)
    {
        var bubble = Ui.At(name, seat, at.X, at.Y, 66, 66);
        var disc = Ui.Paint(bubble, SKColors.White, 33);
        disc.Shadow = Ui.SoftShadow(5, 12);
        disc.RaycastTarget = false;
        Ui.LabelChild(bubble, "Glyph", glyph, 40, Theme.Ink);
        bubble.SetActive(false);
        return bubble;
    }

    private static SceneObject SkipChip(SceneObject seat, Vector2 at)
    {
        var skip = Ui.TopCentered("Skip", seat, at.Y, 110, 40);
        Ui.Localize(Buttons.LabelOf(Buttons.Chip(skip, "", Theme.Pink, SKColors.White, 20, 20))!, "skip");
        skip.SetActive(false);
        return skip;
    }
}

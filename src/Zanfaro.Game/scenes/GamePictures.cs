using Zanfaro.Engine.Media;
using Zanfaro.Game.Artwork;
using Zanfaro.Game.Loading;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Scenes;

/// <summary>Every picture the game scene draws at start-up: backdrops, wheel, situation card, avatars and icons.</summary>
public sealed class GamePictures
{
    public static readonly AvatarRecipe GuestAvatar = new() { Emoji = "😎", Colors = ["#8E2DE2", "#FF3D7F"] };

    private GamePictures(GameData data)
    {
        Table = BackdropPictureFactory.RenderTable();
        Menu = BackdropPictureFactory.RenderMenu();
        SituationBackground = SituationCardBackgroundFactory.Render();
        Wheel = WheelPictureFactory.Render(WheelSlices.Of(data.Wheel));
        Guest = AvatarPictureFactory.Render(GuestAvatar);
        BotAvatars = data.Bots.Select(b => AvatarPictureFactory.Render(b.Avatar)).ToArray();
        StarOn = IconPictures.StarOn();
        StarOff = IconPictures.StarOff();
        EmptyCard = IconPictures.EmptyCard();
        Pointer = IconPictures.Pointer();
        Rays = IconPictures.Rays();
    }

    public Picture Table { get; }

    public Picture Menu { get; }

    public Picture SituationBackground { get; }

    public Picture Wheel { get; }

    public Picture Guest { get; }

    /// <summary>One per bot profile, in pool order.</summary>
    public IReadOnlyList<Picture> BotAvatars { get; }

    public Picture StarOn { get; }

    public Picture StarOff { get; }

    public Picture EmptyCard { get; }

    public Picture Pointer { get; }

    public Picture Rays { get; }

    /// <summary>Draws the pictures and the deck's card faces (into the cards' <c>sprite</c>), and gives the bots their avatars.</summary>
    public static GamePictures Render(GameData data)
    {
        data.Memes.RenderPictures();
        var pictures = new GamePictures(data);
        data.Situations.standardSituationBg = pictures.SituationBackground;
        for (var i = 0; i < data.Bots.Count; i++)
        {
            data.Bots[i].User.profileImage = pictures.BotAvatars[i];
        }
        return pictures;
    }
}

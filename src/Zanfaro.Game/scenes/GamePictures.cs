using System.Diagnostics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Media;
using Zanfaro.Game.Artwork;
using Zanfaro.Game.Loading;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Scenes;

/// <summary>
/// Every picture the game scene draws: backdrops, wheel, situation card, avatars and icons. What the main menu
/// shows first is drawn at once; the rest, with the meme cards, is drawn on workers while the menu opens (and
/// where one is needed before its turn, there).
/// </summary>
public sealed class GamePictures
{
    public static readonly AvatarRecipe GuestAvatar = new() { Emoji = "😎", Colors = ["#8E2DE2", "#FF3D7F"] };

    private GamePictures(GameData data)
    {
        Table = Picture.Deferred(BackdropPictureFactory.DefaultWidth, BackdropPictureFactory.DefaultHeight, () => BackdropPictureFactory.RenderTable());
        Menu = BackdropPictureFactory.RenderMenu();
        SituationBackground = Picture.Deferred(
            SituationCardBackgroundFactory.DefaultWidth, SituationCardBackgroundFactory.DefaultHeight, () => SituationCardBackgroundFactory.Render());
        var slices = WheelSlices.Of(data.Wheel);
        Wheel = Picture.Deferred(WheelPictureFactory.DefaultSize, WheelPictureFactory.DefaultSize, () => WheelPictureFactory.Render(slices));
        Guest = AvatarPictureFactory.Render(GuestAvatar);
        BotAvatars = data.Bots.Select(b => Picture.Deferred(AvatarPictureFactory.DefaultSize, AvatarPictureFactory.DefaultSize, () => AvatarPictureFactory.Render(b.Avatar))).ToArray();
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

    /// <summary>Work that draws the deferred pictures ahead of their first use; done when all are drawn.</summary>
    public Task WarmUp { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Makes the pictures and the deck's card faces (into the cards' <c>sprite</c>), gives the bots their avatars,
    /// and starts drawing what the menu does not show first, the match's table and seats first.
    /// </summary>
    public static GamePictures Render(GameData data)
    {
        var cards = data.Memes.RenderPictures();
        var pictures = new GamePictures(data);
        Picture[] ahead = [pictures.Table, pictures.SituationBackground, .. pictures.BotAvatars, .. cards, pictures.Wheel];
        var (log, count) = (World.Current.Log, ahead.Length);
        var clock = Stopwatch.StartNew();
        pictures.WarmUp = PictureWarmUp.PrepareOnWorkers(ahead);
        pictures.WarmUp.ContinueWith(
            _ => log.Info($"{count} pictures drawn ahead in {clock.ElapsedMilliseconds} ms"), CancellationToken.None,
            TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        data.Situations.standardSituationBg = pictures.SituationBackground;
        for (var i = 0; i < data.Bots.Count; i++)
        {
            data.Bots[i].User.profileImage = pictures.BotAvatars[i];
        }
        return pictures;
    }
}

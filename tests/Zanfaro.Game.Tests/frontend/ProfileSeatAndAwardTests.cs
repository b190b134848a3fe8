/*
 * Covers two profile flows: how the player's record and picture reach the local seat, and how
 * finished games add up to a card award. The first works on objects in one world; the second
 * restarts the world after each game, so its progress must come from stored data.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Tests.Frontend;

public sealed class ProfileSeatAndAwardTests : IDisposable
{
    private GameWorld game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_synced_change_shows_the_current_record_on_the_local_seat_and_a_picture_reaches_the_seat_too()
    {
        var profile = new SceneObject("UserDataManager").AddComponent<UserDataManager>();
        var seatObject = new SceneObject("LocalSeat");
        var seatName = new SceneObject("Name", seatObject).AddComponent<Text>();
        var seatPicture = new SceneObject("Picture", seatObject).AddComponent<Image>();
        var seat = seatObject.AddComponent(new UserData { localUser = true, userName = seatName, playerImage = seatPicture });
        new SceneObject("UsersCustomList").AddComponent(new UsersCustomList { localPlayer = seat });

        var loaded = new CustomUser { userName = "Mira", money = 40 };
        profile.SetProfileData(loaded, false);
        // Loading with false does not refresh the seat. The next money change does, and the seat
        // then holds the very same record, not a copy.
        Assert.NotSame(loaded, seat.playerData);
        profile.SetMoney(0, 10, 0);
        Assert.Same(loaded, seat.playerData);
        Assert.Equal("Mira", seatName.TextValue);

        using var avatar = Picture.FromBgraPixels(1, 1, new byte[4]);
        profile.SetProfileImage(avatar);
        // Record and seat share this one picture instance, which the test disposes at its end.
        Assert.Same(avatar, loaded.profileImage);
        Assert.Same(avatar, seatPicture.Picture);
    }

    /// <summary>
    /// The counter returns to 0 with each card, so 7 games give one card and leave 3 on the
    /// counter.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 3)]
    [InlineData(4, 1, 0)]
    [InlineData(7, 1, 3)]
    [InlineData(8, 2, 0)]
    public void Every_fourth_finished_game_across_restarts_awards_a_card(int games, int cards, int counter)
    {
        for (var i = 0; i < games; i++)
        {
            new DeckScene(game, 10).Level.GetNewMemeCardSpin();
            // The field is replaced so that the next game, and finally Dispose, act on the current
            // world.
            game = game.Restart();
        }
        // Built after the last restart, so the cards counted here were read back from storage.
        var scene = new DeckScene(game, 10);
        Assert.Equal(cards, scene.TakenIds().Count);
        Assert.Equal(counter, game.Prefs.GetInt(PrefsKeys.NewMemeWin));
    }
}

using System.Globalization;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Localization;
using Zanfaro.Game.Services.Advertising;

namespace Zanfaro.Game.Match;

/// <summary>
/// The finish screen: ranks the seats by the stars of this game, shows their averages and cards, adds the stars to
/// the lifetime ratings, gives or takes the local player's coins by place, counts the game, and now and then asks for
/// a review or shows an advertisement.
/// </summary>
public sealed class FinishGameUsersRanking : Component
{
    public const int RatingTextLength = 3;
    public const int CardsPerRow = 3;
    public const float PlaceNoticeSeconds = 5f;
    public const int ReviewAtScreen = 4;
    public const string LocalPlaceTextId = "finishYourPlace";

    public SceneObject? mainParent;

    /// <summary>The seats to rank; replaced by the ranked order each time, so ties keep the last ranking.</summary>
    public List<UserData> users = [];
    public UserFinishStatsCell[] cells = [];
    public SceneObject? rematchButton;
    public UserDataManager? localUserManager;

    /// <summary>The line under the rows that names the local player's place when no row shows them, and its text.</summary>
    public SceneObject? localPlaceLine;
    public Text? localPlaceText;

    /// <summary>Finish screens shown since this screen was created.</summary>
    public int reviewsSet;

    protected override void Start()
    {
        localUserManager ??= UserDataManager.Instance;
    }

    /// <summary>"Your place: 4 of 4" in the interface language.</summary>
    public static string LocalPlaceLine(int place, int count) =>
        LocalizationManager.Instance.Format(LocalPlaceTextId, place, count);

    public static string TrimTo(string str, int maxLength) => str.Length > maxLength ? str[..maxLength] : str;

    public void GenerateFinishScreen(bool state)
    {
        mainParent?.SetActive(state);
        rematchButton?.SetActive(false);
        if (!state)
        {
            return;
        }
        var profiles = localUserManager ??= UserDataManager.Instance;
        var localSeat = UsersCustomList.Instance.localPlayer;

        // a stable sort: equal scores keep the order they had
        users = users.OrderByDescending(u => u.playerData?.gameTempRating ?? int.MinValue).ToList();
        foreach (var cell in cells)
        {
            cell.SceneObject.SetActive(false);
        }

        var localShown = false;
        for (var place = 0; place < users.Count - 1; place++)
        {
            var seat = users[place];
            if (seat.playerData is not { } p)
            {
                continue;
            }
            var isLocal = seat == localSeat;
            if (p.gameTempRating > 0 && p.usersReviewed > 0)
            {
                var cell = place < cells.Length ? cells[place] : null;
                cell?.SceneObject.SetActive(true);
                if (cell?.playerName is { } name)
                {
                    name.TextValue = isLocal ? LocalizationManager.Instance.Format(MatchTexts.PlayerYouId, p.userName) : p.userName;
                }
                if (cell?.playerRating is { } rating)
                {
                    rating.TextValue = TrimTo((p.gameTempRating / p.usersReviewed).ToString(CultureInfo.InvariantCulture), RatingTextLength);
                }
                p.rating += p.gameTempRating;
                p.usersReviewed = 0;
                p.gameTempRating = 0;
                if (cell is not null)
                {
                    ShowCards(cell, seat);
                    localShown |= isLocal;
                }
            }
            if (isLocal)
            {
                var reward = FinishPlaceReward.ForPlace(place);
                if (reward.Coins >= 0)
                {
                    profiles.SetMoney(0, reward.Coins, 0);
                }
                else
                {
                    profiles.SetMoney(0, 0, -reward.Coins);
                }
                MainUiUtils.Instance.ShowMiniNotification(true, LocalizationManager.Instance.Text(reward.NoticeId), PlaceNoticeSeconds);
            }
        }

        ShowLocalPlace(localSeat, localShown);

        if (localSeat?.playerData is { rating: > 0 } local)
        {
            local.gamesPlayed += 1;
            profiles.SetRating(local.rating, 0, 0);
            profiles.SetGamesPlayed(local.gamesPlayed, 0, 0);
        }

        if (reviewsSet == ReviewAtScreen)
        {
            AndroidReviewManager.Instance.ShowTheReview();
            reviewsSet = 0;
        }
        reviewsSet++;

        if (World.Random.Range(0, 2) == 0)
        {
            ApplovinAdsManager.Instance.ShowInterstitial(null);
        }
    }

    /// <summary>
    /// The cards the seat laid in this game, in round order; a round without a card shows the empty card, so a row
    /// never keeps pictures of another seat or an earlier game.
    /// </summary>
    private static void ShowCards(UserFinishStatsCell cell, UserData seat)
    {
        for (var k = 0; k < CardsPerRow && k < cell.memeCards.Length; k++)
        {
            cell.memeCards[k].Picture = k < seat.selectedCards.Count ? seat.selectedCards[k] ?? cell.emptyCard : cell.emptyCard;
        }
    }

    /// <summary>A local player without a row (ranked last, or without stars) still learns the place.</summary>
    private void ShowLocalPlace(UserData? localSeat, bool localShown)
    {
        var place = localSeat is null ? -1 : users.IndexOf(localSeat);
        var show = place >= 0 && !localShown;
        if (show && localPlaceText is not null)
        {
            localPlaceText.TextValue = LocalPlaceLine(place + 1, users.Count);
        }
        localPlaceLine?.SetActive(show);
    }
}

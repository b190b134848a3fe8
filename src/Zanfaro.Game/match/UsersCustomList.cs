using Zanfaro.Game.Common;
using Zanfaro.Game.Frontend;

namespace Zanfaro.Game.Match;

/// <summary>
/// The seat table: the local seat, the bot seats and the pool of bot profiles. Fills the bot seats for a game and
/// applies the ratings and reactions the bots give.
/// </summary>
public sealed class UsersCustomList : Singleton<UsersCustomList>
{
    /// <summary>Pool of bot profiles, reused from game to game.</summary>
    public CustomUser[] users = [];
    public UserData? localPlayer;

    /// <summary>Bot seats; the index is the seat number.</summary>
    public UserData[] bots = [];
    public int botsGenerateCount = 5;

    /// <summary>Fills the bot seats for a new game from the shuffled pool.</summary>
    public void GenerateUsers(bool locally)
    {
        var pool = MatchRandom.Shuffle(World.Random, users.ToList());
        if (locally && localPlayer is not null)
        {
            localPlayer.offline = true;
            localPlayer.selectedCards.Clear();
            var local = UserDataManager.Instance.userData;
            localPlayer.SetProfileData(local);
            if (localPlayer.playerData is { } profile)
            {
                profile.usersReviewed = 0;
                profile.gameTempRating = 0;
            }
            local.usersReviewed = 0;
            local.gameTempRating = 0;
        }
        // a count beyond the seats or the pool fills what there is; the other seats stay hidden
        var seats = Math.Min(botsGenerateCount, bots.Length);
        for (var i = 0; i < seats; i++)
        {
            var bot = bots[i];
            if (bot.playerData is { } previous)
            {
                previous.verifiedState = 0;
            }
            if (locally && i < pool.Count)
            {
                var profile = pool[i];
                bot.SetProfileData(profile);
                bot.offline = true;
                bot.SceneObject.SetActive(true);
                bot.selectedCards.Clear();
                profile.usersReviewed = 0;
                profile.gameTempRating = 0;
            }
            else
            {
                bot.SceneObject.SetActive(false);
            }
            ResetBotState(bot);
        }
        if (seats < bots.Length || seats > pool.Count)
        {
            NLog.Warn($"UsersCustomList: {bots.Length} bot seats, {pool.Count} bot profiles, {botsGenerateCount} to fill; unfilled seats pass their turns.");
        }
    }

    public void ResetBotState(UserData bot)
    {
        bot.userStarted = false;
        bot.ShowTimerBar(false);
        bot.selectedCard?.SceneObject.SetActive(false);
        bot.HideEmoji();
    }

    public void HideAllPlayers(bool state, bool deactivateView)
    {
        foreach (var bot in bots)
        {
            if (deactivateView)
            {
                bot.userStarted = false;
                bot.SkipBtn(false);
                bot.ShowTimerBar(false);
                bot.selectedCard?.SceneObject.SetActive(false);
                bot.readyForRematch = false;
            }
            else if (!state)
            {
                bot.SceneObject.SetActive(false);
            }
        }
    }

    public UserData? UIPlayerByIndex(int index) => index >= 0 && index < bots.Length ? bots[index] : null;

    public void SetUserBestMeme(int userIndex)
    {
        if (UIPlayerByIndex(userIndex)?.playerData is { } profile)
        {
            profile.usersReviewed = 0;
            profile.rating += 1;
        }
    }

    /// <summary>Every bot gives the local player's card the same stars, looked up by the table slot's name.</summary>
    public void SetRandomStarsPlayer(UserData player)
    {
        var slotName = GenerateFlexibleView.Instance?.selectedMeme?.SceneObject.Name ?? "";
        var stars = SlotRating.Draw(World.Random, slotName);
        var profile = player.playerData;
        foreach (var bot in bots)
        {
            if (profile is not null)
            {
                profile.usersReviewed += 1;
                profile.gameTempRating += stars;
            }
            SetBotsAnim(bot, stars);
        }
        if (profile is not null)
        {
            var local = UserDataManager.Instance.userData;
            local.gameTempRating = profile.gameTempRating;
            local.usersReviewed = profile.usersReviewed;
        }
    }

    /// <summary>
    /// The bots on seats 0 … n − 2 each draw 2 to 4 stars for a bot's card: as reactions only, or added to its score.
    /// </summary>
    public void SetRandomStarsBot(UserData bot, bool onlyAnim)
    {
        for (var i = 0; i < bots.Length - 1; i++)
        {
            var stars = World.Random.Range(2, 5);
            if (onlyAnim)
            {
                SetBotsAnim(bots[i], stars);
            }
            else if (bot.playerData is { } profile)
            {
                profile.usersReviewed += 1;
                profile.gameTempRating += stars;
            }
        }
    }

    public void SetBotsAnim(UserData bot, int starsAdd)
    {
        if (bot.SceneObject.ActiveInHierarchy)
        {
            bot.ShowEmojiAnim(starsAdd);
        }
    }

    /// <summary>Stops every seat's reveal and turn timers.</summary>
    public void StopSeatTimers()
    {
        localPlayer?.StopTurnTimers();
        foreach (var bot in bots)
        {
            bot.StopTurnTimers();
        }
    }
}

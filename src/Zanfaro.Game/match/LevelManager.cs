/*
 * Runs a game as a chain of short coroutine steps. StartCardsGame takes the round's price,
 * StartGameMethod resets the table and counts the round, and SituationDraw deals the situation
 * cards and gives NextTurn to the strip's animation as its callback. Each NextTurn starts
 * StartGame, which picks the next seat from playersOrder or, once totalPlayers seats have moved,
 * goes to EndOfRound or EndOfGame; both come back to StartCardsGame. The position in the game is
 * held by _gamesRoundsPlayed, playerMoved and currentPlayer, so these must be reset together with
 * the steps that read them. Meme card awards and the translation of situation texts also live
 * here.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.Timing;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Common;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Loading;
using Zanfaro.Game.Localization;
using Zanfaro.Game.Services.Advertising;

namespace Zanfaro.Game.Match;

/// <summary>
/// The match controller: a game of three rounds against the bots. Draws each round's situations, hands the turn to
/// the local player and then to bots 2, 1 and 0, opens the judging between rounds, and at the end hands over to the
/// finish screen and the prize wheel.
/// </summary>
public sealed class LevelManager : Component
{
    public const int RoundCost = 100;
    public const int RoundsPerGame = 3;
    public const float NoMoneyNoticeSeconds = 5f;
    public const float NewRoundNoticeSeconds = 2f;
    public const float SituationsSettleSeconds = 0.4f;
    public const float SituationCardScale = 0.95f;
    public const int SituationsPerRound = 6;
    public const int BuiltInWithCloud = 4;
    public const int CloudPerRound = 2;
    /// <summary>
    /// Positions are drawn from 1 up to the count, so three cloud situations are the fewest that
    /// give CloudPerRound = 2 different ones (positions 1 and 2).
    /// </summary>
    public const int MinCloudSituations = 3;
    public const int MemeAwardEveryGames = 4;
    public const string CategoryAll = "All";
    public const string CategoryAdult = "Adult";
    public const string CategoryAdecvate = "Adecvate";
    public const string OwnedMemeCloudChild = "MyMemesId";

    public SituationType mainSituationType = SituationType.None;

    /// <summary>True while the device has no internet; round starts are free then.</summary>
    public bool offline;
    public int cardsMinRange = 2;
    public readonly int _gamesRoundsMax = RoundsPerGame;

    /// <summary>Rounds started in the current game; 0 = no game.</summary>
    public int _gamesRoundsPlayed;
    public List<int> randomSituations = [];
    public bool IsTranslating;
    public Text? tempTranslatedText;
    /// <summary>
    /// Seat numbers in ascending order; StartGame plays them reversed. The highest is the local
    /// player, the others are the indexes BotsTurns looks bots up by.
    /// </summary>
    public int[] playersCountList = [0, 1, 2, 3];
    /// <summary>
    /// Must match the length of playersCountList: totalPlayers − 1 is taken as the local seat, and
    /// a round ends when this many seats have moved.
    /// </summary>
    public int totalPlayers = 4;
    public List<int> playersOrder = [];
    /// <summary>
    /// Position in playersOrder of the seat that moves next, not a seat number: with the order 3,
    /// 2, 1, 0, a value of 1 means seat 2.
    /// </summary>
    public int currentPlayer = -1;
    /// <summary>
    /// Seats that have had their turn this round. An empty list tells StartGame that the round is
    /// just beginning, so StartGameMethod has to clear it before the first NextTurn.
    /// </summary>
    public List<int> playerMoved = [];
    public Picture? predefinedYourCard;

    /// <summary>How often a failed translation is asked for, the first request included.</summary>
    public int translationAttempts = 3;

    public SceneObject? inGameMenu;
    public SceneObject? loadingScreen;
    public SceneObject? situationGeneratePrefab;
    public SituationSelectAnimation? generateParent;
    public SituationsScriptableList? situationsData;

    /// <summary>The built-in situations in every interface language; without it cards are laid in the deck's text.</summary>
    public SituationTranslations? situationTranslations;
    public RatingSet? ratingManagerSet;
    public SelectBestCard? selectMemeMenu;
    public FinishGameUsersRanking? finalGameScreen;
    public GenerateFlexibleView? yourCardsView;
    public SpinMenuManager? spinManager;
    public SceneObject? setCardText;
    public Image? selectedCard;
    public CardSpinWinEffect? cardSpinWinEffect;

    /// <summary>
    /// Set once the slot's first picture has been looked at, even if it was null, so a card laid
    /// later is never taken for the empty slot.
    /// </summary>
    private bool predefinedCaptured;
    /// <summary>
    /// Keeps the finish screen to one opening per game. EndOfGame can be entered again by another
    /// NextTurn, and a second opening would pay the place reward again.
    /// </summary>
    private bool finishOpened;
    /// <summary>
    /// The one waiting match step, kept so that NextTurn can stop it before starting another.
    /// </summary>
    private Coroutine? matchRoutine;

    /// <summary>The match controller of the running world's scene, once one has been created.</summary>
    public static LevelManager? Instance => World.CurrentOrNull?.GetSingleton(typeof(LevelManager)) as LevelManager;

    private UserData? LocalSeat => UsersCustomList.Instance.localPlayer;

    protected override void Awake()
    {
        World.SetSingleton(typeof(LevelManager), this);
        SetMemesCategory(GamePrefs.GetString(PrefsKeys.SituationsType, CategoryAll));
    }

    protected override void OnDestroy()
    {
        // Clears the slot only while it still holds this object, so a controller registered later
        // is not removed by the end of an older one.
        if (World.GetSingleton(typeof(LevelManager)) == this)
        {
            World.SetSingleton(typeof(LevelManager), null);
        }
    }

    public void SetMemesCategory(string type)
    {
        switch (type)
        {
            case CategoryAll:
                mainSituationType = SituationType.None;
                break;
            case CategoryAdult:
                mainSituationType = SituationType.Adult;
                break;
            case CategoryAdecvate:
                mainSituationType = SituationType.Adecvate;
                break;
            default:
                // An unknown name returns before the save below, so neither the current category
                // nor the stored one changes.
                return;
        }
        GamePrefs.SetString(PrefsKeys.SituationsType, type);
    }

    /// <summary>The play control, and the next round: charges a round while online, then starts it.</summary>
    public void StartCardsGame()
    {
        // a start that finds the game finished only returns to the main menu, so it costs nothing
        if (!offline && _gamesRoundsPlayed != _gamesRoundsMax)
        {
            var profile = UserDataManager.Instance;
            // Exactly 100 coins are enough, 99 are not. On refusal the round counter stays as it
            // is, so a later start goes on with the same game's next round.
            if (profile.userData.money < RoundCost)
            {
                UIManager.Instance.OpenMenuByName(MenuNames.MainMenu, true);
                MainUiUtils.Instance.adsCustomPopup1?.SetActive(true);
                MainUiUtils.Instance.ShowMiniNotification(true, LocalizationManager.Instance.Text(MatchTexts.NotEnoughMoneyId), NoMoneyNoticeSeconds);
                return;
            }
            // The third argument is the amount taken, as on the finish screen. It is charged per
            // round, so a full game of three rounds costs 300 coins.
            profile.SetMoney(0, 0, RoundCost);
        }
        StartGameMethod();
    }

    public void StartGameMethod()
    {
        UIManager.Instance.OpenMenuByName(MenuNames.InGameMenu, true);
        var local = LocalSeat;
        // the seat may not have shown the profile yet: it is the local profile either way
        if ((local?.playerData ?? UserDataManager.Instance.userData).gamesPlayed >= 3)
        {
            // From three finished games on, the tutorial counts as done and YourTurn no longer
            // shows the hint to lay a card.
            GamePrefs.SetInt(PrefsKeys.TutorialData, 1);
        }
        playerMoved.Clear();
        if (local is not null)
        {
            local.readyForRematch = false;
        }
        finishOpened = false;
        var seats = UsersCustomList.Instance;
        seats.HideAllPlayers(true, true);
        ratingManagerSet?.OpenRatingPanel(false, null);
        if (!seats.SceneObject.ActiveSelf)
        {
            seats.SceneObject.SetActive(true);
        }
        if (selectedCard is not null)
        {
            if (!predefinedCaptured)
            {
                // A picture already assigned to predefinedYourCard wins; otherwise the slot's
                // picture before the first round becomes the empty look that each round start
                // restores.
                predefinedYourCard ??= selectedCard.Picture;
                predefinedCaptured = true;
            }
            selectedCard.Picture = predefinedYourCard;
        }
        StartCoroutine(SituationDraw());

        if (_gamesRoundsPlayed == _gamesRoundsMax)
        {
            // The finished game is closed here: the counter goes back to 0, so the next start is a
            // first round and is charged.
            _gamesRoundsPlayed = 0;
            UIManager.Instance.OpenMenuByName(MenuNames.MainMenu, true);
        }
        else if (_gamesRoundsPlayed == 0)
        {
            // Players and hand are made in the first round only. Later rounds keep the same
            // opponents and play on with the cards left in the hand.
            _gamesRoundsPlayed = 1;
            selectMemeMenu?.ShowMemeRateMenu(null, null, false);
            seats.GenerateUsers(true);
            yourCardsView?.GenerateYourCards();
        }
        else
        {
            _gamesRoundsPlayed++;
        }
        if (generateParent?.situationRound is { } label)
        {
            label.TextValue = _gamesRoundsPlayed.ToString(CultureInfo.InvariantCulture) + "/" + _gamesRoundsMax.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Moves the match on by one step while the in-game screen is open.</summary>
    public void NextTurn()
    {
        // A step asked for while the in-game screen is closed or not set is dropped, not kept for
        // later, so something must call NextTurn again once the screen is open.
        if (inGameMenu is not { ActiveInHierarchy: true })
        {
            return;
        }
        // one step at a time: a newer step replaces a waiting one, so a continuation never runs twice
        StopCoroutine(matchRoutine);
        matchRoutine = StartCoroutine(StartGame());
    }

    public void YourTurn()
    {
        if (yourCardsView is not null)
        {
            // Opens the hand for dragging: GenerateFlexibleView ignores presses while myTurn is
            // false.
            yourCardsView.myTurn = true;
        }
        HideInGameNotice();
        LocalSeat?.SetLocalUserTime(true, 0);
        // The hint shows until the stored flag is 1, which happens when the first card is laid or
        // when StartGameMethod sees three games played.
        if (GamePrefs.GetInt(PrefsKeys.TutorialData) != 1)
        {
            setCardText?.SetActive(true);
        }
    }

    public void BotsTurns(int botIndex)
    {
        if (yourCardsView is not null)
        {
            yourCardsView.myTurn = false;
        }
        HideInGameNotice();
        var memes = yourCardsView?.memesList?.memes ?? [];
        var bot = UsersCustomList.Instance.UIPlayerByIndex(botIndex);
        if (bot is { SceneObject.ActiveInHierarchy: true } && memes.Length > 0)
        {
            // the last card of the deck is never drawn
            var index = World.Random.Range(0, memes.Length - 1);
            bot.SetMemeCard(memes[index].sprite, true);
            ratingManagerSet?.SetUserRate(bot);
            return;
        }
        // a seat that cannot play would stop the round for good: it passes
        if (bot is not null)
        {
            // EndOfRound waits until all seats report ready, so a passing bot has to be marked
            // here or the judging would never open.
            bot.nextRoundReady = true;
        }
        // Runs as a coroutine of its own, outside matchRoutine, so the NextTurn it calls does not
        // stop it, and the step that called this method can finish first.
        StartCoroutine(PassTurnNextFrame());
    }

    public void EndYourTurn()
    {
        if (yourCardsView is not null)
        {
            yourCardsView.myTurn = false;
        }
        NextTurn();
    }

    public void EndBotTurn(int botIndex)
    {
    }

    /// <summary>The continue control of the finish screen.</summary>
    public void ReadyForRematch(bool state)
    {
        var seats = UsersCustomList.Instance;
        if (seats.localPlayer is not null)
        {
            seats.localPlayer.readyForRematch = state;
        }
        foreach (var bot in seats.bots)
        {
            bot.readyForRematch = state;
        }
        // Only hides the screen. The round does not start here: EndOfGame is waiting for the flags
        // set above and goes on when all seats have them.
        finalGameScreen?.GenerateFinishScreen(false);
    }

    /// <summary>
    /// Bots and local seat together, so reaching totalPlayers = 4 takes three bots and a local
    /// seat.
    /// </summary>
    public int PlayersRemached() => AllSeats().Count(s => s.readyForRematch);

    public int NextRoundPlayers() => AllSeats().Count(s => s.nextRoundReady);

    /// <summary>Counts finished games; every fourth one awards a meme card.</summary>
    public void GetNewMemeCardSpin()
    {
        // The stored count survives restarts of the game: it goes 1, 2, 3, and the fourth call
        // gives the award and sets it back to 0.
        var games = GamePrefs.GetInt(PrefsKeys.NewMemeWin, 0) + 1;
        GamePrefs.SetInt(PrefsKeys.NewMemeWin, games);
        if (games >= MemeAwardEveryGames)
        {
            // coins instead when every card that can be won is owned already
            MemeAward.AwardNewMeme();
            GamePrefs.SetInt(PrefsKeys.NewMemeWin, 0);
        }
    }

    /// <summary>
    /// Awards a card not yet owned from deck positions 0 … length − 2 and reveals it. When every such card is owned
    /// there is nothing to award.
    /// </summary>
    public void SetNewWinMeme()
    {
        var memes = yourCardsView?.memesList?.memes ?? [];
        var drawable = memes.Length - 1;
        // This check must stay ahead of the loop below, which redraws until it finds a card not
        // owned and would never end if there were none. With five cards, drawable is 4 and
        // positions 0 to 3 are looked at.
        if (drawable < 1 || !memes.Take(drawable).Any(m => !IsOwned(m)))
        {
            NLog.Log("SetNewWinMeme: every card that can be won is owned already.");
            return;
        }
        MemeCardScriptable card;
        do
        {
            card = memes[World.Random.Range(0, drawable)];
            cardSpinWinEffect?.SceneObject.SetActive(true);
        }
        while (IsOwned(card));
        // Stored before the reveal; IsOwned tests whether this key exists, not its value, so
        // writing 0 would not take the card away.
        GamePrefs.SetInt(PrefsKeys.OwnedMeme(card.id), 1);
        ProfileCloud.SetNewUserData(OwnedMemeCloudChild, card.id.ToString(CultureInfo.InvariantCulture));
        cardSpinWinEffect?.CardSpinEffectMethod(card.sprite);
    }

    /// <summary>Abandons the game and returns to the main menu.</summary>
    public void LeaveMatch()
    {
        finalGameScreen?.GenerateFinishScreen(false);
        // Also ends a situation draw, a passed turn or an end-of-round wait, each of which would
        // otherwise call NextTurn or StartCardsGame after the player has left.
        StopAllCoroutines();
        matchRoutine = null;
        if (yourCardsView is not null)
        {
            yourCardsView.myTurn = false;
        }
        var seats = UsersCustomList.Instance;
        seats.localPlayer?.SkipYourTurn(false);
        seats.HideAllPlayers(true, true);
        // timers left running would move the next game on
        seats.StopSeatTimers();
        generateParent?.StopSelectAnimation();
        // Without this the next start would count as a later round, with no new players and no new
        // hand.
        _gamesRoundsPlayed = 0;
        UIManager.Instance.OpenMenuByName(MenuNames.MainMenu, true);
        ApplovinAdsManager.Instance.ShowInterstitial(null);
    }

    public void ConnectOnline()
    {
        if (World.GetService<IMultiplayerConnection>() is { } connection)
        {
            connection.Connect();
        }
        else
        {
            NLog.Warn("ConnectOnline: no multiplayer service in this build.");
        }
    }

    /// <summary>Translates a situation text into a text element; a failure is asked again a few times.</summary>
    public void StartTranslating(string text, Text? target, string fromCode, string toCode)
    {
        IsTranslating = true;
        tempTranslatedText = target;
        // The target travels with the request, so a late answer still fills its own element after
        // tempTranslatedText has moved to a newer one.
        RequestTranslation(text, target, fromCode, toCode, 1);
    }

    /// <summary>A translation report for the text element of the latest request.</summary>
    public void OnTranslationReady(string translation, string? errorMsg) =>
        OnTranslationReady(translation, errorMsg, tempTranslatedText, translationAttempts);

    public List<int> GenerateRandom(int count, int min, int max) => MatchRandom.GenerateRandom(World.Random, count, min, max);

    public List<T> Shuffle<T>(List<T> list) => MatchRandom.Shuffle(World.Random, list);

    public void SituationInstantiate(int i)
    {
        if (situationsData is null || i < 0 || i >= situationsData.situations.Length)
        {
            return;
        }
        var situation = situationsData.situations[i];
        if (MakeSituationCard() is { } card)
        {
            card.situationData = situation;
            // laid in the interface language, so the cards the strip passes over read in it too
            var code = LocalizationManager.Instance.CurrentLanguageCode;
            // Falls back to the deck's own text when there is no translation table or it has no
            // text for this situation.
            SetCardText(card, situationTranslations?.Text(situation.id, code) ?? situation.situationText);
            if (card.mainImage is not null)
            {
                card.mainImage.Picture = situationsData.standardSituationBg;
            }
        }
    }

    public void DBSituationInstantiate(SituationData situationData)
    {
        if (MakeSituationCard() is { } card)
        {
            // A cloud situation has no deck entry to point to, and its text is shown as written,
            // without a lookup in the translations.
            card.situationData = null;
            SetCardText(card, situationData.situationText);
            if (card.mainImage is not null)
            {
                card.mainImage.Picture = situationsData?.standardSituationBg;
            }
        }
    }

    private IEnumerable<UserData> AllSeats()
    {
        var seats = UsersCustomList.Instance;
        foreach (var bot in seats.bots)
        {
            yield return bot;
        }
        if (seats.localPlayer is not null)
        {
            yield return seats.localPlayer;
        }
    }

    private IEnumerator StartGame()
    {
        if (yourCardsView is not null)
        {
            yourCardsView.locally = true;
        }
        loadingScreen?.SetActive(false);

        if (playerMoved.Count == 0)
        {
            // Gives 3, 2, 1, 0 for four seats: the local player first, then the bots from the
            // highest index down.
            playersOrder = playersCountList.Reverse().ToList();
            currentPlayer = 0;
        }
        else if (playerMoved.Count >= totalPlayers)
        {
            if (_gamesRoundsPlayed == _gamesRoundsMax)
            {
                yield return EndOfGame();
            }
            else
            {
                yield return EndOfRound();
            }
            yield break;
        }

        if (currentPlayer < 0 || currentPlayer >= playersOrder.Count)
        {
            yield break;
        }
        var seat = playersOrder[currentPlayer];
        if (playerMoved.Contains(seat))
        {
            NextTurn();
            yield break;
        }
        // Recorded before the turn is played, so the next NextTurn moves on to another seat
        // whatever this one does.
        playerMoved.Add(seat);
        currentPlayer++;
        if (seat == totalPlayers - 1)
        {
            YourTurn();
        }
        else
        {
            BotsTurns(seat);
        }
    }

    private IEnumerator EndOfRound()
    {
        // The last turn being given is not enough: each seat must also have set nextRoundReady
        // before the cards are judged.
        yield return new WaitUntil(() => NextRoundPlayers() >= totalPlayers);
        if (selectMemeMenu is not null)
        {
            selectMemeMenu.ShowMemeRateMenu(generateParent?.SelectedSituation, UsersCustomList.Instance.bots, true);
            yield return new WaitUntil(() => selectMemeMenu.selectedBestMeme);
            selectMemeMenu.ShowMemeRateMenu(null, null, false);
        }
        MainUiUtils.Instance.ShowMiniNotification(true, LocalizationManager.Instance.Text(MatchTexts.NewRoundId), NewRoundNoticeSeconds);
        // Counts and charges the next round; StartGameMethod clears playerMoved, so the following
        // NextTurn starts again at the first seat.
        StartCardsGame();
    }

    private IEnumerator EndOfGame()
    {
        if (PlayersRemached() < totalPlayers && !finishOpened)
        {
            finishOpened = true;
            // Ranking, coins and the award count run from the advertisement's callback, not
            // straight away, while this coroutine already waits below for the continue control.
            ApplovinAdsManager.Instance.ShowInterstitial(() =>
            {
                finalGameScreen?.GenerateFinishScreen(true);
                GetNewMemeCardSpin();
            });
        }
        yield return new WaitUntil(() => PlayersRemached() >= totalPlayers);
        finalGameScreen?.GenerateFinishScreen(false);
        if (spinManager is not null)
        {
            var wheel = spinManager.SceneObject;
            wheel.SetActive(true);
            // A destroyed wheel counts as closed, so the wait also ends when the object is gone.
            yield return new WaitUntil(() => wheel.IsDestroyed || !wheel.ActiveSelf);
        }
        // closing the wheel begins the next game (charged as any first round)
        if (LocalSeat is { } local)
        {
            // With this flag off the count is at most 3 of 4, so the next game's end waits for the
            // player again even if the bots' flags are still set.
            local.readyForRematch = false;
        }
        // Must come before StartCardsGame, which would take 3 of 3 as a finished game and only
        // return to the main menu.
        _gamesRoundsPlayed = 0;
        StartCardsGame();
    }

    private IEnumerator PassTurnNextFrame()
    {
        yield return null;
        NextTurn();
    }

    private IEnumerator SituationDraw()
    {
        if (generateParent is not { } strip)
        {
            yield break;
        }
        foreach (var old in strip.situations)
        {
            old.Destroy();
        }
        strip.situations.Clear();
        yield return new WaitUntil(() => strip.situations.Count == 0);

        var builtIn = situationsData?.situations.Length ?? 0;
        var cloud = VerifiedSituations.Of(World);
        // index 0 is never drawn, so a deck of n gives at most n − 1 distinct cards
        var available = Math.Max(0, builtIn - 1);
        if (cloud.Count >= MinCloudSituations)
        {
            // The number asked for is capped by what the deck can give: a deck of 4 has positions
            // 1 to 3, so 3 cards are drawn instead of 4.
            randomSituations = GenerateRandom(Math.Min(BuiltInWithCloud, available), 1, builtIn);
            foreach (var i in randomSituations)
            {
                SituationInstantiate(i);
            }
            foreach (var i in GenerateRandom(CloudPerRound, 1, cloud.Count))
            {
                DBSituationInstantiate(cloud[i]);
            }
        }
        else
        {
            randomSituations = GenerateRandom(Math.Min(SituationsPerRound, available), 1, builtIn);
            foreach (var i in randomSituations)
            {
                SituationInstantiate(i);
            }
        }
        yield return new WaitForSeconds(SituationsSettleSeconds);

        // The strip's selection is cleared before its animation starts, so nothing of the last
        // round's pick carries over; the animation calls NextTurn, which opens the first turn.
        strip.selectedCard = null;
        strip.playedAnims = 0;
        strip.situationId = 0;
        strip.StartSelectAnimation(NextTurn);
    }

    private SituationCardUI? MakeSituationCard()
    {
        if (situationGeneratePrefab is null || generateParent is null)
        {
            return null;
        }
        var obj = situationGeneratePrefab.Clone(generateParent.SceneObject);
        obj.SetActive(true);
        obj.Transform.LocalScale = new Vector3(SituationCardScale, SituationCardScale, 1);
        obj.Transform.AnchoredPosition = Vector2.Zero;
        // Listed here so that the next draw can destroy it; a clone without a SituationCardUI is
        // listed too, though the method then returns null.
        generateParent.situations.Add(obj);
        return obj.GetComponent<SituationCardUI>();
    }

    private static void SetCardText(SituationCardUI card, string text)
    {
        if (card.textValue is not null)
        {
            card.textValue.TextValue = text;
        }
    }

    private void RequestTranslation(string text, Text? target, string fromCode, string toCode, int attempt) =>
        LocalizationManager.Instance.Translate(text, fromCode, toCode,
            (translation, error) => OnTranslationReady(translation, error, target, attempt));

    private void OnTranslationReady(string translation, string? errorMsg, Text? target, int attempt)
    {
        IsTranslating = false;
        if (errorMsg is not null)
        {
            NLog.Warn(errorMsg);
            // Attempts count from 1, so with translationAttempts = 3 the failures of attempts 1
            // and 2 are asked again and the third ends it. The public overload passes the limit
            // itself and so never retries.
            if (attempt < translationAttempts)
            {
                IsTranslating = true;
                // On an error, translation is expected to hold the text that was sent, as in
                // TranslationResult.Failed. The retry detects the source language and aims at the
                // language selected now, which may have changed since the first request.
                RequestTranslation(translation, target, MatchTexts.AutoLanguage, LocalizationManager.Instance.CurrentLanguageCode, attempt + 1);
            }
            return;
        }
        // The next draw destroys the old situation cards, so an answer can arrive after its text
        // element is gone; it is then dropped.
        if (target is { IsDestroyed: false })
        {
            target.TextValue = translation;
        }
    }

    private static bool IsOwned(MemeCardScriptable card) => GamePrefs.Has(PrefsKeys.OwnedMeme(card.id));

    private static void HideInGameNotice() => GameUIUtils.Instance.ShowMiniNotification(false, "", 0);
}

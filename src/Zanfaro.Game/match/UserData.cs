/*
 * Runs one seat's turn with coroutine timers. For a bot, SetMemeCard stores the card and calls
 * SetUserTime, which opens the rating panel and, when offline is set, starts RevealTimer; that
 * shows the card and starts BotTurnTimer, which pays the stars and passes the turn. For the local
 * player, SetLocalUserTime starts LocalTurnTimer, which calls SkipYourTurn if the turn is still
 * open when time runs out. Both paths use userStarted for an open turn, and StopTurnTimers cancels
 * whichever stage is waiting.
 */
using System.Collections;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.Timing;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Common;
using Zanfaro.Game.Frontend;

namespace Zanfaro.Game.Match;

/// <summary>
/// One place at the table, the local player's or a bot's: the profile shown, the card laid this round and all cards
/// laid this game, the reaction emoji, and the timers that pace a turn.
/// </summary>
public sealed class UserData : Component
{
    public const float RevealMinSeconds = 1.5f;
    public const float RevealMaxSeconds = 3f;
    public const float BotTurnSeconds = 3f;
    public const float EmojiDelayMinSeconds = 1f;
    public const float EmojiDelayMaxSeconds = 2f;
    public const float EmojiShowSeconds = 2f;
    public const int ProfileStarsMax = 3;

    public CustomUser? playerData;
    public RankType rankType;
    public bool readyForRematch;
    /// <summary>
    /// Goes false when a bot's turn starts and true once the seat's turn timer has run out.
    /// </summary>
    public bool nextRoundReady;
    public SceneObject? laughEmoji;
    public SceneObject? notFunny;
    public SceneObject? badEmoji;
    public bool localUser;
    public Button? openProfileBtn;
    public SceneObject? skipBtn;
    public Image? playerImage;
    public Text? userName;
    public Slider? userTimeSlider;
    public Image? selectedCard;
    /// <summary>
    /// The index is the round: a card, a missed turn and a card give a, null, c.
    /// </summary>
    public List<Picture?> selectedCards = [];
    public SceneObject? verifiedCheck;
    public float standartUserTime = 10f;
    public bool offline;
    public float randomSetTime;
    /// <summary>
    /// True while the turn is open. Clearing it hides the bar but does not stop the timer.
    /// </summary>
    public bool userStarted;

    private Coroutine? revealTimer;
    private Coroutine? turnTimer;

    protected override void Start()
    {
        if (localUser)
        {
            SetProfileData(UserDataManager.Instance.userData);
        }
        ShowTimerBar(false);
        SkipBtn(false);
        if (openProfileBtn is not null)
        {
            // Earlier listeners are removed so that one click opens the profile once.
            openProfileBtn.OnClick.RemoveAllListeners();
            openProfileBtn.OnClick.AddListener(OpenProfile);
        }
    }

    protected override void OnCloned(CloneMap map)
    {
        // The clone needs a list of its own; with a shared one, a card laid at one seat would also
        // appear at the other.
        selectedCards = [.. selectedCards];
    }

    public void SetProfileData(CustomUser? data)
    {
        if (data is null)
        {
            return;
        }
        // The seat keeps the caller's object, not a copy, so stars or a picture set through the
        // seat change that same profile.
        playerData = data;
        if (data.profileImage is not null && playerImage is not null)
        {
            playerImage.Picture = data.profileImage;
        }
        if (userName is not null)
        {
            userName.TextValue = data.userName;
        }
        verifiedCheck?.SetActive(data.verifiedState == 1);
    }

    public void SetProfileImage(Picture? profileSprite)
    {
        if (profileSprite is null)
        {
            return;
        }
        if (playerData is not null)
        {
            playerData.profileImage = profileSprite;
        }
        if (playerImage is not null)
        {
            playerImage.Picture = profileSprite;
        }
    }

    public void SetUserStandartTime(float value) => standartUserTime = value;

    public void SkipBtn(bool state) => skipBtn?.SetActive(state);

    public void OpenProfile()
    {
        GameUIUtils.Instance.profileMenu?.SetActive(true);
        if (UserProfileGenerate.Instance is { } panel)
        {
            // The upper bound of Range is exclusive, so the + 1 lets all of 0 to 3 stars come up;
            // each opening draws again.
            panel.SetStars(World.Random.Range(0, ProfileStarsMax + 1));
            panel.SetProfileData(playerData);
        }
    }

    /// <summary>A bot lays its card face down; it is shown when the reveal timer ends.</summary>
    public void SetMemeCard(Picture? spriteSource, bool offlineState)
    {
        // Must be set before SetUserTime below, which reads it to decide whether the reveal timer
        // starts.
        offline = offlineState;
        // Hidden before the picture changes, so the new card is not seen until RevealTimer turns
        // it on.
        selectedCard?.SceneObject.SetActive(false);
        if (selectedCard is not null)
        {
            selectedCard.Picture = spriteSource;
        }
        selectedCards.Add(spriteSource);
        SetUserTime(0);
    }

    /// <summary>Starts a bot's turn; the value is not used.</summary>
    public void SetUserTime(float value)
    {
        localUser = false;
        userStarted = true;
        nextRoundReady = false;
        LevelManager.Instance?.ratingManagerSet?.OpenRatingPanel(true, this);
        if (offline)
        {
            randomSetTime = World.Random.Range(RevealMinSeconds, RevealMaxSeconds);
            // A timer left from an earlier turn could otherwise still pass the turn in the middle
            // of this one.
            StopTurnTimers();
            revealTimer = StartCoroutine(RevealTimer(randomSetTime));
        }
    }

    /// <summary>Starts the local player's turn; the value is not used.</summary>
    public void SetLocalUserTime(bool offlineState, float value)
    {
        offline = offlineState;
        localUser = true;
        userStarted = true;
        StopTurnTimers();
        turnTimer = StartCoroutine(LocalTurnTimer(standartUserTime));
    }

    /// <summary>Ends the local turn; with <paramref name="nextTurn"/> the bots rate the card and the turn passes.</summary>
    public void SkipYourTurn(bool nextTurn)
    {
        NLog.Log(MatchTexts.SkipYourTurnLog + (nextTurn ? "True" : "False"));
        // LocalTurnTimer may still be waiting; with the flag down it will not add an empty card or
        // end the turn a second time.
        userStarted = false;
        SkipBtn(false);
        HideInGameNotice();
        if (nextTurn && offline)
        {
            UsersCustomList.Instance.SetRandomStarsPlayer(this);
            LevelManager.Instance?.EndYourTurn();
        }
    }

    public void HideUserLeaved(bool nextTurn)
    {
        // The timers keep running: LocalTurnTimer will then not pass the turn, while BotTurnTimer
        // does not check the flag and still does so offline.
        userStarted = false;
        SkipBtn(false);
    }

    /// <summary>
    /// No handle is kept, so StopTurnTimers does not stop a reaction under way.
    /// </summary>
    public void ShowEmojiAnim(int starsAdd) => StartCoroutine(EmojiReaction(starsAdd));

    public void CheckRankType(int ranting)
    {
    }

    /// <summary>Stops the reveal and turn timers of this seat (leaving a match).</summary>
    public void StopTurnTimers()
    {
        StopCoroutine(revealTimer);
        StopCoroutine(turnTimer);
        revealTimer = null;
        turnTimer = null;
    }

    public void ShowTimerBar(bool state) => userTimeSlider?.SceneObject.SetActive(state);

    public void HideEmoji()
    {
        laughEmoji?.SetActive(false);
        notFunny?.SetActive(false);
        badEmoji?.SetActive(false);
    }

    private IEnumerator RevealTimer(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        selectedCard?.SceneObject.SetActive(true);
        HideInGameNotice();
        UsersCustomList.Instance.SetRandomStarsBot(this, true);
        // Stored in turnTimer, so StopTurnTimers can cancel this second stage as well as the
        // reveal.
        turnTimer = StartCoroutine(BotTurnTimer(BotTurnSeconds));
    }

    private IEnumerator BotTurnTimer(float seconds)
    {
        yield return RunTimerBar(seconds);
        userStarted = false;
        HideInGameNotice();
        var rating = LevelManager.Instance?.ratingManagerSet;
        if (offline)
        {
            UsersCustomList.Instance.SetRandomStarsBot(this, false);
            // Paid before the turn passes: when the next bot's turn opens the panel,
            // OpenRatingPanel replaces the rated seat and clears the stars.
            rating?.SetStarsToUser();
            LevelManager.Instance?.NextTurn();
        }
        else
        {
            rating?.SetStarsToUser();
        }
        nextRoundReady = true;
    }

    private IEnumerator LocalTurnTimer(float seconds)
    {
        yield return RunTimerBar(seconds);
        // Still true only if nothing ended the turn early. After an early end the timer runs its
        // full time all the same, and nextRoundReady turns true only then.
        if (userStarted)
        {
            // the round's place stays empty, so the cards of later rounds keep their round
            selectedCards.Add(null);
            SkipYourTurn(true);
        }
        nextRoundReady = true;
    }

    /// <summary>Waits the turn time; the bar shows the time left while the turn runs.</summary>
    private IEnumerator RunTimerBar(float seconds)
    {
        // A fixed end time keeps the wait independent of frame length. With 10 s, the bar reads
        // 0.6 after 4 s. With 0 s the loop is skipped, and the division with it.
        var endsAt = Time.Time + seconds;
        while (Time.Time < endsAt)
        {
            var running = userStarted && seconds > 0;
            ShowTimerBar(running);
            if (running && userTimeSlider is not null)
            {
                userTimeSlider.Value = (float)((endsAt - Time.Time) / seconds);
            }
            yield return null;
        }
        ShowTimerBar(false);
    }

    private IEnumerator EmojiReaction(int stars)
    {
        yield return new WaitForSeconds(World.Random.Range(EmojiDelayMinSeconds, EmojiDelayMaxSeconds));
        var coin = World.Random.Range(0, 2);
        var emoji = EmojiChoice.For(stars, coin) switch
        {
            EmojiKind.NotFunny => notFunny,
            EmojiKind.Laugh => laughEmoji,
            EmojiKind.Bad => badEmoji,
            _ => null,
        };
        emoji?.SetActive(true);
        yield return new WaitForSeconds(EmojiShowSeconds);
        // Hides all three emojis, so a second reaction that overlaps this one is cut short too.
        HideEmoji();
    }

    private static void HideInGameNotice() => GameUIUtils.Instance.ShowMiniNotification(false, "", 0);
}

/*
 * Adds the match components to views that are already built, gives each its references, and ties
 * them together in the LevelManager that Build returns. The seats are made first because the seat
 * table and the finish ranking must hold the same UserData objects. Strip, hand, overlays and
 * wheel follow, and the controller comes last because it takes most of them as fields. Each
 * private helper turns one view into one component, and those for views with match controls also
 * attach the press handlers.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Media;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Match;
using Zanfaro.Game.Scenes.Kit;
using Zanfaro.Game.Scenes.Screens;

namespace Zanfaro.Game.Scenes;

/// <summary>The match's components on the in-game screen and its overlays, and the match controller that drives them.</summary>
public static class MatchWiring
{
    /// <summary>
    /// UsersCustomList.GenerateUsers fills the smaller of this number and the seats built. With 3
    /// seats and only 2 bot profiles, seats 0 and 1 are filled and seat 2 is hidden.
    /// </summary>
    public const int BotSeats = 3;

    public static LevelManager Build(SceneContext ctx, SceneViews views, SceneObject managers)
    {
        var inGame = views.InGame;
        // ToArray runs Seat once per view. Left as a lazy query, each enumeration would add
        // further UserData components, and the seat table and finish ranking would hold different
        // objects. The array index is the seat number.
        var bots = inGame.Bots.Select(seat => Seat(seat, local: false)).ToArray();
        // The copied view swaps the card for the in-game slot, so the local seat, the hand's
        // selectedMeme and the controller's selectedCard all refer to one slot.
        var local = Seat(inGame.Local with { Card = inGame.Slot }, local: true);
        SceneManagers.Add(managers, new UsersCustomList
        {
            users = ctx.Data.Bots.Select(b => b.User).ToArray(),
            bots = bots,
            localPlayer = local,
            botsGenerateCount = BotSeats,
        });

        var strip = inGame.Strip;
        // The template root gets its card component here, and the same root goes to the controller
        // below as situationGeneratePrefab.
        strip.Template.Root.AddComponent(SituationCard(strip.Template));
        var animation = strip.Strip.AddComponent(new SituationSelectAnimation
        {
            horizontalLayoutGroup = strip.Layout,
            cardsOnTable = inGame.CardsOnTable,
            situationRound = strip.RoundLabel,
        });

        // SetRandomStarsPlayer looks up the bots' stars by the name of selectedMeme's object, so
        // replacing or renaming the slot changes that lookup.
        var hand = inGame.Hand.Hand.AddComponent(new GenerateFlexibleView
        {
            layoutGroup = inGame.Hand.Layout,
            memesList = ctx.Data.Memes.Deck,
            showSprites = InGameScreen.HandSize,
            defaultSprite = ctx.Pictures.EmptyCard,
            selectedMeme = inGame.Slot,
        });
        inGame.Hand.Hand.AddComponent(new HandCardZoom { hand = hand, zoom = inGame.Hand.Zoom });

        var rating = Rating(inGame.Rating);
        var judging = Judging(views.Judging, managers);
        var finish = Finish(views.Finish, managers, local, bots, ctx.Pictures.EmptyCard);
        Profile(inGame.Profile);
        var wheel = Wheel(ctx, views.Wheel);
        var won = WonCard(ctx, views.WonCard);

        // Created after everything it refers to. Handlers attached earlier that need it go through
        // LevelManager.Instance when pressed, not through a captured reference.
        return SceneManagers.Add(managers, new LevelManager
        {
            inGameMenu = inGame.Layer,
            loadingScreen = inGame.Loading,
            situationGeneratePrefab = strip.Template.Root,
            generateParent = animation,
            situationsData = ctx.Data.Situations,
            situationTranslations = ctx.Data.Translations,
            ratingManagerSet = rating,
            selectMemeMenu = judging,
            finalGameScreen = finish,
            yourCardsView = hand,
            spinManager = wheel,
            setCardText = inGame.SetCardText,
            selectedCard = inGame.Slot,
            cardSpinWinEffect = won,
        });
    }

    /// <summary>
    /// Local and bot seats get the same fields; only localUser and the card passed in the view tell
    /// them apart.
    /// </summary>
    private static UserData Seat(SeatView view, bool local) => view.Root.AddComponent(new UserData
    {
        localUser = local,
        playerImage = view.Avatar,
        userName = view.Name,
        verifiedCheck = view.Verified,
        userTimeSlider = view.Timer,
        selectedCard = view.Card,
        laughEmoji = view.Laugh,
        notFunny = view.NotFunny,
        badEmoji = view.Bad,
        openProfileBtn = view.ProfileButton,
        skipBtn = view.Skip,
    });

    private static SituationCardUI SituationCard(SituationCardView view) => new()
    {
        mainImage = view.Background,
        textValue = view.Text,
        loadingText = view.Loading,
        waitSlider = view.Timer,
    };

    private static RatingSet Rating(RatingPanelView view)
    {
        var rating = view.Root.AddComponent(new RatingSet
        {
            parentObj2 = view.StarPanel,
            messageItem = view.MessageItem,
            starsRating = [.. view.Stars.Levels],
            starsCount = StarRow.Count,
            userName = view.UserName,
        });
        for (var i = 0; i < view.Stars.Controls.Length; i++)
        {
            // The loop variable is shared by all handlers, so each needs its own copy. Control 0
            // gives 1 star and control 4 gives 5; capturing i would make every control pass the
            // value left after the loop, plus one.
            var stars = i + 1;
            view.Stars.Controls[i].OnClick.AddListener(() => rating.SetStars(stars));
        }
        return rating;
    }

    private static SelectBestCard Judging(JudgingView view, SceneObject managers)
    {
        // The preview gets a situation card component of its own, apart from the strip's. Both
        // lists follow the order of view.Items, so one index names the same card in each and in
        // SelectMeme below.
        var judging = SceneManagers.Add(managers, new SelectBestCard
        {
            selectMemeMenu = view.Menu,
            endTurnBtn = view.Confirm,
            clickAnim = view.PointingHand,
            previewSituation = view.Preview.Root.AddComponent(SituationCard(view.Preview)),
            memeListItems = view.Items.Select(i => i.Item).ToList(),
            memesData = view.Items.Select(i => i.Item.AddComponent(new MemeCardData())).ToList(),
        });
        for (var i = 0; i < view.Items.Length; i++)
        {
            // Copied per pass so that each button keeps its own position rather than the loop's
            // final value.
            var index = i;
            view.Items[i].Select.OnClick.AddListener(() => judging.SelectMeme(index));
        }
        view.Confirm.OnClick.AddListener(judging.EndTurn);
        return judging;
    }

    private static FinishGameUsersRanking Finish(FinishView view, SceneObject managers, UserData local, UserData[] bots, Picture emptyCard)
    {
        // userId is a bot seat number, capped at the last seat: with 4 rows and 3 bots the rows
        // get 0, 1, 2, 2. Without bots it is -1, for which SetUserBestMeme finds no seat and does
        // nothing.
        var cells = view.Rows.Select((row, i) => row.Row.AddComponent(new UserFinishStatsCell
        {
            playerName = row.Name,
            playerRating = row.Rating,
            memeCards = row.Cards,
            emptyCard = emptyCard,
            userId = Math.Min(i, bots.Length - 1),
        })).ToArray();
        // The local seat comes first here, so bot seat n is at index n + 1, whereas in
        // UsersCustomList.bots it is at index n.
        var finish = SceneManagers.Add(managers, new FinishGameUsersRanking
        {
            mainParent = view.Screen,
            users = [local, .. bots],
            cells = cells,
            rematchButton = view.RematchButton,
            localPlaceLine = view.LocalPlace.Line,
            localPlaceText = view.LocalPlace.Text,
        });
        // The controller does not exist yet when this handler is attached, as Build adds it after
        // the finish screen; it is therefore looked up at the press.
        view.Continue.OnClick.AddListener(() => LevelManager.Instance?.ReadyForRematch(true));
        return finish;
    }

    /// <summary>
    /// The component's Awake attaches the report handler to reportBtn, so the fields are filled in
    /// the initializer, before AddComponent. The panel's close button is wired in SceneControls.
    /// </summary>
    private static void Profile(ProfilePanelView view) => view.Panel.AddComponent(new UserProfileGenerate
    {
        profileImage = view.Picture,
        userName = view.Name,
        emailText = view.Email,
        gamesPlayedText = view.GamesPlayed,
        rankingText = view.Ranking,
        verifiedCheck = view.Verified,
        stars = view.Stars.Select(s => s.SceneObject).ToList(),
        addFriendBtn = view.AddFriend,
        reportBtn = view.Report,
    });

    /// <summary>
    /// Spin and stop power come from the wheel data, so tuning needs no change here. Closing only
    /// deactivates the screen; the component and its settings stay for the next opening.
    /// </summary>
    private static SpinMenuManager Wheel(SceneContext ctx, WheelView view)
    {
        var settings = ctx.Data.Wheel;
        var wheel = view.Screen.AddComponent(new SpinMenuManager
        {
            spinWheel = view.Wheel,
            rbody = view.Body,
            RotatePower = settings.RotatePower,
            StopPower = settings.StopPower,
        });
        view.SpinAgain.OnClick.AddListener(wheel.SpinTheWheel);
        view.Close.OnClick.AddListener(() => view.Screen.SetActive(false));
        return wheel;
    }

    private static CardSpinWinEffect WonCard(SceneContext ctx, WonCardView view)
    {
        // The reveal's timings and scale are part of the wheel data, not of the card view.
        var reveal = ctx.Data.Wheel.CardReveal;
        var effect = view.Root.AddComponent(new CardSpinWinEffect
        {
            cardObject = view.Card,
            generalSpinDuration = reveal.GeneralSpinDuration,
            spinDuration = reveal.SpinDuration,
            zoomDuration = reveal.ZoomDuration,
            zoomScale = reveal.ZoomScale,
        });
        view.Continue.OnClick.AddListener(effect.CloseMemeSpin);
        return effect;
    }
}

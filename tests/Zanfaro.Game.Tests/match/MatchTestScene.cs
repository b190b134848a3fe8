/*
 * Builds a small match scene in code, without the shipped scene data, and offers the steps a
 * player takes in it. The constructor sets up services and data first, then the Build methods
 * create the widgets and store them in properties, and last the LevelManager and UIManager are
 * wired to those parts. Tests then drive the match through methods such as ClickPlay, PlayRound
 * and PickBest, which send input to the headless host and run frames until a condition holds.
 * Options are read only while the scene is being built, and disposing the scene disposes its game
 * world too.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.Physics;
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.UI;
using Zanfaro.Engine.UI.Layout;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Localization;
using Zanfaro.Game.Match;
using Zanfaro.Game.Services.Advertising;
using Zanfaro.Game.Tests.Frontend;

namespace Zanfaro.Game.Tests.Match;

/// <summary>What a test scene is built with.</summary>
public sealed record MatchSceneOptions
{
    /// <summary>
    /// Used only when World is null; a world that is passed in keeps the random source it was made
    /// with.
    /// </summary>
    public int Seed { get; init; } = 11;

    /// <summary>Rarity of each deck card in deck order; the deck has as many cards.</summary>
    public RarityType[] Deck { get; init; } =
        [RarityType.Common, RarityType.Normal, RarityType.Rare, RarityType.VeryRare, RarityType.Epic, RarityType.Legendary, RarityType.Champion, RarityType.Common];

    /// <summary>
    /// Number of situations in the deck, which get the ids from 5000 upwards.
    /// </summary>
    public int Situations { get; init; } = 10;
    /// <summary>
    /// Length of the user list given to the seat table. It is separate from BotSeats, the number of
    /// bot seats built on the table.
    /// </summary>
    public int BotPool { get; init; } = 5;
    /// <summary>
    /// Number of card objects built in the hand. ShowSprites is passed on to the hand separately
    /// and does not change how many objects exist.
    /// </summary>
    public int HandSlots { get; init; } = 6;
    public int ShowSprites { get; init; } = 5;
    public int BotSeats { get; init; } = 3;
    public int BotsGenerateCount { get; init; } = 3;
    /// <summary>
    /// Name of the scene object that forms the table slot.
    /// </summary>
    public string SlotName { get; init; } = "Element";

    /// <summary>Games played already by the local profile (3 or more hides the lay-a-card hint).</summary>
    public int GamesPlayed { get; init; }
    /// <summary>
    /// A world to build this scene in; null makes a new one. The scene takes ownership, so a world
    /// given here is disposed together with the scene.
    /// </summary>
    public GameWorld? World { get; init; }
}

/// <summary>
/// A minimal game scene for headless tests: menus, profile, notices, ads, the seat table with three bots, the hand,
/// the table slot, the situation strip, the rating panel, the judging menu, the finish screen, the prize wheel and
/// the won-card display, wired the way the game scene wires them. Drives it as a player would.
/// </summary>
public sealed class MatchTestScene : IDisposable
{
    public static readonly Vector2 HandCardSize = new(100, 150);

    /// <summary>
    /// The same list backs the Cloud property and the registered service, so a situation a test
    /// adds later shows up at the next read.
    /// </summary>
    private readonly List<SituationData> cloud = [];

    public MatchTestScene(MatchSceneOptions? options = null)
    {
        Options = options ?? new MatchSceneOptions();
        Game = Options.World ?? new GameWorld(seed: Options.Seed);
        Game.Prefs.SetInt(PrefsKeys.StartMenu, 1);
        Game.World.SetService<IVerifiedSituationList>(new CloudList(cloud));
        // Nobody can answer a review dialog in a headless run, so each request is counted and
        // answered as dismissed at once.
        Game.Reviews.Requested += r => { ReviewRequests++; r.Answer(new Engine.Platform.ReviewResult(Engine.Platform.ReviewOutcome.Dismissed)); };
        Ads = Game.AdsManagerPastFreeRequests();
        // Translator comes from a property initializer, which runs before the constructor body, so
        // it is already there to be handed over.
        new SceneObject("LocalizationManager").AddComponent(new LocalizationManager { translator = Translator });
        Profile = new SceneObject("UserDataManager").AddComponent<UserDataManager>();
        // Set before the LevelManager exists, so the match finds the number of played games in
        // place from the start.
        Profile.userData.gamesPlayed = Options.GamesPlayed;

        Deck = MakeDeck(Options.Deck);
        SituationDeck = MakeSituations(Options.Situations);

        var canvas = new SceneObject("Canvas");
        canvas.Transform.Stretch();
        Canvas = canvas;
        Table = Img(canvas, "Table", new Vector2(360, 0), new Vector2(720, 1000), new SKColor(30, 90, 60), pivot: new Vector2(0.5f, 0));
        // Img has pinned the table to the canvas's zero corner. Placing it again anchors it to the
        // middle of that edge, so it stays centred when the canvas is not 720 wide.
        Table.Transform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(720, 1000));

        var mainMenu = Stretched(canvas, "MainMenu");
        PlayButton = WidgetFactory.Default.CreateButton(mainMenu, "Play", "Play", new Vector2(300, 100));
        // Created before BuildNotices, which hands this object to MainUiUtils.
        AdsPopup = Stretched(canvas, "AdsPopup");
        AdsPopup.SetActive(false);
        var inGame = Stretched(canvas, "InGameMenu");
        InGame = inGame;
        var settings = Stretched(canvas, "GameStartSettings");
        settings.SetActive(false);

        // The order of these calls matters: BuildSlotAndHand puts the slot into the CardsOnTable
        // object that BuildStrip makes, and BuildFinish lists the players that BuildSeats makes. A
        // method moved ahead of its source would find a null or an empty array.
        BuildNotices(canvas);
        BuildSeats(inGame);
        BuildStrip(inGame);
        BuildSlotAndHand(inGame);
        BuildRatingPanel(inGame);
        BuildJudging(canvas);
        BuildFinish(canvas);
        BuildWheelAndWonCard(canvas);

        // Comes after the Build methods because it copies their properties as they are now. The
        // initializer fills the fields before AddComponent gets the component, so it never joins
        // the scene half wired.
        Level = new SceneObject("LevelManager").AddComponent(new LevelManager
        {
            inGameMenu = inGame,
            loadingScreen = Loading,
            situationGeneratePrefab = SituationTemplate,
            generateParent = Strip,
            situationsData = SituationDeck,
            ratingManagerSet = Rating,
            selectMemeMenu = Judging,
            finalGameScreen = Finish,
            yourCardsView = Hand,
            spinManager = Wheel,
            setCardText = Hint,
            selectedCard = Slot,
            cardSpinWinEffect = WonCard,
        });
        PlayButton.OnClick.AddListener(Level.StartCardsGame);

        // Ties each menu object to the name it is opened by; MainMenuOpen asks this component by
        // that name.
        Menus = new SceneObject("UIManager").AddComponent(new UIManager
        {
            menusData =
            [
                new MenuScriptData { obj = mainMenu, menuName = MenuNames.MainMenu },
                new MenuScriptData { obj = inGame, menuName = MenuNames.InGameMenu },
                new MenuScriptData { obj = settings, menuName = MenuNames.GameStartSettings },
            ],
        });
        // Runs one frame before the constructor returns, so a test starts with a scene that has
        // already been through its first update.
        Host.StepFrame();
    }

    public MatchSceneOptions Options { get; }

    public GameWorld Game { get; }

    public HeadlessHost Host => Game.Host;

    public World World => Game.World;

    public ScriptedTranslator Translator { get; } = new();

    public int ReviewRequests { get; private set; }

    public ApplovinAdsManager Ads { get; }

    public UserDataManager Profile { get; }

    public UIManager Menus { get; }

    public LevelManager Level { get; }

    public MemesScriptableList Deck { get; }

    public SituationsScriptableList SituationDeck { get; }

    public SceneObject Canvas { get; }

    public Image Table { get; }

    public SceneObject InGame { get; }

    public Button PlayButton { get; }

    public SceneObject AdsPopup { get; }

    /// <summary>
    /// The properties that start as null! are filled by the Build methods during construction. They
    /// need a private setter because those methods are not the constructor itself.
    /// </summary>
    public SceneObject MiniNotice { get; private set; } = null!;

    public Text MiniNoticeText { get; private set; } = null!;

    public SceneObject GameNotice { get; private set; } = null!;

    public UsersCustomList Seats { get; private set; } = null!;

    public UserData Local { get; private set; } = null!;

    /// <summary>
    /// Bots in seat order: Bots[0] sits in seat 0. The local player is not among them.
    /// </summary>
    public UserData[] Bots { get; private set; } = [];

    public CustomUser[] BotPool { get; private set; } = [];

    public SituationSelectAnimation Strip { get; private set; } = null!;

    public SceneObject SituationTemplate { get; private set; } = null!;

    public SceneObject CardsOnTable { get; private set; } = null!;

    public Image Slot { get; private set; } = null!;

    /// <summary>
    /// One picture instance for both the slot and the hand's defaultSprite, so a test can compare
    /// against it to tell whether the slot is empty.
    /// </summary>
    public Picture SlotDefault { get; } = Solid(new SKColor(200, 200, 200));

    public GenerateFlexibleView Hand { get; private set; } = null!;

    public SceneObject Hint { get; private set; } = null!;

    public SceneObject Loading { get; private set; } = null!;

    public RatingSet Rating { get; private set; } = null!;

    /// <summary>
    /// Index 0 is the button for one star, index 4 the one for five.
    /// </summary>
    public Button[] StarButtons { get; private set; } = [];

    public SelectBestCard Judging { get; private set; } = null!;

    public Button[] JudgingItems { get; private set; } = [];

    public Button Confirm { get; private set; } = null!;

    public FinishGameUsersRanking Finish { get; private set; } = null!;

    public Button ContinueButton { get; private set; } = null!;

    public SpinMenuManager Wheel { get; private set; } = null!;

    public Button WheelClose { get; private set; } = null!;

    public CardSpinWinEffect WonCard { get; private set; } = null!;

    /// <summary>Accepted players' situations the match sees (newest first).</summary>
    public List<SituationData> Cloud => cloud;

    public bool InGameOpen => InGame.ActiveSelf;

    public bool MainMenuOpen => Menus.IsMenuOpen(MenuNames.MainMenu);

    /// <summary>
    /// Counts the hand's card objects whether or not they are still in play, so an index keeps its
    /// meaning after a card is laid. CardsInHand leaves out the cards that are gone.
    /// </summary>
    public SceneObject HandCard(int index) => Hand.SceneObject.Children[index];

    /// <summary>The hand's cards still in it, in hand order.</summary>
    public List<SceneObject> CardsInHand => Hand.CardsInHand().ToList();

    /// <summary>
    /// The local player has the last seat number. With four players, seat 3 is Local and seats 0 to
    /// 2 are the bots.
    /// </summary>
    public UserData Seat(int seatNumber) => seatNumber == Level.totalPlayers - 1 ? Local : Bots[seatNumber];

    public void Step(float seconds) => Host.Step(seconds);

    public void StepUntil(Func<bool> condition, float seconds, string what) => Host.StepUntil(condition, seconds, what);

    public void ClickPlay() => Host.Click(PlayButton.SceneObject);

    /// <summary>Runs frames until the local player may lay a card.</summary>
    public void WaitForLocalTurn() => StepUntil(() => Hand.myTurn, 10, "the local turn");

    /// <summary>Drags a hand card onto the table slot and releases it there.</summary>
    public void LayCard(SceneObject card) => Host.Drag(card, Slot.SceneObject);

    /// <summary>Runs frames until the bot's card is face up on the table.</summary>
    public void WaitForReveal(UserData bot) =>
        StepUntil(() => bot.selectedCard!.SceneObject.ActiveSelf && bot.userStarted, 15, bot.Name + "'s card");

    /// <summary>
    /// Takes 1 to 5. Zero has no button and would index below the array, which is why PlayBotTurns
    /// skips the call for it.
    /// </summary>
    public void GiveStars(int stars) => Host.Click(StarButtons[stars - 1].SceneObject);

    /// <summary>Plays the three bot turns of a round, giving each bot card the stars (0 gives none).</summary>
    public void PlayBotTurns(int stars)
    {
        // The bots play from the highest seat down, and waiting in another order would miss a
        // turn. The fixed numbers need at least three bot seats.
        foreach (var seat in new[] { 2, 1, 0 })
        {
            var bot = Bots[seat];
            WaitForReveal(bot);
            if (stars > 0)
            {
                GiveStars(stars);
            }
            // Waiting for the end of the turn keeps the steps in line with the match, so the next
            // wait starts once this bot is done.
            StepUntil(() => !bot.userStarted, 10, bot.Name + "'s turn end");
        }
    }

    /// <summary>Plays one round as the local player: lays the first card of the hand (or lets the turn run out).</summary>
    public void PlayRound(bool layCard, int stars)
    {
        // When no card is laid, nothing here ends the local turn. It has to run out within the 15
        // seconds that the wait for the first bot's card allows.
        WaitForLocalTurn();
        if (layCard)
        {
            LayCard(CardsInHand[0]);
        }
        PlayBotTurns(stars);
    }

    public void WaitForJudging() => StepUntil(() => Judging.selectMemeMenu!.ActiveSelf, 30, "the judging menu");

    /// <summary>
    /// The card is marked before the confirm click because the confirm button stays off until a
    /// card is marked. Items run from 0 to 2.
    /// </summary>
    public void PickBest(int item)
    {
        Host.Click(JudgingItems[item].SceneObject);
        Host.Click(Confirm.SceneObject);
    }

    public void WaitForFinish() => StepUntil(() => Finish.mainParent!.ActiveSelf, 30, "the finish screen");

    /// <summary>
    /// Fills a 4 by 4 bitmap with one colour and makes a picture of it; the bitmap is released when
    /// the method returns.
    /// </summary>
    public static Picture Solid(SKColor color)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(4, 4, SKColorType.Bgra8888, SKAlphaType.Premul));
        bitmap.Erase(color);
        return Picture.FromBitmap(bitmap);
    }

    public void Dispose() => Game.Dispose();

    private static MemesScriptableList MakeDeck(RarityType[] rarities)
    {
        // The deck object comes first because every card refers back to it.
        var deck = new MemesScriptableList { path = "test" };
        // Id and colour follow from the position, so the cards can be told apart. The card at
        // index 2 gets id 1002 and the colour 66, 166, 62. Red reaches 250 at index 10, the last
        // index at which it fits a byte.
        deck.memes = rarities.Select((rarity, i) => new MemeCardScriptable
        {
            id = 1000 + i,
            type = rarity,
            sprite = Solid(new SKColor((byte)(20 + i * 23), (byte)(200 - i * 17), (byte)(40 + i * 11))),
            situationsList = deck,
        }).ToArray();
        return deck;
    }

    private static SituationsScriptableList MakeSituations(int count)
    {
        var deck = new SituationsScriptableList { standardSituationBg = Solid(new SKColor(250, 240, 200)) };
        // With the default counts these ids run from 5000 to 5009 and the card ids from 1000 to
        // 1007, so a mixed-up id is easy to notice in a test.
        deck.situations = Enumerable.Range(0, count).Select(i => new SituationScriptable
        {
            id = 5000 + i,
            situationText = "Situation " + i,
            situationsList = deck,
        }).ToArray();
        return deck;
    }

    private void BuildNotices(SceneObject canvas)
    {
        MiniNotice = Img(canvas, "MiniNotice", new Vector2(360, 40), new Vector2(700, 60), SKColors.Black).SceneObject;
        MiniNoticeText = WidgetFactory.Default.CreateText(MiniNotice, "Text", "", new Vector2(700, 60));
        // Both notices start hidden, so a test that finds one active knows that it was shown
        // during the run.
        MiniNotice.SetActive(false);
        GameNotice = Img(canvas, "GameNotice", new Vector2(360, 100), new Vector2(700, 60), SKColors.Black).SceneObject;
        GameNotice.SetActive(false);
        var profilePanel = Img(canvas, "ProfilePanel", new Vector2(360, 640), new Vector2(500, 500), SKColors.White).SceneObject;
        profilePanel.AddComponent(new UserProfileGenerate());
        profilePanel.SetActive(false);
        new SceneObject("MainUiUtils").AddComponent(new MainUiUtils
        {
            miniNotification = MiniNotice,
            miniNotificationText = MiniNoticeText,
            adsCustomPopup1 = AdsPopup,
            // past the connectivity results that touch the notice, so they do not hide the match's notices
            checkCounts = MainUiUtils.ShownConnectivityResults,
        });
        // The match has a notice object of its own here, apart from the one that MainUiUtils
        // shows.
        new SceneObject("GameUIUtils").AddComponent(new GameUIUtils { miniNotification = GameNotice, profileMenu = profilePanel });
    }

    private void BuildSeats(SceneObject inGame)
    {
        var seatsObj = Stretched(inGame, "Seats");
        // Gives users that differ in each value: Bot 0 has rating 100 and state 0, Bot 1 has 200
        // and state 1, Bot 2 has 300 and state 0 again.
        BotPool = Enumerable.Range(0, Options.BotPool)
            .Select(i => new CustomUser { userName = "Bot " + i, rating = 100 * (i + 1), verifiedState = i % 2 })
            .ToArray();
        // The seat centres lie at x 140, 360 and 580. Seats are 200 wide, which leaves a gap of 20
        // between neighbours.
        Bots = Enumerable.Range(0, Options.BotSeats)
            .Select(i => MakeSeat(seatsObj, "Bot" + i, new Vector2(140 + i * 220, 380), false))
            .ToArray();
        Local = MakeSeat(seatsObj, "Local", new Vector2(600, 620), true);
        Seats = seatsObj.AddComponent(new UsersCustomList
        {
            users = BotPool,
            bots = Bots,
            localPlayer = Local,
            botsGenerateCount = Options.BotsGenerateCount,
        });
    }

    /// <summary>
    /// Builds one seat as a 200 by 200 box with its picture, name, card, emojis and timer. The
    /// positions inside are relative to the box, so the same numbers serve the bots and the local
    /// player.
    /// </summary>
    private static UserData MakeSeat(SceneObject parent, string name, Vector2 at, bool local)
    {
        var seat = new SceneObject(name, parent);
        seat.Transform.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), at, new Vector2(200, 200));
        var avatar = Img(seat, "Avatar", new Vector2(100, 40), new Vector2(60, 60), SKColors.Gray);
        // The avatar, the card and the emojis take no pointer input, so they cannot catch a press
        // or a drag meant for something under them.
        avatar.RaycastTarget = false;
        var label = WidgetFactory.Default.CreateText(seat, "Name", "", new Vector2(200, 30), 18);
        var card = Img(seat, "Card", new Vector2(100, 130), new Vector2(80, 110), SKColors.White);
        card.RaycastTarget = false;
        // The three emojis share one spot and start hidden; which of them is active tells a test
        // what the seat shows.
        SceneObject Emoji(string n)
        {
            var e = Img(seat, n, new Vector2(170, 40), new Vector2(40, 40), SKColors.Yellow);
            e.RaycastTarget = false;
            e.SceneObject.SetActive(false);
            return e.SceneObject;
        }
        var laugh = Emoji("Laugh");
        var notFunny = Emoji("NotFunny");
        var bad = Emoji("Bad");
        var timer = WidgetFactory.Default.CreateSlider(seat, "Timer", new Vector2(180, 12), withHandle: false);
        timer.SceneObject.SetActive(false);
        var verified = Img(seat, "Verified", new Vector2(30, 10), new Vector2(20, 20), SKColors.Blue).SceneObject;
        return seat.AddComponent(new UserData
        {
            localUser = local,
            playerImage = avatar,
            userName = label,
            selectedCard = card,
            laughEmoji = laugh,
            notFunny = notFunny,
            badEmoji = bad,
            userTimeSlider = timer,
            verifiedCheck = verified,
        });
    }

    private void BuildStrip(SceneObject inGame)
    {
        var strip = new SceneObject("Strip", inGame);
        strip.Transform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(700, 200));
        // The layout group sits on the strip itself and is handed to the animation, so both work
        // on the same row of children.
        var layout = strip.AddComponent(new HorizontalLayoutGroup { Spacing = 4, ChildAlignment = ChildAlignment.MiddleCenter });
        var round = WidgetFactory.Default.CreateText(inGame, "Round", "", new Vector2(100, 30), 18);
        // Made here because the strip's component holds it; BuildSlotAndHand later puts the table
        // slot inside it.
        CardsOnTable = Stretched(inGame, "CardsOnTable");
        Strip = strip.AddComponent(new SituationSelectAnimation
        {
            horizontalLayoutGroup = layout,
            cardsOnTable = CardsOnTable,
            situationRound = round,
        });

        // The model that the LevelManager receives as its situation prefab. It is switched off at
        // the end so that the model itself does not show on the table.
        var template = new SceneObject("SituationTemplate", inGame);
        template.Transform.SizeDelta = new Vector2(110, 180);
        var background = template.AddComponent<Image>();
        background.RaycastTarget = false;
        var text = WidgetFactory.Default.CreateText(template, "Text", "", new Vector2(100, 120), 14);
        var loading = WidgetFactory.Default.CreateText(template, "Loading", "Loading...", new Vector2(100, 30), 14);
        loading.SceneObject.SetActive(false);
        var bar = WidgetFactory.Default.CreateSlider(template, "Countdown", new Vector2(100, 10), withHandle: false);
        bar.SceneObject.SetActive(false);
        template.AddComponent(new SituationCardUI { mainImage = background, textValue = text, loadingText = loading, waitSlider = bar });
        template.SetActive(false);
        SituationTemplate = template;
    }

    private void BuildSlotAndHand(SceneObject inGame)
    {
        Slot = Img(CardsOnTable, Options.SlotName, new Vector2(360, 700), new Vector2(160, 220), SKColors.White);
        Slot.Picture = SlotDefault;
        // The tags tell the two ends of a drag apart: CardSet marks the place on the table,
        // MyCards the cards that are dragged there.
        Slot.SceneObject.AddComponent(new TableTag { tag = TableTag.CardSet });

        var hand = new SceneObject("Hand", inGame);
        hand.Transform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(700, 200));
        var layout = hand.AddComponent(new HorizontalLayoutGroup { Spacing = 10, ChildAlignment = ChildAlignment.MiddleCenter });
        for (var i = 0; i < Options.HandSlots; i++)
        {
            // The position is left at zero because the layout group of the hand arranges the
            // cards. They start hidden and have to exist as children before the hand component is
            // added below.
            var card = Img(hand, "Card" + i, Vector2.Zero, HandCardSize, SKColors.White).SceneObject;
            card.AddComponent(new MemeCardData());
            card.AddComponent(new TableTag { tag = TableTag.MyCards });
            card.SetActive(false);
        }
        Hand = hand.AddComponent(new GenerateFlexibleView
        {
            layoutGroup = layout,
            memesList = Deck,
            showSprites = Options.ShowSprites,
            defaultSprite = SlotDefault,
            selectedMeme = Slot,
        });
        Hint = WidgetFactory.Default.CreateText(inGame, "SetCardText", "Drag a card onto the table", new Vector2(400, 40), 20).SceneObject;
        Hint.SetActive(false);
        Loading = Stretched(inGame, "Loading");
    }

    private void BuildRatingPanel(SceneObject inGame)
    {
        var panel = new SceneObject("Rating", inGame);
        panel.Transform.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(360, 900), new Vector2(600, 100));
        var stars = new SceneObject("Stars", panel);
        stars.Transform.Stretch();
        var pictures = new List<SceneObject>();
        var buttons = new List<Button>();
        for (var k = 1; k <= 5; k++)
        {
            var button = WidgetFactory.Default.CreateButton(stars, "Star" + k, k.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(90, 80));
            // Spreads the five buttons evenly around the middle of the panel: x is -240, -120, 0,
            // 120 and 240 for one to five stars.
            button.Transform.AnchoredPosition = new Vector2(-240 + (k - 1) * 120, 0);
            buttons.Add(button);
            // The five pictures lie on the same spot and all start hidden. The list is in star
            // order, with the picture for one star at index 0.
            var picture = Img(stars, "Picture" + k, new Vector2(300, -20), new Vector2(100, 20), SKColors.Gold);
            picture.RaycastTarget = false;
            picture.SceneObject.SetActive(false);
            pictures.Add(picture.SceneObject);
        }
        // The parent of the buttons starts hidden, so stars can be clicked only once the match
        // shows the panel. PlayBotTurns therefore waits for the bot's card first.
        stars.SetActive(false);
        var message = WidgetFactory.Default.CreateText(panel, "Waiting", "Wait for the next card", new Vector2(400, 40), 18).SceneObject;
        Rating = panel.AddComponent(new RatingSet
        {
            parentObj2 = stars,
            messageItem = message,
            starsRating = pictures,
            userName = WidgetFactory.Default.CreateText(panel, "RatedName", "", new Vector2(300, 30), 18),
        });
        for (var k = 0; k < buttons.Count; k++)
        {
            // Each listener needs its own copy. The loop variable is shared and stands at 5 when
            // the loop is over, so using k + 1 in the lambda would make every button give six
            // stars.
            var count = k + 1;
            buttons[k].OnClick.AddListener(() => Rating.SetStars(count));
        }
        StarButtons = buttons.ToArray();
    }

    private void BuildJudging(SceneObject canvas)
    {
        // The component sits on this holder, which stays active, and only the menu below it is
        // switched off and on. The finish screen is built the same way.
        var holder = Stretched(canvas, "Judging");
        var menu = Img(holder, "Menu", new Vector2(360, 640), new Vector2(720, 1280), new SKColor(0, 0, 0, 200));
        menu.Transform.Stretch();
        var items = new List<SceneObject>();
        var data = new List<MemeCardData>();
        var buttons = new List<Button>();
        for (var i = 0; i < 3; i++)
        {
            var frame = Img(menu.SceneObject, "Item" + i, new Vector2(140 + i * 220, 600), new Vector2(180, 260), SKColors.Orange);
            // The card and star children carry the names from the constants of SelectBestCard,
            // because they are looked up by name; a name typed by hand here could drift from them.
            var meme = Img(frame.SceneObject, SelectBestCard.MemeChildName, new Vector2(90, 130), new Vector2(160, 240), SKColors.White);
            meme.Transform.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(90, 130), new Vector2(160, 240));
            var star = Img(frame.SceneObject, SelectBestCard.StarChildName, new Vector2(160, 20), new Vector2(30, 30), SKColors.Gold);
            star.RaycastTarget = false;
            star.SceneObject.SetActive(false);
            var button = frame.SceneObject.AddComponent(new Button());
            // Buttons, frames and card data are added in the same pass, so one index stands for
            // the same item in all three lists.
            buttons.Add(button);
            items.Add(frame.SceneObject);
            data.Add(frame.SceneObject.AddComponent(new MemeCardData()));
        }
        Confirm = WidgetFactory.Default.CreateButton(menu.SceneObject, "Confirm", "Confirm", new Vector2(300, 90));
        Confirm.Transform.AnchoredPosition = new Vector2(0, 400);
        var hint = Img(menu.SceneObject, "HandHint", new Vector2(360, 900), new Vector2(60, 60), SKColors.Pink).SceneObject;
        var preview = Img(menu.SceneObject, "Preview", new Vector2(360, 200), new Vector2(300, 200), SKColors.Beige);
        var previewText = WidgetFactory.Default.CreateText(preview.SceneObject, "Text", "", new Vector2(280, 180), 16);
        var previewCard = preview.SceneObject.AddComponent(new SituationCardUI { mainImage = preview, textValue = previewText });
        Judging = holder.AddComponent(new SelectBestCard
        {
            selectMemeMenu = menu.SceneObject,
            endTurnBtn = Confirm,
            clickAnim = hint,
            previewSituation = previewCard,
            memeListItems = items,
            memesData = data,
        });
        for (var i = 0; i < buttons.Count; i++)
        {
            // A copy for each listener, since the shared loop variable ends at 3, one past the
            // last item.
            var index = i;
            buttons[i].OnClick.AddListener(() => Judging.SelectMeme(index));
        }
        Confirm.OnClick.AddListener(Judging.EndTurn);
        JudgingItems = buttons.ToArray();
        menu.SceneObject.SetActive(false);
    }

    private void BuildFinish(SceneObject canvas)
    {
        var holder = Stretched(canvas, "Finish");
        var screen = Img(holder, "Screen", new Vector2(360, 640), new Vector2(720, 1280), new SKColor(20, 20, 60));
        screen.Transform.Stretch();
        var cells = new List<UserFinishStatsCell>();
        // Four rows, one for each player of a match with three bots, at y 200, 400, 600 and 800.
        for (var i = 0; i < 4; i++)
        {
            var row = new SceneObject("Row" + i, screen.SceneObject);
            row.Transform.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(360, 200 + i * 200), new Vector2(700, 180));
            var name = WidgetFactory.Default.CreateText(row, "Name", "", new Vector2(300, 40), 20);
            var rating = WidgetFactory.Default.CreateText(row, "Rating", "", new Vector2(100, 40), 20);
            var pictures = Enumerable.Range(0, 3)
                .Select(k => Img(row, "Meme" + k, new Vector2(400 + k * 100, 90), new Vector2(80, 110), SKColors.White))
                .ToArray();
            // Math.Min caps the id at 2, so the four rows carry 0, 1, 2 and 2.
            cells.Add(row.AddComponent(new UserFinishStatsCell { playerName = name, playerRating = rating, memeCards = pictures, userId = Math.Min(i, 2) }));
        }
        var rematch = WidgetFactory.Default.CreateButton(screen.SceneObject, "Rematch", "Rematch", new Vector2(200, 80)).SceneObject;
        ContinueButton = WidgetFactory.Default.CreateButton(screen.SceneObject, "Continue", "Continue", new Vector2(300, 90));
        ContinueButton.Transform.AnchoredPosition = new Vector2(0, 560);
        // The user list starts with the local player, followed by the bots in seat order. This
        // differs from the seat numbers, where the local player comes last.
        Finish = holder.AddComponent(new FinishGameUsersRanking
        {
            mainParent = screen.SceneObject,
            users = [Local, .. Bots],
            cells = cells.ToArray(),
            rematchButton = rematch,
        });
        // The lambda reads Level at the click. It is still null while this method runs, because
        // the constructor creates the LevelManager after all the Build methods.
        ContinueButton.OnClick.AddListener(() => Level.ReadyForRematch(true));
        screen.SceneObject.SetActive(false);
    }

    private void BuildWheelAndWonCard(SceneObject canvas)
    {
        var wheelObj = Img(canvas, "Wheel", new Vector2(360, 640), new Vector2(720, 1280), new SKColor(40, 0, 40));
        wheelObj.Transform.Stretch();
        var disc = Img(wheelObj.SceneObject, "Disc", new Vector2(360, 600), new Vector2(500, 500), SKColors.Purple);
        disc.RaycastTarget = false;
        // The turning body belongs to the disc alone, so the background and the close button are
        // not part of what spins.
        var body = disc.SceneObject.AddComponent(new AngularBody());
        Wheel = wheelObj.SceneObject.AddComponent(new SpinMenuManager { spinWheel = disc, rbody = body });
        WheelClose = WidgetFactory.Default.CreateButton(wheelObj.SceneObject, "Close", "Close", new Vector2(200, 80));
        WheelClose.Transform.AnchoredPosition = new Vector2(0, 560);
        // Closing switches off the object that carries the SpinMenuManager itself; unlike the
        // judging menu, the wheel has no holder that stays active.
        WheelClose.OnClick.AddListener(() => Wheel.SceneObject.SetActive(false));
        wheelObj.SceneObject.SetActive(false);

        var won = Stretched(canvas, "WonCard");
        var card = Img(won, "Card", new Vector2(360, 640), new Vector2(300, 420), SKColors.White).SceneObject;
        WonCard = won.AddComponent(new CardSpinWinEffect { cardObject = card });
        // Hidden until a card is won; the component is added first, while the object is still
        // active.
        won.SetActive(false);
    }

    /// <summary>
    /// Makes an empty object that fills its parent, used for menus and holders that need an area
    /// but no picture.
    /// </summary>
    private static SceneObject Stretched(SceneObject parent, string name)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.Stretch();
        return obj;
    }

    /// <summary>
    /// Places an image by a point measured from the parent's zero corner to the image's pivot, by
    /// default its centre. An image at 360, 640 with the size 720 by 1280 thus covers 0 to 720
    /// across and 0 to 1280 along the other axis. Callers that need another anchor place it again
    /// afterwards.
    /// </summary>
    private static Image Img(SceneObject parent, string name, Vector2 at, Vector2 size, SKColor color, Vector2? pivot = null)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.Place(Vector2.Zero, pivot ?? new Vector2(0.5f, 0.5f), at, size);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    private sealed class CloudList(List<SituationData> list) : IVerifiedSituationList
    {
        /// <summary>
        /// Hands out the list in the order the test gave it; nothing here sorts, so keeping the
        /// newest first is up to the test.
        /// </summary>
        public IReadOnlyList<SituationData> VerifiedSituations => list;
    }
}

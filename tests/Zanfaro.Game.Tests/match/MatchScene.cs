using System.Diagnostics;
using System.Numerics;
using Zanfaro.Cloud;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Storage;
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Localization;
using Zanfaro.Game.Match;
using Zanfaro.Game.Scenes;
using Zanfaro.Game.Services.Startup;
using Zanfaro.Game.Tests.Scenes;

namespace Zanfaro.Game.Tests.Match;

/// <summary>
/// The shipped game scene, built by the game's own builder with the shipped data, started as a returning player
/// starts it against a test backend, and driven as a player drives it: clicks and drags by path. The match's parts
/// are the scene's own components, reached through their lookups.
/// </summary>
public sealed class MatchScene : IDisposable
{
    public const string InGame = MenuNames.InGameMenu + "/";
    public const string Overlays = InGame + "Overlays/";
    public const string JudgingMenu = Overlays + SceneControls.SelectBestMemeMenu + "/";

    private readonly string folder;
    private readonly bool keepFolder;

    public MatchScene(SceneServer server, int seed = 11, string? folder = null, bool signedInGuest = false, string? language = null)
        : this(server.Origin, seed, folder, signedInGuest, language)
    {
    }

    /// <param name="backend">The address of the test backend.</param>
    /// <param name="seed">The seed of the engine's random source, which the deals, the bots and their timings draw from.</param>
    /// <param name="folder">The preferences folder of an earlier run to start again on (kept at the end).</param>
    /// <param name="signedInGuest">Start as a guest signed in before, so the start-up signs in and loads the cloud record.</param>
    /// <param name="language">The interface language chosen in an earlier run (a language code).</param>
    public MatchScene(Uri backend, int seed = 11, string? folder = null, bool signedInGuest = false, string? language = null)
    {
        keepFolder = folder is not null;
        this.folder = folder ?? Directory.CreateTempSubdirectory("zanfaro-match-").FullName;
        Host = new HeadlessHost(new HeadlessHostOptions { FrameTime = 0.02f, Seed = seed });
        Prefs = new PreferencesStore(Path.Combine(this.folder, "prefs.json"), EngineLog.InMemory());
        Prefs.SetInt(PrefsKeys.StartMenu, 1);
        if (!Prefs.HasKey(PrefsKeys.TempName))
        {
            Prefs.SetString(PrefsKeys.TempName, "Guest7abcd");
        }
        if (signedInGuest)
        {
            Prefs.SetInt(Utils.LOGGED, Utils.Anonymous);
        }
        if (language is not null)
        {
            Prefs.SetString(LocalizationManager.LanguagePrefsKey, language);
        }
        World.SetService(Prefs);
        World.SetService<INetworkReachability>(Reachability);
        World.SetService<IUrlOpener>(new RecordingUrlOpener());
        World.SetService<IReviewFlow>(Reviews);
        World.SetService<IAppFolders>(new FixedAppFolders(Path.Combine(this.folder, "data"), Path.Combine(this.folder, "cache")));
        Cloud = new CloudApp(new CloudAppOptions(backend, new InMemoryCredentialPersistence()));
        World.SetService(Cloud);
        GameSceneBuilder.Register(World);
        Assert.True(World.Scenes.LoadSceneNow(GameSceneBuilder.SceneName));
        Host.StepFrame();
        RunUntil(() => FirebaseDependencyCheck.Instance.IsInitialized, "the start-up");
        if (signedInGuest)
        {
            RunUntil(() => Zanfaro.Game.Services.CloudRecord.FirebaseManager.Instance.ProfileLoaded, "the guest's cloud record");
        }
        // the start-up's loading notice covers the menus for a moment
        StepUntil(() => !MainUiUtils.Instance.fullScreenInfo!.ActiveSelf, 5, "the start-up notice closing");
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public PreferencesStore Prefs { get; }

    public CloudApp Cloud { get; }

    public FixedNetworkReachability Reachability { get; } = new();

    public InAppReviewFlow Reviews { get; } = new();

    /// <summary>The preferences folder (for a later start on the same device).</summary>
    public string Folder => folder;

    public LevelManager Level => LevelManager.Instance!;

    public UIManager Menus => UIManager.Instance;

    public UserDataManager Profile => UserDataManager.Instance;

    public UsersCustomList Seats => UsersCustomList.Instance;

    public UserData Local => Seats.localPlayer!;

    public UserData[] Bots => Seats.bots;

    public GenerateFlexibleView Hand => Level.yourCardsView!;

    public MemesScriptableList Deck => Hand.memesList!;

    public SituationsScriptableList SituationDeck => Level.situationsData!;

    public SituationSelectAnimation Strip => Level.generateParent!;

    public Image Slot => Level.selectedCard!;

    public SceneObject Hint => Level.setCardText!;

    public RatingSet Rating => Level.ratingManagerSet!;

    public SelectBestCard Judging => Level.selectMemeMenu!;

    public Button Confirm => Judging.endTurnBtn!;

    public FinishGameUsersRanking Finish => Level.finalGameScreen!;

    public SpinMenuManager Wheel => Level.spinManager!;

    public CardSpinWinEffect WonCard => Level.cardSpinWinEffect!;

    public SceneObject MiniNotice => MainUiUtils.Instance.miniNotification!;

    public Text MiniNoticeText => MainUiUtils.Instance.miniNotificationText!;

    public SceneObject AdsPopup => MainUiUtils.Instance.adsCustomPopup1!;

    /// <summary>The picture the slot shows while no card is laid on it.</summary>
    public Engine.Media.Picture EmptyCard => Hand.defaultSprite!;

    public bool InGameOpen => Menus.IsMenuOpen(MenuNames.InGameMenu);

    public bool MainMenuOpen => Menus.IsMenuOpen(MenuNames.MainMenu);

    /// <summary>The hand's cards still in it, in hand order.</summary>
    public List<SceneObject> CardsInHand => Hand.CardsInHand().ToList();

    public UserData Seat(int seatNumber) => seatNumber == Level.totalPlayers - 1 ? Local : Bots[seatNumber];

    public SceneObject Find(string path) => Host.Find(GameSceneBuilder.CanvasName + "/" + path);

    public void Click(string path) => Host.Click(Find(path));

    public void Step(float seconds) => Host.Step(seconds);

    public void StepUntil(Func<bool> condition, float seconds, string what) => Host.StepUntil(condition, seconds, what);

    /// <summary>Runs frames until the condition holds, waiting for the server in real time.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > SceneRun.ServerPatience)
            {
                throw new TimeoutException(what + " did not happen while the server had time to answer.");
            }
            Host.StepFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Puts a translator the test controls in place of the translation service.</summary>
    public ScriptedTranslator UseScriptedTranslator()
    {
        var translator = new ScriptedTranslator();
        LocalizationManager.Instance.translator = translator;
        return translator;
    }

    public void ClickPlay() => Click(MenuNames.MainMenu + "/Play");

    public void ClickLeave() => Click(InGame + "TopBar/Leave");

    /// <summary>Runs frames until the local player may lay a card.</summary>
    public void WaitForLocalTurn() => StepUntil(() => Hand.myTurn, 10, "the local turn");

    /// <summary>Drags a hand card onto the table slot and releases it there.</summary>
    public void LayCard(SceneObject card) => DragCard(card, HostActions.CentreOf(Find(InGame + "CardsOnTable/SlotArea")));

    /// <summary>
    /// Presses on a hand card and holds it a frame, as a finger does, before moving in even steps (one frame each)
    /// to the point; the hand takes the card under the press on the frame after it.
    /// </summary>
    public void DragCard(SceneObject card, Vector2 to, int steps = 8, bool release = true)
    {
        var from = HostActions.CentreOf(card);
        Assert.Same(card, Host.HitAt(from));
        Host.Input.PointerMoved(from);
        Host.StepFrame();
        Host.Input.PointerDown(from);
        Host.StepFrame();
        Host.StepFrame();
        for (var i = 1; i <= steps; i++)
        {
            Host.Input.PointerMoved(Vector2.Lerp(from, to, i / (float)steps));
            Host.StepFrame();
        }
        if (release)
        {
            Host.Input.PointerUp(to);
            Host.StepFrame();
        }
    }

    /// <summary>Runs frames until the bot's card is face up on the table.</summary>
    public void WaitForReveal(UserData bot) =>
        StepUntil(() => bot.selectedCard!.SceneObject.ActiveSelf && bot.userStarted, 15, bot.Name + "'s card");

    public void GiveStars(int stars) => Click(InGame + "RatingPanel/StarPanel/Stars/Star" + stars);

    /// <summary>Plays the three bot turns of a round, giving each bot card the stars (0 gives none).</summary>
    public void PlayBotTurns(int stars)
    {
        foreach (var seat in new[] { 2, 1, 0 })
        {
            var bot = Bots[seat];
            WaitForReveal(bot);
            if (stars > 0)
            {
                GiveStars(stars);
            }
            StepUntil(() => !bot.userStarted, 10, bot.Name + "'s turn end");
        }
    }

    /// <summary>Plays one round as the local player: lays the first card of the hand (or lets the turn run out).</summary>
    public void PlayRound(bool layCard, int stars)
    {
        WaitForLocalTurn();
        if (layCard)
        {
            LayCard(CardsInHand[0]);
        }
        PlayBotTurns(stars);
    }

    public void WaitForJudging() => StepUntil(() => Judging.selectMemeMenu!.ActiveSelf, 30, "the judging menu");

    public void ClickJudgingItem(int item) => Click(JudgingMenu + "Memes/Item" + item);

    public void ClickConfirm() => Click(JudgingMenu + "Confirm");

    public void PickBest(int item)
    {
        ClickJudgingItem(item);
        ClickConfirm();
    }

    public void WaitForFinish() => StepUntil(() => Finish.mainParent!.ActiveSelf, 30, "the finish screen");

    public void Dispose()
    {
        Cloud.Dispose();
        Host.Dispose();
        if (!keepFolder)
        {
            DeleteFolder(folder);
        }
    }

    public static void DeleteFolder(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

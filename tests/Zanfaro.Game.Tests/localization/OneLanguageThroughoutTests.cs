using Zanfaro.Engine.Core;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Loading;
using Zanfaro.Game.Localization;
using Zanfaro.Game.Match;
using Zanfaro.Game.Scenes;
using Zanfaro.Game.Services.Situations;
using Zanfaro.Game.Services.Startup;
using Zanfaro.Game.Tests.Scenes;

namespace Zanfaro.Game.Tests.Localization;

public sealed class OneLanguageThroughoutTests
{
    private const string InGame = MenuNames.InGameMenu + "/";
    private const string Overlays = InGame + "Overlays/";

    /// <summary>The same in every language: the logo, the sign-in providers' marks and the sample e-mail address.</summary>
    private static readonly string[] SameInEveryLanguage = ["ZANFARO", "G   ", "f   ", "name@example.com"];

    /// <summary>Longer than any notice's hide time.</summary>
    private const float NoticeSeconds = 5.5f;

    /// <summary>The advertising draws its own texts.</summary>
    private const string AdvertisingRoot = "HouseAds";

    /// <summary>
    /// Either the language was chosen at an earlier start, or it is chosen now in the language menu (texts made
    /// before the change, and copies of templates made after it, must follow it too).
    /// </summary>
    [Theory]
    [InlineData("ru", false)]
    [InlineData("hi", false)]
    [InlineData("ja", false)]
    [InlineData("es", false)]
    [InlineData("ja", true)]
    [InlineData("uk", true)]
    public async Task Every_text_shown_from_start_up_through_the_menus_and_a_whole_game_is_in_the_chosen_language(string language, bool chosenInTheMenu)
    {
        await using var server = await SceneServer.StartAsync();
        using var run = new SceneRun(server, firstStart: false, language: chosenInTheMenu ? null : language);
        var shown = new ShownTextRecorder(AdvertisingRoot);
        if (!chosenInTheMenu)
        {
            run.World.AddSystem(shown);
        }
        run.RunUntil(() => FirebaseDependencyCheck.Instance.IsInitialized, "the start-up");
        run.Host.Step(3.5f);
        // an online result of the connectivity check hides the small notice, and so does the hide timer of any
        // earlier notice (they are not cancelled): the check runs only when asked for below, and each notice is
        // given its time before the next one comes
        MainUiUtils.Instance.InternetCheckAccess(false);
        run.Host.Step(NoticeSeconds);
        if (chosenInTheMenu)
        {
            Press(run, MenuNames.MainMenu, "Settings");
            Press(run, SceneControls.SettingsMenu, "language");
            Press(run, MenuNames.SelectLanguage, language);
            run.World.AddSystem(shown);
            Press(run, MenuNames.SelectLanguage, "Back");
        }
        Assert.Equal(language, LocalizationManager.Instance.CurrentLanguageCode);

        VisitTheMenus(run);
        RunOutOfCoinsAndNetwork(run);
        PlayAWholeGame(run);

        var data = GameData.Load(GameSceneBuilder.DefaultDataFolder);
        var profile = UserDataManager.Instance.userData;
        var allowed = SameInEveryLanguage
            .Concat(InterfaceLanguages.All.Select(l => l.NativeName))
            .Concat(data.Bots.Select(b => b.User.userName))
            .Concat([profile.userName, profile.userEmail])
            .Concat(data.Translations.SituationIds.Select(id => data.Translations.Text(id, language) ?? ""));
        var audit = new LanguageAudit(UiTexts.LoadDefault(), language, allowed);
        var faults = shown.Seen
            .Select(s => (Text: s.Key, Path: s.Value, Fault: audit.Fault(s.Key)))
            .Where(s => s.Fault is not null)
            .Select(s => $"\"{s.Text}\" on {s.Path}: {s.Fault}")
            .ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // the run did reach the notices and rows that once stayed English
        var texts = LocalizationManager.Instance.Texts;
        if (!chosenInTheMenu)
        {
            Assert.Contains(texts.Get("startLoading", language), shown.Seen.Keys);
        }
        foreach (var id in new[] { "signingIn", "providerNotConfigured", "loadingBoard", "situationLoginError", "notEnoughMoney", "noInternet", "newRound" })
        {
            Assert.Contains(texts.Get(id, language), shown.Seen.Keys);
        }
        Assert.Contains(texts.Format("playerYou", language, profile.userName), shown.Seen.Keys);
        Assert.Contains(texts.Get("placeWinner", language), shown.Seen.Keys);
    }

    /// <summary>Opens each screen of the main menu and the notices its controls give, and returns to the main menu.</summary>
    private static void VisitTheMenus(SceneRun run)
    {
        Press(run, MenuNames.MainMenu, "Profile");
        Press(run, SceneControls.ProfileMenu, "SignIn");
        Press(run, MenuNames.LoginMenu, "Google");
        run.Host.Step(NoticeSeconds);
        Press(run, MenuNames.LoginMenu, "PlayAsGuest");
        run.RunUntil(() => FirebaseDependencyCheck.Instance.menuStates!.Current == SignMenuState.Success, "the guest sign-in");
        run.Host.Step(3.5f);
        Press(run, MenuNames.LoginMenu, "Close");
        Press(run, SceneControls.ProfileMenu, "Close");

        Press(run, MenuNames.MainMenu, "Settings");
        Press(run, SceneControls.SettingsMenu, "rateUs");
        run.Host.Step(0.5f);
        Press(run, "RatingDialog", "Later");
        Press(run, SceneControls.SettingsMenu, "Back");

        Press(run, MenuNames.MainMenu, "Collection");
        Press(run, SceneControls.CollectionMenu, "ShowAllMemes");
        Press(run, SceneControls.CollectionMenu, "Back");

        Press(run, MenuNames.MainMenu, "FreeCoins");
        Press(run, SceneControls.FreeCoinsMenu, "Close");

        Press(run, MenuNames.MainMenu, "Leaderboard");
        run.RunUntil(() => !MainUiUtils.Instance.fullScreenInfo!.ActiveSelf, "the leaderboard");
        run.Host.Step(0.5f);
        Press(run, SceneControls.LeaderboardMenu, "Back");

        Press(run, MenuNames.MainMenu, "GameSettings");
        Press(run, MenuNames.GameStartSettings, "WriteSituation");
        run.Host.Step(0.5f);
        // sent empty once the form is open to sending: the form refuses it with its notices
        var form = run.World.FindObjectOfType<AddSituationManager>(includeInactive: true)!;
        run.RunUntil(() => form.sendButton!.Interactable, "the situation form's send control");
        Press(run, SceneControls.AddSituationMenu, "Send");
        run.StepUntil(() => !MainUiUtils.Instance.fullScreenInfo!.ActiveSelf, 5, "the end of the form's refusal");
        run.Host.Step(NoticeSeconds);
        Press(run, SceneControls.AddSituationMenu, "Back");
        if (run.MenuStack.Contains(MenuNames.GameStartSettings))
        {
            Press(run, MenuNames.GameStartSettings, "Back");
        }
        Assert.Equal([MenuNames.MainMenu], run.MenuStack);
    }

    /// <summary>The notices of a round start without enough coins and of a lost connection.</summary>
    private static void RunOutOfCoinsAndNetwork(SceneRun run)
    {
        var profile = UserDataManager.Instance;
        var coins = profile.userData.money;
        profile.SetMoney(50, 0, 0);
        Press(run, MenuNames.MainMenu, "Play");
        run.Host.Step(NoticeSeconds);
        Press(run, "AdsCustomPopup", "Close");
        profile.SetMoney(coins, 0, 0);

        // only the first results of a run show their notice: count afresh, however long the start-up took
        var notices = MainUiUtils.Instance;
        notices.checkCounts = 0;
        var network = (FixedNetworkReachability)run.World.GetService<INetworkReachability>()!;
        network.Current = NetworkReachability.NotReachable;
        notices.InternetCheckAccess(true);
        run.StepUntil(() => notices.noInternet, 15, "the lost connection");
        run.Host.Step(0.5f);
        network.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        run.StepUntil(() => !notices.noInternet, 15, "the connection back");
        notices.InternetCheckAccess(false);
        run.Host.Step(NoticeSeconds);
        Assert.Equal([MenuNames.MainMenu], run.MenuStack);
    }

    private static void PlayAWholeGame(SceneRun run)
    {
        var level = LevelManager.Instance!;
        var hand = level.yourCardsView!;
        var bots = UsersCustomList.Instance.bots;
        Press(run, MenuNames.MainMenu, "Play");
        for (var round = 1; round <= 3; round++)
        {
            run.StepUntil(() => hand.myTurn, 20, "the local turn of round " + round);
            if (round == 1)
            {
                run.Host.Click(bots[0].openProfileBtn!.SceneObject);
                run.Host.Step(0.3f);
                Press(run, MenuNames.InGameMenu, "Close");
            }
            run.Host.Drag(hand.CardsInHand().First(), run.Find(InGame + "CardsOnTable/SlotArea"));
            if (round == 3)
            {
                // the local player wins, so its row and its place notice are shown
                var local = UsersCustomList.Instance.localPlayer!.playerData!;
                local.gameTempRating += 1000;
                local.usersReviewed = Math.Max(1, local.usersReviewed);
            }
            foreach (var seat in new[] { 2, 1, 0 })
            {
                var bot = bots[seat];
                run.StepUntil(() => bot.selectedCard!.SceneObject.ActiveSelf && bot.userStarted, 20, "the card of bot " + seat);
                run.Click(InGame + "RatingPanel/StarPanel/Stars/Star1");
                run.StepUntil(() => !bot.userStarted, 20, "the end of bot " + seat + "'s turn");
            }
            if (round < 3)
            {
                run.StepUntil(() => run.Find(Overlays + SceneControls.SelectBestMemeMenu).ActiveSelf, 30, "the judging menu");
                run.Click(Overlays + SceneControls.SelectBestMemeMenu + "/Memes/Item1");
                run.Click(Overlays + SceneControls.SelectBestMemeMenu + "/Confirm");
                run.StepUntil(() => run.TextOf(InGame + "TopBar/Round/RoundCount") == (round + 1) + "/3", 10, "the next round");
            }
        }
        run.StepUntil(() => run.Find(Overlays + SceneControls.FinishGameMenu).ActiveSelf, 30, "the finish screen");
        run.Host.Step(1f);
        run.Click(Overlays + SceneControls.FinishGameMenu + "/Continue");
        run.StepUntil(() => run.Find(Overlays + SceneControls.SpinMenu).ActiveSelf, 10, "the prize wheel");
        var wheel = level.spinManager!;
        run.StepUntil(() => wheel.LastPrizeIndex != 0, 60, "the wheel's prize");
        run.Host.Step(1f);
        while (run.Find(Overlays + "WonCard").ActiveSelf)
        {
            run.Click(Overlays + "WonCard/Continue");
        }
        run.Click(Overlays + SceneControls.SpinMenu + "/Close");
        run.StepUntil(() => hand.myTurn, 20, "the next game's first turn");
        run.Click(InGame + "TopBar/Leave");
        run.Host.Step(0.5f);
    }

    private static bool IsUnderThePointer(SceneRun run, SceneObject control)
    {
        for (var hit = run.Host.HitAt(HostActions.CentreOf(control)); hit is not null; hit = hit.Parent)
        {
            if (hit == control)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Presses the shown control of that name on a layer (the first one found), then lets a frame pass.</summary>
    private static void Press(SceneRun run, string layer, string name)
    {
        var root = run.World.Scenes.ActiveScene.RootObjects
            .SelectMany(r => r.SelfAndDescendants())
            .FirstOrDefault(o => o.Name == layer && o.ActiveInHierarchy)
            ?? throw new InvalidOperationException($"no shown layer \"{layer}\" (open: {string.Join(", ", run.MenuStack)})");
        var control = root.SelfAndDescendants()
            .FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy && o.GetComponent<Button>() is not null)
            ?? throw new InvalidOperationException($"no shown control \"{name}\" on {root.Path}");
        // a sign-in or a notice under way may hold the control back for a while
        var button = control.GetComponent<Button>()!;
        run.RunUntil(() => button.Interactable && IsUnderThePointer(run, control), $"\"{name}\" on {root.Path} to take a press");
        run.Host.Click(control);
        run.Host.StepFrame();
    }
}

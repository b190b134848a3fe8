/*
 * Assembles the manager objects of a game scene from a SceneContext and already built SceneViews.
 * Build makes one "Managers" root, and Add hangs a child under it for each component. The profile
 * manager is filled and its mirrors attached first, then come the notice managers, the match,
 * collection and services wiring, and finally the menu manager and the controls. Order matters:
 * the collection wiring takes the level that the match wiring returns, and the version label's
 * language refresh needs the menu manager.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Localization;
using Zanfaro.Game.Match;
using Zanfaro.Game.Scenes.Kit;
using Zanfaro.Game.Services.Advertising;
using Zanfaro.Game.Services.Views;

namespace Zanfaro.Game.Scenes;

/// <summary>
/// The managers of the game scene, one object each under "Managers", given their scene references before they
/// wake. The menu manager comes last: waking, it opens the first menus.
/// </summary>
public static class SceneManagers
{
    public const string RootName = "Managers";

    public static void Build(SceneContext ctx, SceneViews views)
    {
        var root = new SceneObject(RootName);
        // Texts that are already set are kept; the context's texts only fill a null.
        LocalizationManager.Instance.texts ??= ctx.Data.Texts;
        // The value is discarded; the line is here only to read Instance.
        _ = ApplovinAdsManager.Instance;

        var profile = Add(root, ProfileDisplay(views));
        // Hands the manager its own starting record once it is attached and its text and picture
        // targets are set.
        profile.SetProfileData(profile.userData, false);
        Mirrors(views);

        var notices = views.Notices;
        Add(root, new MainUiUtils
        {
            miniNotification = notices.Notices.Mini,
            miniNotificationText = notices.Notices.MiniText,
            fullScreenInfo = notices.Notices.Full,
            fullScreenText = notices.Notices.FullText,
            adsCustomPopup1 = notices.AdsPopup,
            appSubjectAndroid = ShareTexts.Subject,
            appTextAndroid = ShareTexts.Text,
            appLinkAndroid = ShareTexts.Link,
        });
        var inGame = views.InGame;
        Add(root, new GameUIUtils
        {
            miniNotification = inGame.Notices.Mini,
            miniNotificationText = inGame.Notices.MiniText,
            fullScreenInfo = inGame.Notices.Full,
            fullScreenText = inGame.Notices.FullText,
            profileMenu = inGame.Profile.Panel,
        });
        Add(root, new AndroidReviewManager { ratingDialog = views.Review });

        var level = MatchWiring.Build(ctx, views, root);
        CollectionWiring.Build(ctx, views.Collection, level);
        ServicesScene.Build(ctx, views, root);

        // ToArray takes a snapshot, so menus and start info added to the context after this point
        // do not reach the manager.
        var menus = Add(root, new UIManager
        {
            menusData = ctx.Menus.ToArray(),
            startInfo = ctx.StartInfo.ToArray(),
            appVersion = views.Main.AppVersion,
            updateState = views.Main.UpdateState,
            lastVersion = ctx.Data.Menus.LastVersion,
        });
        views.Main.AppVersion.SceneObject.AddComponent(new LanguageRefresh { refresh = menus.CheckGameVersion });
        SceneControls.Wire(ctx, views);
    }

    /// <summary>
    /// The child is named after the component's type, so a UIManager lands on "Managers/UIManager".
    /// Callers fill the component's fields in its initializer, before AddComponent receives it.
    /// </summary>
    public static T Add<T>(SceneObject root, T component) where T : Component =>
        new SceneObject(typeof(T).Name, root).AddComponent(component);

    /// <summary>The local profile with its display on the profile popup and the main top bar.</summary>
    private static UserDataManager ProfileDisplay(SceneViews views)
    {
        var popup = views.Profile;
        return new UserDataManager
        {
            // the scene's own record: this device's guest, until a record is made or loaded
            userData = new CustomUser { userName = GamePrefs.GetString(PrefsKeys.TempName) },
            playerImage = popup.Picture,
            userName = popup.Name,
            emailText = popup.Email,
            playedGames = popup.GamesPlayed,
            ranking = popup.Ranking,
            verifiedCheck = popup.Verified,
            coinsText = views.Main.TopBar.Coins,
            diamondsText = views.Main.TopBar.Diamonds,
        };
    }

    /// <summary>The second places the profile's name, picture and currencies show.</summary>
    private static void Mirrors(SceneViews views)
    {
        // Name and picture flow from the popup to the top bar, while currencies flow from the top
        // bar to the popup, the match screen and the wheel. This matches ProfileDisplay, which
        // gives the manager the popup's name and picture but the top bar's coins and diamonds.
        var top = views.Main.TopBar;
        var popup = views.Profile;
        top.Root.AddComponent(new TextMirror { source = popup.Name, target = top.Name });
        top.Root.AddComponent(new PictureMirror { source = popup.Picture, target = top.Avatar });
        // The name label must have a parent, which hosts both currency mirrors of the popup.
        popup.Name.SceneObject.Parent!.AddComponent(new TextMirror { source = top.Coins, target = popup.Coins });
        popup.Name.SceneObject.Parent!.AddComponent(new TextMirror { source = top.Diamonds, target = popup.Diamonds });
        views.InGame.Layer.AddComponent(new TextMirror { source = top.Coins, target = views.InGame.Coins });
        views.Wheel.Screen.AddComponent(new TextMirror { source = top.Coins, target = views.Wheel.Coins });
        views.Wheel.Screen.AddComponent(new TextMirror { source = top.Diamonds, target = views.Wheel.Diamonds });
    }
}

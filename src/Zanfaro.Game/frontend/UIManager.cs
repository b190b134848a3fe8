using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Common;
using Zanfaro.Game.Localization;
using Zanfaro.Game.Services.Advertising;

namespace Zanfaro.Game.Frontend;

/// <summary>
/// Switches the game scene's menus, runs the first-start sequence, shows the version line, counts app starts for
/// the review prompt, decides when the banner shows, pays free coins after a rewarded ad and opens the social scene.
/// </summary>
public sealed class UIManager : Singleton<UIManager>
{
    public const int ReviewEveryStarts = 3;
    public const string LoadingFeedTextId = "loadingFeed";
    public const string LatestReleaseTextId = "latestRelease";

    public SceneObject[] startInfo = [];
    public MenuScriptData[] menusData = [];
    public Text? appVersion;
    public Image? updateState;
    public string lastVersion = "1.0.32";

    protected override void AwakeInstance()
    {
        if (GamePrefs.Has(PrefsKeys.StartMenu))
        {
            OpenMenuByName(MenuNames.MainMenu, true);
            ShowStartInfo(false);
        }
        else
        {
            CloseAllMenus();
            foreach (var menuName in MenuNames.FirstStartStack)
            {
                OpenMenuByName(menuName, false);
            }
            ShowStartInfo(true);
        }
        CheckGameVersion();
        ShowAppStartReview();
    }

    public void OpenMenuByName(string menuName, bool closeOther)
    {
        SwitchMenus(menuName, closeOther);
        ApplyBannerRule(menuName);
    }

    public void OpenMenu(MenuScriptData menu) => OpenMenuByName(menu.menuName, true);

    public void OpenMenu(MenuScriptData menu, bool closeOther) => SwitchMenus(menu.menuName, closeOther);

    public void CloseAllMenus()
    {
        foreach (var menu in menusData)
        {
            menu.Show(false);
        }
    }

    /// <summary>The menu of that name, if the scene has one.</summary>
    public MenuScriptData? FindMenu(string menuName) => Array.Find(menusData, m => m.menuName == menuName);

    public bool IsMenuOpen(string menuName) => FindMenu(menuName)?.IsShown ?? false;

    public void ShowInterstitial() => ApplovinAdsManager.Instance.ShowInterstitial(null);

    public void BannerShow() => ApplovinAdsManager.Instance.ShowBannerAd();

    public void BannerHide() => ApplovinAdsManager.Instance.HideBannerAd();

    public void ShowAppStartReview()
    {
        var openings = GamePrefs.GetInt(PrefsKeys.AppOpenings) + 1;
        GamePrefs.SetInt(PrefsKeys.AppOpenings, openings);
        if (openings == ReviewEveryStarts)
        {
            AndroidReviewManager.Instance.ShowTheReview();
            GamePrefs.SetInt(PrefsKeys.AppOpenings, 0);
        }
    }

    public void CheckGameVersion()
    {
        if (updateState is not null)
        {
            updateState.Color = new SKColor(0, 255, 0, 255);
        }
        if (appVersion is not null)
        {
            appVersion.TextValue = LocalizationManager.Instance.Format(LatestReleaseTextId, lastVersion);
        }
    }

    /// <summary>Ends the first-start sequence: it is stored as done and its controls go at once.</summary>
    public void SetTutorialPassed(int state)
    {
        GamePrefs.SetInt(PrefsKeys.StartMenu, state);
        ShowStartInfo(false);
    }

    /// <summary>
    /// One step down the first-start sequence: closes the menu and shows the one below it in the sequence. That menu
    /// is usually still open beneath; when the player has left the stack meanwhile (a back control, another menu),
    /// it is opened again, so a step never leaves the screen without a menu. The step from the last menu ends the
    /// sequence on the main menu.
    /// </summary>
    public void ContinueFirstStart(string menuName)
    {
        var step = MenuNames.FirstStartStack.ToList().IndexOf(menuName);
        if (step <= 0)
        {
            SetTutorialPassed(1);
            OpenMenuByName(MenuNames.MainMenu, true);
            return;
        }
        FindMenu(menuName)?.Show(false);
        var below = MenuNames.FirstStartStack[step - 1];
        if (!IsMenuOpen(below))
        {
            OpenMenuByName(below, false);
        }
    }

    public void GetFreeCoins(int coins) => ApplovinAdsManager.Instance.ShowRewardedAd(() =>
    {
        UserDataManager.Instance.SetMoney(0, coins, 0);
        UserDataManager.Instance.SetDiamonds(0, 2, 0);
    });

    /// <summary>
    /// Opens the next scene of the build order (the social scene). A build without one keeps the player here with
    /// the coming-soon notice instead of a loading notice that would never go away.
    /// </summary>
    public void LoadFeedScene()
    {
        var next = World.Scenes.ActiveScene.BuildIndex + 1;
        // the desktop build also carries demonstration scenes; only the social scene is the feed
        if (next <= 0 || World.Scenes.NameOf(next) != SocialSceneName)
        {
            MainUiUtils.Instance.ShowSoonPopup();
            return;
        }
        MainUiUtils.Instance.ShowFullScreenInfo(true, LocalizationManager.Instance.Text(LoadingFeedTextId), 0);
        World.UnloadUnusedAssets();
        World.Scenes.LoadScene(next);
    }

    public const string SocialSceneName = "Social";

    private void SwitchMenus(string menuName, bool closeOther)
    {
        foreach (var menu in menusData)
        {
            if (menu.menuName == menuName)
            {
                menu.Show(true);
                BringAboveOtherMenus(menu);
            }
            else if (menu.IsShown && closeOther)
            {
                menu.Show(false);
            }
        }
    }

    /// <summary>A menu opened over others is drawn above them (but stays below later non-menu layers such as notices).</summary>
    private void BringAboveOtherMenus(MenuScriptData menu)
    {
        if (menu.obj is not { } obj)
        {
            return;
        }
        var highest = -1;
        foreach (var other in menusData)
        {
            if (other != menu && other.obj is { } o && o != obj && o.Parent == obj.Parent && o.Scene == obj.Scene)
            {
                highest = Math.Max(highest, o.SiblingIndex);
            }
        }
        if (highest > obj.SiblingIndex)
        {
            obj.SetSiblingIndex(highest);
        }
    }

    private static void ApplyBannerRule(string menuName)
    {
        if (MenuNames.ShowsBanner(menuName))
        {
            ApplovinAdsManager.Instance.ShowBannerAd();
        }
        else
        {
            ApplovinAdsManager.Instance.HideBannerAd();
        }
    }

    private void ShowStartInfo(bool state)
    {
        foreach (var info in startInfo)
        {
            info.SetActive(state);
        }
    }
}

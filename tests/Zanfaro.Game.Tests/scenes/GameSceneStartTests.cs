/*
 * Checks how the game scene comes up: which menus are built, which are open on a first or a repeat
 * start, and what appears when the data cannot be read. A first start leads through a sequence of
 * menus whose StartInfo controls act as "continue", and a stored preference marks it as done. The
 * tests follow that sequence both straight through and after leaving it by another button.
 * TopMenuAt complements the menu stack by asking which menu a click would really hit.
 */
using System.Text.Json;
using Zanfaro.Engine.Testing;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Loading;
using Zanfaro.Game.Scenes;
using Zanfaro.Game.Scenes.Screens;

namespace Zanfaro.Game.Tests.Scenes;

public sealed class GameSceneStartTests
{
    [Fact]
    public async Task The_scene_builds_every_menu_of_the_data_once_under_its_own_name_without_log_errors()
    {
        await using var server = await SceneServer.StartAsync();
        using var run = new SceneRun(server, firstStart: false);
        run.Host.Step(1);

        Assert.Empty(run.Problems);
        var data = GameData.Load(GameSceneBuilder.DefaultDataFolder);
        // Both lists are sorted, so build order does not matter, but duplicates are kept: a menu
        // built twice makes the arrays differ in length.
        var expected = data.Menus.Menus.Select(m => m.MenuName).Order().ToArray();
        Assert.Equal(expected, run.Menus.menusData.Select(m => m.menuName).Order().ToArray());
        foreach (var menu in run.Menus.menusData)
        {
            Assert.Equal(menu.menuName, menu.obj!.Name);
            Assert.False(menu.obj.IsDestroyed);
        }
        foreach (var name in MenuList.NamedMenus)
        {
            // The full path proves that the layer sits directly under the canvas, not merely that
            // an object of that name exists.
            Assert.Equal(GameSceneBuilder.CanvasName + "/" + name, run.Menus.FindMenu(name)!.obj!.Path);
        }
        // Inactive objects are counted too, so a second manager cannot hide on a closed menu.
        Assert.Single(run.World.FindObjectsOfType<UIManager>(includeInactive: true));
        Assert.Single(run.World.FindObjectsOfType<UserDataManager>(includeInactive: true));
        Assert.Single(run.World.FindObjectsOfType<Zanfaro.Game.Match.LevelManager>(includeInactive: true));
    }

    [Fact]
    public async Task A_repeat_start_opens_only_the_main_menu_with_the_banner_below_it()
    {
        await using var server = await SceneServer.StartAsync();
        using var run = new SceneRun(server, firstStart: false);
        run.Host.Step(1);

        Assert.Equal([MenuNames.MainMenu], run.MenuStack);
        Assert.False(run.Find(MenuNames.MainMenu + "/StartInfo").ActiveSelf);
        Assert.True(run.Host.Find("HouseAds/Banner").ActiveSelf);
        Assert.Equal("Guest7abcd", run.TextOf(MenuNames.MainMenu + "/TopBar/Profile/Name"));
        Assert.Equal("1500", run.TextOf(MenuNames.MainMenu + "/TopBar/Coins/Amount"));
        Assert.Equal("1.0.32 - Latest Release", run.TextOf(MenuNames.MainMenu + "/Version/Text"));
    }

    [Fact]
    public async Task A_first_start_stacks_four_menus_with_the_login_on_top_and_each_continue_uncovers_the_next()
    {
        await using var server = await SceneServer.StartAsync();
        using var run = new SceneRun(server, firstStart: true);
        // past the start-up's loading notice
        run.Host.Step(1.5f);

        // The stack is listed from bottom to top, so the last name is the menu the player sees
        // first. Closing it uncovers the one before it.
        Assert.Equal([MenuNames.SelectLanguage, MenuNames.GameStartSettings, MenuNames.MainMenu, MenuNames.LoginMenu], run.MenuStack);
        Assert.False(run.Host.Find("HouseAds/Banner").ActiveSelf);
        var centre = new System.Numerics.Vector2(360, 640);
        // The stack is only the manager's own record; the hit test confirms that the login really
        // lies above the other layers at this point.
        Assert.Equal(MenuNames.LoginMenu, TopMenuAt(run, centre));

        run.Click(MenuNames.LoginMenu + "/Card/Close");
        Assert.Equal([MenuNames.SelectLanguage, MenuNames.GameStartSettings, MenuNames.MainMenu], run.MenuStack);
        run.Click(MenuNames.MainMenu + "/StartInfo");
        Assert.Equal(MenuNames.GameStartSettings, TopMenuAt(run, centre));
        run.Click(MenuNames.GameStartSettings + "/StartInfo");
        Assert.Equal([MenuNames.SelectLanguage], run.MenuStack);
        // The preference must not be written before the last menu is passed, or a player who quits
        // halfway would not see the sequence again.
        Assert.False(run.Prefs.HasKey(PrefsKeys.StartMenu));

        run.Click(MenuNames.SelectLanguage + "/StartInfo");
        Assert.Equal([MenuNames.MainMenu], run.MenuStack);
        Assert.Equal(1, run.Prefs.GetInt(PrefsKeys.StartMenu));
        // the sequence is over in this session too: its controls are gone and the situation form can be reached
        Assert.All(run.Menus.startInfo, info => Assert.False(info.ActiveSelf, info.Path));
        run.Click(MenuNames.MainMenu + "/GameSettings");
        Assert.True(run.Find(MenuNames.GameStartSettings + "/WriteSituation").ActiveInHierarchy);
        Assert.False(run.Find(MenuNames.GameStartSettings + "/StartInfo").ActiveSelf);
        Assert.Empty(run.Problems);
    }

    /// <summary>
    /// Each case leaves the stack by the first click, and by the second if there is one, then
    /// continues from the menu reached. The order is main menu, match settings, language, and back
    /// to the main menu as the end. In the first case Settings and Back leave the main menu alone
    /// on the stack, and its continue must open the match settings.
    /// </summary>
    [Theory]
    [InlineData(MenuNames.MainMenu + "/TopBar/Settings", "SettingsMenu/Header/Back", MenuNames.MainMenu, MenuNames.GameStartSettings)]
    [InlineData(MenuNames.MainMenu + "/GameSettings", null, MenuNames.GameStartSettings, MenuNames.SelectLanguage)]
    [InlineData(MenuNames.MainMenu + "/TopBar/Settings", "SettingsMenu/List/language", MenuNames.SelectLanguage, MenuNames.MainMenu)]
    public async Task A_first_start_continue_after_leaving_the_stack_opens_the_next_menu_of_the_sequence(
        string leave, string? then, string continueOn, string expected)
    {
        await using var server = await SceneServer.StartAsync();
        using var run = new SceneRun(server, firstStart: true);
        run.Host.Step(1.5f);
        run.Click(MenuNames.LoginMenu + "/Card/Close");
        run.Click(leave);
        if (then is not null)
        {
            run.Click(then);
        }
        Assert.Equal([continueOn], run.MenuStack);

        run.Click(continueOn + "/StartInfo");

        Assert.Equal([expected], run.MenuStack);
        // Reaching the main menu by a continue ends the sequence: only then is the preference
        // stored and the control hidden. On the other menus the control must still be there to go
        // on with.
        Assert.Equal(expected == MenuNames.MainMenu, run.Prefs.HasKey(PrefsKeys.StartMenu));
        Assert.Equal(expected != MenuNames.MainMenu, run.Find(expected + "/StartInfo").ActiveSelf);
    }

    [Fact]
    public async Task Unreadable_data_shows_the_reason_on_a_plain_screen_and_logs_one_error()
    {
        await using var server = await SceneServer.StartAsync();
        // Works on a copy, so the damaged file does not touch the data the other tests load.
        var data = Directory.CreateTempSubdirectory("zanfaro-baddata-").FullName;
        try
        {
            foreach (var file in Directory.GetFiles(GameSceneBuilder.DefaultDataFolder))
            {
                File.Copy(file, Path.Combine(data, Path.GetFileName(file)));
            }
            // The JSON breaks off inside the array, so parsing fails while the file itself exists
            // and can be opened.
            File.WriteAllText(Path.Combine(data, DataFileNames.Memes), "{ \"path\": \"x\", \"memes\": [");
            // Scoped to the try block, so the scene is disposed before the finally block deletes
            // the folder it loaded from.
            using var run = new SceneRun(server, firstStart: false, dataFolder: data);
            run.Host.Step(0.5f);

            var screen = run.Host.Find(DataErrorScreen.RootName);
            Assert.Contains(DataFileNames.Memes, screen.Find("Card/Reason")!.GetComponent<Engine.UI.Text>()!.TextValue);
            Assert.Single(run.Problems);
            // No canvas means the game scene was not half built behind the error screen.
            Assert.Null(run.World.FindObject(GameSceneBuilder.CanvasName));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The menu whose layer the topmost raycast target at a canvas point belongs to.</summary>
    private static string? TopMenuAt(SceneRun run, System.Numerics.Vector2 point)
    {
        // Climbs from the hit object through its parents until one is a menu's layer. A hit on a
        // button's label thus yields the menu around it; a hit outside the menus, or none, gives
        // null.
        for (var o = Engine.Testing.HostActions.HitAt(run.Host, point); o is not null; o = o.Parent)
        {
            if (run.Menus.menusData.FirstOrDefault(m => m.obj == o) is { } menu)
            {
                return menu.menuName;
            }
        }
        return null;
    }
}

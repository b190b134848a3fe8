/*
 * Builds a menu canvas for front-end tests, with hidden menus, a start-info object and two notices
 * with their texts. The constructor only creates the objects. A test then calls AddUtils or
 * AddManager to attach the component it wants to examine, and that component works on these same
 * objects. The menu queries read the live state, so they show what the component did.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;

namespace Zanfaro.Game.Tests.Frontend;

/// <summary>A canvas with the named menus (all hidden), the notices and the start-info objects, as a scene would have them.</summary>
public sealed class MenuScene
{
    /// <summary>
    /// The menus are created in this order under the canvas, so it is also their first stacking
    /// order.
    /// </summary>
    public static readonly string[] Names =
        [MenuNames.MainMenu, MenuNames.InGameMenu, MenuNames.GameStartSettings, MenuNames.SelectLanguage, MenuNames.LoginMenu, "CollectionMenu", "SettingsMenu"];

    public MenuScene()
    {
        Canvas = new SceneObject("Canvas");
        Canvas.Transform.Stretch();
        // ToArray creates all the menu objects here, once. A lazy query would create new ones each
        // time it was read.
        Menus = Names.Select(n =>
        {
            var obj = new SceneObject(n, Canvas);
            obj.SetActive(false);
            return new MenuScriptData { obj = obj, menuName = n };
        }).ToArray();
        StartInfo = new SceneObject("StartInfo", Canvas);
        StartInfo.SetActive(false);
        var mini = new SceneObject("MiniNotification", Canvas);
        // The text sits on a child object, so hiding the notice also hides its text while the
        // component can still be read.
        MiniText = new SceneObject("Text", mini).AddComponent<Text>();
        mini.SetActive(false);
        var full = new SceneObject("FullScreenInfo", Canvas);
        FullText = new SceneObject("Text", full).AddComponent<Text>();
        full.SetActive(false);
        Mini = mini;
        Full = full;
    }

    public SceneObject Canvas { get; }

    public MenuScriptData[] Menus { get; }

    public SceneObject StartInfo { get; }

    public SceneObject Mini { get; }

    public Text MiniText { get; }

    public SceneObject Full { get; }

    public Text FullText { get; }

    /// <summary>
    /// Single throws when the name is missing or occurs twice, so a wrong name fails at the lookup.
    /// </summary>
    public MenuScriptData Menu(string name) => Menus.Single(m => m.menuName == name);

    /// <summary>
    /// Lists the shown menus in the order of Names, whatever their place on the canvas. Use Stack
    /// when it matters which one is on top.
    /// </summary>
    public string[] OpenMenus => Menus.Where(m => m.IsShown).Select(m => m.menuName).ToArray();

    /// <summary>Open menus from bottom to top.</summary>
    public string[] Stack => Menus.Where(m => m.IsShown).OrderBy(m => m.obj!.SiblingIndex).Select(m => m.menuName).ToArray();

    public MainUiUtils AddUtils() => new SceneObject("MainUiUtils").AddComponent(new MainUiUtils
    {
        miniNotification = Mini,
        miniNotificationText = MiniText,
        fullScreenInfo = Full,
        fullScreenText = FullText,
    });

    /// <summary>
    /// The optional action changes the manager before it is attached to its object, so its settings
    /// are in place when the component starts. Without an action the manager gets only the menus
    /// and the start info.
    /// </summary>
    public UIManager AddManager(Action<UIManager>? configure = null)
    {
        var manager = new UIManager { menusData = Menus, startInfo = [StartInfo] };
        configure?.Invoke(manager);
        return new SceneObject("UIManager").AddComponent(manager);
    }
}

/*
 * Builds the parts that lie around the social scene's pages: the loading cover, the popup, the
 * connection notice and the tab bar. Each method adds its own layer to the canvas and returns the
 * objects its caller needs to drive it. Loading, popup and tab bar carry a controller that
 * receives their graphics, while the connection notice is only a layer with two buttons. The tab
 * bar ties its tabs, icons, plates and badges together by position in Tabs.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Scenes.Kit;

namespace SocialApp;

/// <summary>The scene's overlays: loading, the popup, the connection notice, and the tab bar.</summary>
public static class ShellScreens
{
    /// <summary>
    /// The position here is the tab's index in the arrays of TabBar and in the calls to Badge,
    /// which name 2, 3 and 4. Reordering moves the badges to other tabs, and a new entry also needs
    /// the divisor 6 changed in TabBar and Badge.
    /// </summary>
    public static readonly (string Glyph, string TextId)[] Tabs =
    [
        ("☺", "socialTabProfile"),
        ("✦", "socialTabWorld"),
        ("★", "socialTabFriendsNews"),
        ("♥", "socialTabFriends"),
        ("✉", "socialTabMessages"),
        ("⚙", "socialTabSettings"),
    ];

    public static SceneObject Loading(SceneObject canvas)
    {
        var layer = SocialKit.Layer(canvas, "Loading", opaque: false);
        // The dimmed cover takes pointer hits itself, so they do not pass to the page behind it
        // while loading shows.
        Ui.Paint(layer, Theme.Dim).RaycastTarget = true;
        var ring = Ui.Centered("Spinner", layer, new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(140, 140));
        var spinner = ring.AddComponent(new Image { Color = Theme.Gold, Picture = SocialPictures.SpinnerRing() });
        var label = Ui.Label(Ui.Centered("Label", layer, new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(600, 60)), "", Theme.BodySize + 4, SKColors.White, TextAlignment.MiddleCenter, bold: true);
        Ui.Localize(label, "socialConnecting");
        // The controller gets the ring's image as its rotation target; the label stays outside it
        // and does not turn.
        layer.AddComponent(new LoadingController { RotatorTarget = spinner });
        return layer;
    }

    public static (SceneObject Layer, PopupController Popup) Popup(SceneObject canvas)
    {
        var layer = SocialKit.Layer(canvas, "Popup", opaque: false);
        var card = Panels.Modal(layer, new Vector2(600, 520));
        var title = Panels.Ribbon(card, "", ButtonStyle.Violet);
        var message = Ui.Label(Ui.TopCentered("Message", card, 90, 520, 260), "", Theme.BodySize + 4, Theme.Ink, TextAlignment.MiddleCenter, bold: true);
        message.Wrap = true;
        // Title and message are created empty and without a text id, because their content differs
        // per popup and goes through these two labels of the controller.
        var popup = layer.AddComponent(new PopupController { TitleLabel = title, MessageLabel = message });
        var ok = SocialKit.Action(card, "Close", 380, "socialPopupOk", ButtonStyle.Pink, 360);
        ok.OnClick.AddListener(popup.CloseWindow);
        return (layer, popup);
    }

    /// <summary>
    /// Neither button has a listener yet; the caller decides what retrying and leaving do.
    /// </summary>
    public static (SceneObject Layer, Button Retry, Button Leave) ConnectionProblem(SceneObject canvas)
    {
        var layer = SocialKit.Layer(canvas, "ConnectionProblem");
        var card = Panels.Modal(layer, new Vector2(620, 640));
        Ui.Localize(Panels.Ribbon(card, "", ButtonStyle.Violet, 460), "socialUnreachableTitle");
        Ui.LabelChild(Ui.TopCentered("Art", card, 80, 160, 140), "Icon", "📡", 100, SKColors.White);
        var text = Ui.Label(Ui.TopCentered("Message", card, 230, 540, 150), "", Theme.BodySize + 2, Theme.Ink, TextAlignment.MiddleCenter, bold: true);
        text.Wrap = true;
        Ui.Localize(text, "socialUnreachableText");
        var retry = SocialKit.Action(card, "Retry", 400, "socialRetry", ButtonStyle.Green, 460);
        var leave = SocialKit.Action(card, "BackToGame", 520, "socialBackToGame", ButtonStyle.Light, 460, 96);
        return (layer, retry, leave);
    }

    /// <summary>The tab bar: six tabs with a glyph and a name, and badges on the friends' news, friends and chats tabs.</summary>
    public static (SceneObject Bar, NavigationController Navigation, Button[] Buttons) TabBar(SceneObject canvas)
    {
        var bar = SocialKit.Layer(canvas, "NavigationPanel", opaque: false);
        bar.Transform.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(Theme.CanvasWidth, SocialKit.TabBarHeight));
        // These three lines replace the fixed width set by Place: the anchors now span the parent
        // from 0 to 1, so the width in SizeDelta becomes 0 and the bar follows the parent's width.
        bar.Transform.AnchorMin = new Vector2(0, 1);
        bar.Transform.AnchorMax = new Vector2(1, 1);
        bar.Transform.SizeDelta = new Vector2(0, SocialKit.TabBarHeight);
        var plate = Ui.Paint(bar, new SKColor(0x14, 0x04, 0x34, 0xF4));
        plate.RaycastTarget = true;
        var icons = new Graphic[Tabs.Length];
        var backgrounds = new Image[Tabs.Length];
        var buttons = new Button[Tabs.Length];
        const float width = Theme.CanvasWidth / 6;
        for (var i = 0; i < Tabs.Length; i++)
        {
            // An inset of 6 on both sides leaves 12 between neighbouring plates and 6 at the ends
            // of the bar.
            var tab = Ui.At("Tab" + i, bar, i * width + 6, 12, width - 12, SocialKit.TabBarHeight - 24);
            // Starts transparent, but must exist as an image because the navigation controller
            // colours the plate of the chosen tab.
            backgrounds[i] = Ui.Paint(tab, SKColors.Transparent, 24);
            buttons[i] = tab.AddComponent(new Button { TargetGraphic = backgrounds[i] });
            var glyph = Ui.Label(Ui.TopCentered("Icon", tab, 6, width - 12, 54), Tabs[i].Glyph, 42, SKColors.White, TextAlignment.MiddleCenter, bold: true);
            // Glyph and name ignore pointer hits, which leaves them to the button's plate.
            glyph.RaycastTarget = false;
            icons[i] = glyph;
            var name = Ui.Label(Ui.TopCentered("Name", tab, 62, width - 16, 32), "", Theme.SmallSize - 2, SKColors.White, TextAlignment.MiddleCenter, bold: true);
            name.RaycastTarget = false;
            Buttons.Shrinking(name, Theme.SmallSize - 2);
            Ui.Localize(name, Tabs[i].TextId);
            // The controller is given only the glyphs in Icons, so the name copies its glyph's
            // colour in LateUpdate.
            tab.AddComponent(new ColorMirror { source = glyph, target = name });
        }
        // Icons and Backgounds run in the order of Tabs, as do the returned buttons, whose
        // listeners are left to the caller.
        var navigation = bar.AddComponent(new NavigationController
        {
            Icons = icons,
            Backgounds = backgrounds,
            // resting plates and the chosen glyph share the ink colour; the chosen plate is gold
            ActiveColor = Theme.Ink,
            DefaultColor = SKColors.White.WithAlpha(0xC8),
            ActiveBackColor = Theme.Gold,
        });
        (navigation.FriendFeedsCountObject, navigation.FriendFeedCountLabel) = Badge(bar, 2);
        (navigation.FriendCountObject, navigation.FriendCountLabel) = Badge(bar, 3);
        (navigation.UnreadCountObject, navigation.UnreadCountLabel) = Badge(bar, 4);
        return (bar, navigation, buttons);
    }

    /// <summary>
    /// Places a badge at the right end of a tab: it starts 58 before the tab's right edge and is 46
    /// wide, so it ends 12 before that edge, or 6 inside the plate.
    /// </summary>
    private static (SceneObject Badge, Text Label) Badge(SceneObject bar, int tab)
    {
        var badge = Ui.At("Badge" + tab, bar, (tab + 1) * (Theme.CanvasWidth / 6) - 58, 6, 46, 40);
        Ui.Paint(badge, Theme.Pink, 20).RaycastTarget = false;
        var label = Ui.LabelChild(badge, "Count", "0", Theme.SmallSize, SKColors.White, TextAlignment.MiddleCenter, bold: true);
        Buttons.Shrinking(label, Theme.SmallSize);
        // Hidden from the start, so the placeholder "0" is not shown; the navigation controller
        // receives both object and label to change that.
        badge.SetActive(false);
        return (badge, label);
    }
}

/*
 * Builds the six tab screens as hidden full-screen layers, each with a localized title. The
 * profile tab gets a card driven by an OwnProfileView, the news, friends and message tabs get an
 * empty-state card, and settings gets two buttons. Build returns the layers with the settings
 * controller and the leave button, which the scene builder connects to the view and the
 * AppManager.
 */
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Scenes.Kit;

namespace SocialApp;

/// <summary>The six screens under the tab bar.</summary>
public static class TabScreens
{
    /// <summary>
    /// Leave is handed out without a listener, since its action needs the AppManager, which is
    /// created only after these screens.
    /// </summary>
    public sealed record Built(
        SceneObject Profile,
        SceneObject WorldNews,
        SceneObject FriendsNews,
        SceneObject Friends,
        SceneObject Messages,
        SceneObject Settings,
        SettingsController SettingsController,
        Button Leave);

    public static Built Build(SceneObject canvas)
    {
        var profile = Tab(canvas, "UserProfile", "socialProfileTitle");
        ProfileCard(profile);
        var world = Tab(canvas, "WorldNews", "socialWorldTitle");
        SocialKit.EmptyState(world, "🌍", "socialNoPosts");
        var friendsNews = Tab(canvas, "FriendsNews", "socialFriendsNewsTitle");
        SocialKit.EmptyState(friendsNews, "📰", "socialNoFriendsNews");
        var friends = Tab(canvas, "FriendList", "socialFriendsTitle");
        SocialKit.EmptyState(friends, "🤝", "socialNoFriends");
        var messages = Tab(canvas, "MessegesList", "socialMessagesTitle");
        SocialKit.EmptyState(messages, "💌", "socialNoChats");
        var settings = Tab(canvas, "Settings", "socialSettingsTitle");
        var controller = settings.AddComponent<SettingsController>();
        var card = Ui.TopCentered("Card", settings, 200, 620, 300);
        Panels.Card(card);
        // Log out can be wired at once because its controller sits on this same layer. The button
        // spans 50 to 154 at the default height of 104, so the next one at 170 leaves a gap of 16
        // and ends at 266 inside the 300 high card.
        SocialKit.Action(card, "LogOut", 50, "socialLogOut", ButtonStyle.Red).OnClick.AddListener(controller.Logout);
        var leave = SocialKit.Action(card, "BackToGame", 170, "socialBackToGame", ButtonStyle.Violet, 540, 96);
        return new Built(profile, world, friendsNews, friends, messages, settings, controller, leave);
    }

    private static SceneObject Tab(SceneObject canvas, string name, string titleId)
    {
        // The layer comes back inactive and with its opaque backdrop, so a tab stays unseen until
        // something activates it.
        var layer = SocialKit.Layer(canvas, name);
        SocialKit.Title(layer, titleId);
        return layer;
    }

    /// <summary>The own name and address, filled when the tab opens.</summary>
    private static void ProfileCard(SceneObject layer)
    {
        // Starts below the title, which spans 36 to 116. Inside, avatar, name and email end at
        // 220, 310 and 370 of 420.
        var card = Ui.TopCentered("Card", layer, 150, 620, 420);
        Panels.Card(card);
        var avatar = Ui.TopCentered("Avatar", card, 40, 180, 180);
        Ui.Gradient(avatar, new SKColor(0x9B, 0x6B, 0xFF), Theme.Pink, GradientDirection.Diagonal, 90).Shadow = Ui.SoftShadow(8, 20);
        var initials = Ui.LabelChild(avatar, "Initials", "", 76, SKColors.White, TextAlignment.MiddleCenter, bold: true);
        var name = Ui.Label(Ui.TopCentered("Name", card, 240, 560, 70), "", Theme.HeadingSize, Theme.Ink, TextAlignment.MiddleCenter, bold: true);
        Buttons.Shrinking(name, Theme.HeadingSize);
        var email = Ui.Label(Ui.TopCentered("Email", card, 320, 560, 50), "", Theme.BodySize, Theme.MutedInk, TextAlignment.MiddleCenter, bold: true);
        Buttons.Shrinking(email, Theme.BodySize);
        // Sits on the layer, the object that is switched on and off, and holds the three labels,
        // which are created empty.
        layer.AddComponent(new OwnProfileView { NameLabel = name, EmailLabel = email, InitialsLabel = initials });
    }
}

/*
 * Joins the online services to the game scene in one pass of Build. The screens come first,
 * because the managers made next take their scene objects, fields and buttons as references. The
 * button actions come last, because they are bound to the manager and provider components. The
 * screens keep no link to the managers beyond these listeners, and the returned ServicesViews
 * carries the views and the startup component to the caller.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Scenes;
using Zanfaro.Game.Scenes.Kit;
using Zanfaro.Game.Scenes.Screens;
using Zanfaro.Game.Services.CloudRecord;
using Zanfaro.Game.Services.Messaging;
using Zanfaro.Game.Services.Providers;
using Zanfaro.Game.Services.Situations;
using Zanfaro.Game.Services.Startup;

namespace Zanfaro.Game.Services.Views;

/// <summary>What the online services add to the game scene: their screens, their managers and the controls' actions.</summary>
public sealed record ServicesViews(SignInControlsView SignIn, LeaderboardView Leaderboard, AddSituationView AddSituation, Button WriteSituation, FirebaseDependencyCheck Startup);

public static class ServicesScene
{
    public const string StartupObjectName = "FirebaseDependencyCheck";

    /// <summary>
    /// Builds the board and the submission form under the sign-in menu (so the notices stay on top), fills the
    /// sign-in menu and adds the managers under <paramref name="managers"/>.
    /// </summary>
    public static ServicesViews Build(SceneContext ctx, SceneViews views, SceneObject managers)
    {
        var login = views.Login;
        var leaderboard = LeaderboardScreen.Build(ctx);
        var addSituation = AddSituationScreen.Build(ctx);
        // The index is read before either move. With the sign-in menu at 5, the board goes to 5
        // and pushes the menu to 6, then the form goes to 6 and pushes it to 7. The final order is
        // board, form, sign-in menu.
        var below = login.Layer.SiblingIndex;
        leaderboard.Layer.SetSiblingIndex(below);
        addSituation.Layer.SetSiblingIndex(below + 1);
        var signIn = SignInControls.Build(login);
        var write = WriteSituationButton(views.Category);

        var records = new SceneObject(nameof(FirebaseManager), managers).AddComponent(new FirebaseManager
        {
            scoreboardMenu = leaderboard.Layer,
            usersCountText = leaderboard.UsersCount,
            scoreElement = leaderboard.RowTemplate,
            scoreboardContent = leaderboard.Content,
            nextBtn = leaderboard.Next.SceneObject,
            prevBtn = leaderboard.Prev.SceneObject,
            boardStatus = leaderboard.Status,
        });
        var situations = new SceneObject(nameof(AddSituationManager), managers).AddComponent(new AddSituationManager
        {
            addSituationMenu = addSituation.Layer,
            emailField = addSituation.Email,
            situationField = addSituation.Situation,
            sendButton = addSituation.Send,
            formStatus = addSituation.Status,
        });

        // The providers, messaging and the startup check share this one object. Facebook and
        // Google also share a single BrowserWait, so both use the same hint and cancel button.
        var startupObject = new SceneObject(StartupObjectName, managers);
        var apple = startupObject.AddComponent(new SignInWithApple { loginButton = signIn.Apple });
        var facebook = startupObject.AddComponent(new SignInWithFacebook { browserWait = signIn.BrowserWait });
        var google = startupObject.AddComponent(new SignInWithGoogle { browserWait = signIn.BrowserWait });
        startupObject.AddComponent(new FirebaseCloudMess());
        var startup = startupObject.AddComponent(new FirebaseDependencyCheck
        {
            addSituation = situations,
            menuStates = signIn.States,
            defaultSprite = ctx.Pictures.Guest,
        });

        // These actions are bound to the component instances created above, so each component must
        // exist before its line here.
        On(signIn.Guest, startup.SignInAnonymously);
        On(signIn.LogOut, startup.Logout_Click);
        On(signIn.Google, google.SignInWithGoogleStart);
        On(signIn.Facebook, facebook.FacebookSignIn_Click);
        On(signIn.Apple, apple.SignInWithAppleButtonPressed);
        // UIManager.Instance is looked up at the click, not while the scene is built. The second
        // argument is true, whereas MenuLayer.Show passes false to open a screen over the open
        // menus.
        On(leaderboard.Back, () => UIManager.Instance.OpenMenuByName(MenuNames.MainMenu, true));
        On(leaderboard.Prev, records.Prev);
        On(leaderboard.Next, records.Next);
        On(addSituation.Send, situations.SendSituation);
        On(write, situations.OpenMenu);
        On(addSituation.Back, () => UIManager.Instance.OpenMenuByName(MenuNames.MainMenu, true));
        return new ServicesViews(signIn, leaderboard, addSituation, write, startup);
    }

    /// <summary>The way to the submission form, below the situation categories and the play button.</summary>
    private static Button WriteSituationButton(CategoryMenuView category)
    {
        // HiddenWhileShown goes on the category layer, not on this button. The component switches
        // the button off, and from the layer it can still switch it on again once the continue
        // button is gone.
        var obj = Ui.TopCentered("WriteSituation", category.Layer, 1004, 520, 104);
        var button = Buttons.Candy(obj, "writeOwnSituation", "✍️", ButtonStyle.Teal, 32);
        // the first-start continue button stands in the same place while it is shown
        category.Layer.AddComponent(new HiddenWhileShown { target = obj, other = category.StartInfoContinue.SceneObject });
        return button;
    }

    private static void On(Button button, Action action) => button.OnClick.AddListener(action);
}

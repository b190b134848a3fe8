/*
 * Keeps a line of text in step with the auth service and decides on entry separately. Follow only
 * updates that line, from the current user at start and from each later state event, while Enter
 * asks the service afresh at the click, so it does not depend on the text shown.
 */
using Zanfaro.Cloud.Auth;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Common;

namespace Zanfaro.Game.Demos.Auth;

/// <summary>A gate: it opens the members' page only for a signed-in player who has a name, and says what is missing otherwise.</summary>
public sealed class AuthStatus : Component
{
    public SceneObject? errorObject;
    public Text? errorText;
    public Text? stateText;

    private CloudAuth? auth;
    /// <summary>
    /// Held so that OnDestroy can remove the same delegate.
    /// </summary>
    private EventHandler<CloudUser?>? handler;

    protected override void Start()
    {
        auth = DemoSession.For(World)?.Cloud.Auth;
        errorObject?.SetActive(false);
        if (auth is null)
        {
            return;
        }
        var queue = World.MainThread;
        handler = (_, user) => queue.Post(() => Follow(user));
        auth.StateChanged += handler;
        // Shows the present state at once, without waiting for a change.
        Follow(auth.CurrentUser);
    }

    protected override void OnDestroy()
    {
        if (auth is not null && handler is not null)
        {
            auth.StateChanged -= handler;
        }
    }

    public void Enter()
    {
        var user = auth?.CurrentUser;
        // An empty name counts as missing, just like null.
        if (user is not null && !string.IsNullOrEmpty(user.DisplayName))
        {
            SceneController.GotoScene(DemoScenes.MembersArea);
            return;
        }
        if (errorText is not null)
        {
            errorText.TextValue = user is null
                ? "USER NOT SIGNED IN! \nGo to Authentication and Signup / Login"
                : "Name or Photo not found! \nGo to Authentication and Update Name and PhotoUrl.";
        }
        errorObject?.SetActive(true);
    }

    private void Follow(CloudUser? user)
    {
        // A call posted before the component was destroyed can still run afterwards.
        if (IsDestroyed)
        {
            return;
        }
        NLog.Log(user is null ? "Signed out " : "Signed in " + user.UserId);
        if (stateText is not null)
        {
            // An empty name is passed over as well; the user id is the last resort.
            stateText.TextValue = user is null ? "Nobody is signed in." : "Signed in as " + (user.DisplayName is { Length: > 0 } name ? name : user.Email ?? user.PhoneNumber ?? user.UserId);
        }
    }
}

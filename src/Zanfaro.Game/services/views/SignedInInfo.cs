/*
 * Mirrors the log-out button in LateUpdate: the details block is active just while that button is,
 * and a missing button counts as hidden. While shown, name and sign-in kind are written anew each
 * frame, so a changed name or language appears without an event.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Scenes.Kit;
using Zanfaro.Game.Services.Startup;

namespace Zanfaro.Game.Services.Views;

/// <summary>While the log-out button is shown, says who is signed in and how.</summary>
public sealed class SignedInInfo : Component
{
    public Button? logOut;
    public SceneObject? content;
    public Text? nameText;
    public Text? kindText;

    protected override void LateUpdate()
    {
        var shown = logOut is { SceneObject.ActiveSelf: true };
        if (content is not null && content.ActiveSelf != shown)
        {
            content.SetActive(shown);
        }
        if (!shown)
        {
            return;
        }
        if (nameText is not null && UserDataManager.HasInstance)
        {
            nameText.TextValue = UserDataManager.Instance.userData.userName;
        }
        if (kindText is not null)
        {
            // The stored login kind decides first. The Apple id is looked at only when that kind
            // is none of the three listed, so a leftover id cannot override a Google login.
            kindText.TextValue = Ui.Tr(GamePrefs.GetInt(Utils.LOGGED) switch
            {
                Utils.Google => "signedInWithGoogle",
                Utils.Facebook => "signedInWithFacebook",
                Utils.Anonymous => "signedInAsGuest",
                _ => GamePrefs.Has(Utils.AppleUserIdKey) ? "signedInWithApple" : "signedIn",
            });
        }
    }
}

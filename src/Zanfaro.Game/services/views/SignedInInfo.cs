using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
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
            kindText.TextValue = GamePrefs.GetInt(Utils.LOGGED) switch
            {
                Utils.Google => "Signed in with Google",
                Utils.Facebook => "Signed in with Facebook",
                Utils.Anonymous => "Signed in as a guest",
                _ => GamePrefs.Has(Utils.AppleUserIdKey) ? "Signed in with Apple" : "Signed in",
            };
        }
    }
}

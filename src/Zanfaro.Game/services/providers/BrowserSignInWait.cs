using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Services.Providers;

/// <summary>
/// What the sign-in menu shows while a provider's page is open in the browser: a hint to finish there and a
/// button that stops the wait (the sign-in then counts as cancelled). It takes the place of the guest button.
/// </summary>
public sealed class BrowserSignInWait : Component
{
    public SceneObject? content;
    public Text? hintText;
    public Button? cancelButton;

    /// <summary>Hidden while the hint is shown.</summary>
    public SceneObject? replaced;

    private Action? cancel;

    public bool IsShown => content?.ActiveSelf == true;

    public void Show(Action stop)
    {
        cancel = stop;
        content?.SetActive(true);
        replaced?.SetActive(false);
    }

    public void Hide()
    {
        cancel = null;
        content?.SetActive(false);
        replaced?.SetActive(true);
    }

    /// <summary>The cancel button's action.</summary>
    public void Cancel() => cancel?.Invoke();
}

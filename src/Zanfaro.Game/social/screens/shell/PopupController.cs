using Zanfaro.Engine.Core;
using Zanfaro.Engine.Input;
using Zanfaro.Engine.UI;

namespace SocialApp;

/// <summary>The popup: a title, a text and one button that runs the kept callback and closes it.</summary>
public sealed class PopupController : Component
{
    public Text? TitleLabel;
    public Text? MessageLabel;
    public Action? Callback;

    public void ShowMessage(PopupMessage msg)
    {
        if (TitleLabel is not null)
        {
            TitleLabel.TextValue = msg.Title ?? "";
        }
        if (MessageLabel is not null)
        {
            MessageLabel.TextValue = msg.Message ?? "";
        }
        Callback = msg.Callback;
    }

    /// <summary>Escape closes the popup as its button does.</summary>
    protected override void Update()
    {
        if (World.GetSystem<InputSystem>()?.WasKeyPressedThisFrame(Key.Escape) == true)
        {
            CloseWindow();
        }
    }

    public void CloseWindow()
    {
        var callback = Callback;
        Callback = null;
        callback?.Invoke();
        SceneObject.SetActive(false);
    }
}

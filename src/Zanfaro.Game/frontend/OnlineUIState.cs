/*
 * Switches a set of buttons on or off from the stored connection flag at start, and again whenever
 * ServerConnectedState is called.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Frontend;

/// <summary>The controls of the online mode; usable only once the player has connected.</summary>
public sealed class OnlineUIState : Component
{
    public Button[] onlineButtons = [];

    protected override void Start()
    {
        if (!GamePrefs.Has(PrefsKeys.MirrorConnected))
        {
            OnlineButtonsState(false);
            return;
        }
        // Only 1 and 0 are acted on; another stored value, such as 2, matches no case and leaves
        // the buttons as they were.
        switch (GamePrefs.GetInt(PrefsKeys.MirrorConnected, -1))
        {
            case 1:
                OnlineButtonsState(true);
                break;
            case 0:
                OnlineButtonsState(false);
                break;
        }
    }

    public void ServerConnectedState(bool state) => OnlineButtonsState(state);

    public void OnlineButtonsState(bool state)
    {
        foreach (var button in onlineButtons)
        {
            button.Interactable = state;
        }
    }
}

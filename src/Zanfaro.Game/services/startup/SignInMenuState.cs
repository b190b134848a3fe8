/*
 * Maps each sign-in state to what the player can press and see. SignedInState picks one row of
 * settings per state, Apply carries it out on the buttons and the panel, and Current then records
 * the state. FirebaseDependencyCheck reads Current to decide whether a provider's "nobody signed
 * in" answer may reopen the buttons.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Common;

namespace Zanfaro.Game.Services.Startup;

/// <summary>The sign-in panel: which buttons may be pressed and what is shown in each sign-in state.</summary>
public sealed class SignInMenuState : Component
{
    public Button? backBtn;
    public Button? appleSignIn;
    public Button? googleignIn;
    public Button? facebookSignIn;
    public Button? guestSignIn;
    public Button? logOut;

    /// <summary>The state set last; null before the first call.</summary>
    public SignMenuState? Current { get; private set; }

    public void SignedInState(SignMenuState state)
    {
        switch (state)
        {
            case SignMenuState.Signing:
                Apply(providers: false, apple: false, panel: true, logOutShown: false, backShown: false);
                NLog.Log("Signing..");
                break;
            case SignMenuState.Error:
                Apply(providers: true, apple: null, panel: true, logOutShown: false, backShown: true);
                NLog.Log("Other ERROR!");
                break;
            case SignMenuState.Success:
                Apply(providers: false, apple: false, panel: false, logOutShown: true, backShown: true);
                NLog.Log("Success!");
                break;
            case SignMenuState.LogOut:
                Apply(providers: true, apple: null, panel: true, logOutShown: false, backShown: true);
                NLog.Log("Success!");
                break;
            default:
                // An undefined value changes nothing, and Current keeps the last valid state.
                return;
        }
        Current = state;
    }

    /// <summary>
    /// A null apple leaves the Apple button as it was, whereas true or false sets it. The other
    /// three sign-in buttons always change together.
    /// </summary>
    private void Apply(bool providers, bool? apple, bool panel, bool logOutShown, bool backShown)
    {
        SetPressable(googleignIn, providers);
        SetPressable(facebookSignIn, providers);
        SetPressable(guestSignIn, providers);
        if (apple is { } applePressable)
        {
            SetPressable(appleSignIn, applePressable);
        }
        // The panel is the object this component sits on, so Success deactivates it; SignedInState
        // is a plain method call and can still bring it back.
        SceneObject.SetActive(panel);
        logOut?.SceneObject.SetActive(logOutShown);
        backBtn?.SceneObject.SetActive(backShown);
    }

    /// <summary>
    /// Buttons are optional, and an unassigned one is skipped.
    /// </summary>
    private static void SetPressable(Button? button, bool pressable)
    {
        if (button is not null)
        {
            button.Interactable = pressable;
        }
    }
}

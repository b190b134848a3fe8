/*
 * Checks how the sign-in menu reacts to each sign-in state: which buttons can be pressed, which
 * objects are shown and what is logged. Each case builds a small menu by hand under a headless
 * host, applies a state through SignedInState and reads the widgets back. A further test makes
 * sure that an undefined state leaves the previous one in force.
 */
using System.Numerics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Services.Startup;

namespace Zanfaro.Game.Tests.Services.Startup;

public sealed class SignInMenuStateTests
{
    private static Button NewButton(SceneObject parent, string name) =>
        WidgetFactory.Default.CreateButton(parent, name, name, new Vector2(100, 40));

    public static TheoryData<SignMenuState, bool, bool, bool, bool, bool, string> States => new()
    {
        // state, providers pressable, apple pressable (it starts pressable), panel shown, log-out shown, back shown, log line
        { SignMenuState.Signing, false, false, true, false, false, "Signing.." },
        { SignMenuState.Error, true, true, true, false, true, "Other ERROR!" },
        { SignMenuState.Success, false, false, false, true, true, "Success!" },
        { SignMenuState.LogOut, true, true, true, false, true, "Success!" },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Each_state_sets_the_buttons_the_panel_and_the_log(SignMenuState state, bool providers, bool apple, bool panel, bool logOut, bool back, string line)
    {
        using var host = new HeadlessHost();
        var menu = new SceneObject("Menu");
        // The log-out and back buttons hang under the menu, beside the panel and not in it, so
        // hiding the panel on Success does not take them off the screen.
        var panelObject = new SceneObject("Panel", menu);
        var states = panelObject.AddComponent(new SignInMenuState
        {
            googleignIn = NewButton(panelObject, "Google"),
            facebookSignIn = NewButton(panelObject, "Facebook"),
            guestSignIn = NewButton(panelObject, "Guest"),
            appleSignIn = NewButton(panelObject, "Apple"),
            logOut = NewButton(menu, "LogOut"),
            backBtn = NewButton(menu, "Back"),
        });
        // Google and Facebook start with the opposite of the expected value, so a state that fails
        // to set them is caught. The guest and Apple buttons keep the value they were created
        // with.
        states.googleignIn!.Interactable = !providers;
        states.facebookSignIn!.Interactable = !providers;

        states.SignedInState(state);

        Assert.Equal(state, states.Current);
        Assert.Equal([providers, providers, providers], new[] { states.googleignIn!.Interactable, states.facebookSignIn!.Interactable, states.guestSignIn!.Interactable });
        Assert.Equal(apple, states.appleSignIn!.Interactable);
        Assert.Equal((panel, logOut, back), (panelObject.ActiveSelf, states.logOut!.SceneObject.ActiveSelf, states.backBtn!.SceneObject.ActiveSelf));
        // Takes the newest log entry, so the state's line must be the last thing logged.
        Assert.Equal(line, host.Log.Recent[^1].Message);
    }

    [Fact]
    public void An_unknown_state_changes_nothing()
    {
        using var host = new HeadlessHost();
        var panelObject = new SceneObject("Panel");
        // The other button fields stay null, so this also shows that a state can be applied to a
        // menu with missing buttons.
        var states = panelObject.AddComponent(new SignInMenuState { logOut = NewButton(panelObject, "LogOut") });
        states.SignedInState(SignMenuState.Success);
        // Success has hidden the panel before this call. If the unknown value were handled like
        // Signing, Error or LogOut, the panel would be shown again and the last check would fail.
        states.SignedInState((SignMenuState)7);
        Assert.Equal(SignMenuState.Success, states.Current);
        Assert.False(panelObject.ActiveSelf);
    }
}

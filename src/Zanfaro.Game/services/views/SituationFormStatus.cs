using System.Globalization;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Localization;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Services.Views;

/// <summary>
/// The submission form's status line: why the form is locked, or what sending costs against the diamonds the player
/// has right now. Follows the interface language and the player's diamonds as they change.
/// </summary>
public sealed class SituationFormStatus : Component
{
    public static readonly SKColor CalmColor = Theme.MutedInk;
    public static readonly SKColor RefusalColor = new(0xD9, 0x1A, 0x4C);

    public Text? text;

    /// <summary>Least diamonds a player needs to send, and what sending takes.</summary>
    public int minDiamonds = 10;
    public int price = 5;

    private int shownDiamonds = int.MinValue;

    public SituationFormState State { get; private set; } = SituationFormState.Checking;

    /// <summary>True when the line tells the player why the form cannot be used now.</summary>
    public bool IsRefusal => State is SituationFormState.SignInNeeded or SituationFormState.CheckFailed or SituationFormState.Waiting or SituationFormState.SendFailed
        || (State == SituationFormState.Ready && Diamonds < minDiamonds);

    private static int Diamonds => UserDataManager.Instance.userData.diamonds;

    public void Show(SituationFormState state)
    {
        State = state;
        Refresh();
    }

    /// <summary>The line for a state, in the current interface language.</summary>
    public string TextFor(SituationFormState state, int diamonds)
    {
        var id = state switch
        {
            SituationFormState.Checking => "situationFormChecking",
            SituationFormState.SignInNeeded => "situationFormSignIn",
            SituationFormState.CheckFailed => "situationFormCheckFailed",
            SituationFormState.Waiting => "situationFormWaiting",
            SituationFormState.Sending => "situationFormSending",
            SituationFormState.SendFailed => "situationFormSendFailed",
            _ => diamonds < minDiamonds ? "situationFormTooFewDiamonds" : "situationFormPrice",
        };
        return id == "situationFormTooFewDiamonds"
            ? LocalizationManager.Instance.Format(id, minDiamonds, diamonds)
            : LocalizationManager.Instance.Format(id, price, diamonds);
    }

    protected override void LateUpdate()
    {
        if (State == SituationFormState.Ready && Diamonds != shownDiamonds)
        {
            Refresh();
        }
    }

    /// <summary>Writes the line anew (its builder runs this whenever the interface language changes or the line is shown).</summary>
    public void Refresh()
    {
        if (text is null)
        {
            return;
        }
        shownDiamonds = Diamonds;
        text.TextValue = TextFor(State, shownDiamonds);
        text.Color = IsRefusal ? RefusalColor : CalmColor;
    }
}

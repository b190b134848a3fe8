namespace Zanfaro.Game.Services.Views;

/// <summary>Where the submission form stands, as its status line tells the player.</summary>
public enum SituationFormState
{
    /// <summary>The player's latest submission is being looked up; the form is locked meanwhile.</summary>
    Checking,

    /// <summary>Nobody is signed in: the form stays locked.</summary>
    SignInNeeded,

    /// <summary>The latest submission could not be read (or has a state the game does not know): locked.</summary>
    CheckFailed,

    /// <summary>The latest submission waits for moderation: locked.</summary>
    Waiting,

    /// <summary>Usable: the line shows the price and the player's diamonds.</summary>
    Ready,

    Sending,

    /// <summary>The submission could not be stored: the form stays locked.</summary>
    SendFailed,
}

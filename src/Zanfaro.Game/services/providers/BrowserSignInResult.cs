namespace Zanfaro.Game.Services.Providers;

public enum BrowserSignInOutcome
{
    SignedIn,

    /// <summary>The player declined at the provider, closed the page without an answer (time-out), or the app stopped the wait.</summary>
    Cancelled,

    Failed,
}

/// <summary>
/// How a browser sign-in at a provider ended. Signed in: the provider's tokens and the nonce sent with the request;
/// otherwise a short reason for the log (never a token).
/// </summary>
public sealed record BrowserSignInResult(BrowserSignInOutcome Outcome, string? IdToken, string? AccessToken, string? Nonce, string Reason)
{
    public static BrowserSignInResult Cancelled(string reason) => new(BrowserSignInOutcome.Cancelled, null, null, null, reason);

    public static BrowserSignInResult Failed(string reason) => new(BrowserSignInOutcome.Failed, null, null, null, reason);
}

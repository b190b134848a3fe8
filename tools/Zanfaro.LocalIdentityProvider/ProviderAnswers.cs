namespace Zanfaro.LocalIdentity;

/// <summary>What the authorize address does with a sign-in request.</summary>
public enum AuthorizeAnswer
{
    /// <summary>Sends the browser back with a code and the request's <c>state</c>.</summary>
    Code,

    /// <summary>Sends the browser back with <c>error=access_denied</c>, as when the player declines.</summary>
    Denied,

    /// <summary>Sends the browser back with a code and a <c>state</c> the app never sent.</summary>
    WrongState,

    /// <summary>Shows a page and never sends the browser back, as when the player closes the tab.</summary>
    None,
}

/// <summary>What the token address answers for a valid code.</summary>
public enum TokenAnswer
{
    Tokens,

    /// <summary>Refuses the exchange with <c>invalid_grant</c>.</summary>
    Refused,

    /// <summary>An ID token issued for another client id.</summary>
    WrongAudience,

    /// <summary>An ID token that ran out an hour ago.</summary>
    Expired,

    /// <summary>An ID token signed with a key that is not in the key set.</summary>
    ForeignKey,

    /// <summary>An ID token carrying another nonce than the request's.</summary>
    WrongNonce,

    /// <summary>An access token the provider issued to another app.</summary>
    ForeignApp,
}

/// <summary>The account that signs in at the stand-in provider.</summary>
public sealed record ProviderUser(string Id, string Name, string? Email = null, string? Picture = null);

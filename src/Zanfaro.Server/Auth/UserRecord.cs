namespace Zanfaro.Server.Auth;

/// <summary>A stored account. Times are milliseconds since 1970, <see cref="TokensValidAfter"/> seconds.</summary>
public sealed record UserRecord(
    string Uid,
    string? Email,
    bool EmailVerified,
    string? PasswordHash,
    string? DisplayName,
    string? PhotoUrl,
    string? PhoneNumber,
    bool Disabled,
    long CreatedAt,
    long? LastLoginAt,
    long? PasswordUpdatedAt,
    long TokensValidAfter,
    IReadOnlyList<ProviderLink> Providers)
{
    public bool IsAnonymous => Email is null && PhoneNumber is null && Providers.Count == 0;

    /// <summary>Raised by every password change or reset; ID tokens of an earlier generation are revoked.</summary>
    public long SessionGeneration { get; init; }

    /// <summary>The account with every session it has so far revoked.</summary>
    public UserRecord WithSessionsRevoked(long nowMs) =>
        this with { SessionGeneration = SessionGeneration + 1, TokensValidAfter = nowMs / 1000 };
}

/// <summary>An account's identity at a sign-in provider.</summary>
public sealed record ProviderLink(string ProviderId, string FederatedId, string? Email, string? DisplayName, string? PhotoUrl);

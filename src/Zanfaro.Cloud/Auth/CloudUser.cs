namespace Zanfaro.Cloud.Auth;

/// <summary>The signed-in account as the auth service last described it.</summary>
/// <param name="ProviderId">How this session signed in: "anonymous", "password", "google.com", …</param>
public sealed record CloudUser(
    string UserId,
    string? DisplayName,
    string? Email,
    string? PhotoUrl,
    bool IsEmailVerified,
    bool IsAnonymous,
    string ProviderId,
    string? PhoneNumber);

namespace Zanfaro.Server.Auth;

/// <summary>A signed-in session: the account and its fresh tokens.</summary>
public sealed record TokenGrant(UserRecord User, string IdToken, string RefreshToken, long ExpiresIn, bool IsNewUser = false, ProviderProfile? Provider = null);

/// <summary>The fields an <c>update</c> call may change; null means unchanged.</summary>
public sealed record ProfileUpdate(string? DisplayName, string? PhotoUrl, string? Email, string? Password, bool DeleteDisplayName, bool DeletePhotoUrl);

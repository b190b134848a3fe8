namespace Zanfaro.Server.Auth;

/// <summary>What a verified provider token says about its user.</summary>
public sealed record ProviderProfile(string ProviderId, string FederatedId, string? Email, bool EmailVerified, string? DisplayName, string? PhotoUrl);

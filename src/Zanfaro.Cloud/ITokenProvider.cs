namespace Zanfaro.Cloud;

/// <summary>Supplies the signed-in user's ID token for requests to the backend.</summary>
public interface ITokenProvider
{
    /// <summary>The current ID token, refreshed first when <paramref name="forceRefresh"/> or near expiry; null when signed out.</summary>
    Task<string?> GetIdTokenAsync(bool forceRefresh, CancellationToken cancellationToken);
}

using Zanfaro.Cloud.Auth;

namespace Zanfaro.Game.Services.Startup;

/// <summary>
/// Guest sign-in that keeps the guest: the session kept from an earlier run is taken up again while it is a guest
/// session, so the player keeps their record; only without one is a new guest account made.
/// </summary>
public static class GuestSession
{
    public static async Task<CloudUser> SignInAsync(CloudAuth auth, CancellationToken cancellationToken = default)
    {
        var current = auth.CurrentUser ?? await auth.RestoreSessionAsync(cancellationToken).ConfigureAwait(false);
        if (current is { IsAnonymous: true })
        {
            return current;
        }
        return await auth.SignInAnonymouslyAsync(cancellationToken).ConfigureAwait(false);
    }
}

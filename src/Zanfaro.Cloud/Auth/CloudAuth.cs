/*
 * Runs one user session: sign-in, restore, account changes, token refresh and sign-out. The
 * sign-in methods post to the auth service and pass the tokens they get to StartSessionAsync,
 * which looks up the account, stores the session, saves the refresh token, sets the refresh timer
 * and raises StateChanged. Calls that need a signed-in user get their token through
 * GetIdTokenAsync, which refreshes it near expiry. The session is an immutable record, replaced as
 * a whole under gate, while refreshGate lets one refresh run at a time. The refresh code compares
 * references to see whether the session was replaced during an await.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zanfaro.Cloud.Auth;

/// <summary>
/// Sign-in against the auth service. Keeps the session's refresh token in the credential
/// persistence, refreshes the ID token before it expires and tells <see cref="StateChanged"/>
/// when the signed-in user changes. Tasks complete on worker threads.
/// </summary>
public sealed class CloudAuth : ITokenProvider, IDisposable
{
    /// <summary>ID tokens this close to expiry are refreshed before use.</summary>
    public static readonly TimeSpan RefreshMargin = TimeSpan.FromMinutes(5);

    private readonly AuthApi api;
    private readonly ICredentialPersistence credentials;
    private readonly TimeProvider time;
    private readonly string credentialName;
    /// <summary>
    /// Held across the network call of a refresh, which a Lock cannot be. Where both are needed it
    /// is taken before gate, never the other way round.
    /// </summary>
    private readonly SemaphoreSlim refreshGate = new(1, 1);
    /// <summary>
    /// Guards session, refreshTimer and disposed. Credential writes and StateChanged handlers run
    /// outside it, so neither can block other callers on this lock.
    /// </summary>
    private readonly Lock gate = new();
    /// <summary>
    /// Null means that nobody is signed in.
    /// </summary>
    private AuthSession? session;
    private ITimer? refreshTimer;
    /// <summary>
    /// Once set, no new refresh timer is created; a refresh already running may still finish.
    /// </summary>
    private bool disposed;

    internal CloudAuth(HttpClient http, Uri baseUrl, ICredentialPersistence credentials, TimeProvider time, string appName)
    {
        api = new AuthApi(http, baseUrl);
        this.credentials = credentials;
        this.time = time;
        // With the app name "default" the key is "default.auth.refreshToken", so apps with
        // different names can share one store.
        credentialName = appName + ".auth.refreshToken";
    }

    /// <summary>Raised (on a worker thread) with the new user, or null after sign-out.</summary>
    public event EventHandler<CloudUser?>? StateChanged;

    public CloudUser? CurrentUser
    {
        get
        {
            lock (gate)
            {
                return session?.User;
            }
        }
    }

    /// <summary>Signs in again with the refresh token kept from an earlier run; null when there is none or it is no longer valid.</summary>
    public async Task<CloudUser?> RestoreSessionAsync(CancellationToken cancellationToken = default)
    {
        var refreshToken = credentials.Load(credentialName);
        if (refreshToken is null)
        {
            return null;
        }
        try
        {
            var answer = await api.RefreshAsync(refreshToken, cancellationToken).ConfigureAwait(false);
            // The token endpoint names its fields id_token and refresh_token, while the account
            // calls answer with idToken and refreshToken.
            return await StartSessionAsync(Text(answer, "id_token")!, Text(answer, "refresh_token")!, Text(answer, "expires_in"), cancellationToken).ConfigureAwait(false);
        }
        catch (CloudAuthException e) when (e.Code != CloudAuthException.NetworkRequestFailed)
        {
            // Any auth error but a network failure lands here, also one from the account lookup,
            // and drops the stored token. A network failure reaches the caller instead and leaves
            // the token for a later try.
            credentials.Clear(credentialName);
            return null;
        }
    }

    /// <summary>
    /// Uses the same signUp call as e-mail accounts, told apart only by the missing e-mail and
    /// password.
    /// </summary>
    public Task<CloudUser> SignInAnonymouslyAsync(CancellationToken cancellationToken = default) =>
        SignInAsync("signUp", new JsonObject { ["returnSecureToken"] = true }, cancellationToken);

    public Task<CloudUser> CreateUserWithEmailAndPasswordAsync(string email, string password, CancellationToken cancellationToken = default) =>
        SignInAsync("signUp", new JsonObject { ["email"] = email, ["password"] = password, ["returnSecureToken"] = true }, cancellationToken);

    public Task<CloudUser> SignInWithEmailAndPasswordAsync(string email, string password, CancellationToken cancellationToken = default) =>
        SignInAsync("signInWithPassword", new JsonObject { ["email"] = email, ["password"] = password, ["returnSecureToken"] = true }, cancellationToken);

    /// <summary>
    /// PostBody packs the provider's proof as a URL-encoded form inside the JSON body, starting for
    /// example with providerId=google.com&amp;id_token=.
    /// </summary>
    public Task<CloudUser> SignInWithCredentialAsync(AuthCredential credential, CancellationToken cancellationToken = default) =>
        SignInAsync("signInWithIdp", new JsonObject
        {
            ["postBody"] = credential.PostBody(),
            ["requestUri"] = "http://localhost",
            ["returnSecureToken"] = true,
            ["returnIdpCredential"] = true,
        }, cancellationToken);

    public async Task SendEmailVerificationAsync(CancellationToken cancellationToken = default)
    {
        var idToken = await RequireTokenAsync(cancellationToken).ConfigureAwait(false);
        await api.AccountsAsync("sendOobCode", new JsonObject { ["requestType"] = "VERIFY_EMAIL", ["idToken"] = idToken }, cancellationToken).ConfigureAwait(false);
    }

    public async Task SendPasswordResetEmailAsync(string email, CancellationToken cancellationToken = default) =>
        await api.AccountsAsync("sendOobCode", new JsonObject { ["requestType"] = "PASSWORD_RESET", ["email"] = email }, cancellationToken).ConfigureAwait(false);

    /// <summary>Confirms an e-mail address with the code of its verification mail; a signed-in account is read again.</summary>
    public async Task ApplyActionCodeAsync(string code, CancellationToken cancellationToken = default)
    {
        await api.AccountsAsync("update", new JsonObject { ["oobCode"] = code }, cancellationToken).ConfigureAwait(false);
        // The request above carries the code and no ID token, so this method also works when
        // signed out; there is then no session to bring up to date.
        if (Current() is not null)
        {
            // the next ID token carries the confirmed address
            await GetIdTokenAsync(true, cancellationToken).ConfigureAwait(false);
            await ReloadAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>Sets a new password with the code of a password-reset mail; answers the account's e-mail address.</summary>
    public async Task<string?> ConfirmPasswordResetAsync(string code, string newPassword, CancellationToken cancellationToken = default)
    {
        var answer = await api.AccountsAsync("resetPassword", new JsonObject { ["oobCode"] = code, ["newPassword"] = newPassword }, cancellationToken).ConfigureAwait(false);
        // No session is started or changed here; signing in with the new password is a separate
        // call.
        return Text(answer, "email");
    }

    /// <summary>Changes display name and photo address: null leaves a field as it is, an empty text removes it.</summary>
    public async Task<CloudUser> UpdateProfileAsync(string? displayName, string? photoUrl, CancellationToken cancellationToken = default)
    {
        var idToken = await RequireTokenAsync(cancellationToken).ConfigureAwait(false);
        var body = new JsonObject { ["idToken"] = idToken, ["returnSecureToken"] = false };
        var deleted = new JsonArray();
        if (displayName is not null)
        {
            if (displayName.Length == 0) { deleted.Add("DISPLAY_NAME"); } else { body["displayName"] = displayName; }
        }
        if (photoUrl is not null)
        {
            if (photoUrl.Length == 0) { deleted.Add("PHOTO_URL"); } else { body["photoUrl"] = photoUrl; }
        }
        // For displayName "" and photoUrl null the request holds deleteAttribute ["DISPLAY_NAME"]
        // and neither field, so the photo address stays. The array is sent even when it is empty.
        body["deleteAttribute"] = deleted;
        await api.AccountsAsync("update", body, cancellationToken).ConfigureAwait(false);
        // The update asked for no new tokens, so the session keeps its own and the user is read
        // again to pick up the change.
        return await ReloadAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Proves again that the signed-in user holds <paramref name="password"/>, as changing the e-mail or password
    /// or deleting the account asks for; the session continues with the fresh sign-in's tokens.
    /// </summary>
    public async Task<CloudUser> ReauthenticateAsync(string email, string password, CancellationToken cancellationToken = default)
    {
        var current = Current() ?? throw new CloudAuthException(CloudAuthException.NoCurrentUser, 0, "Nobody is signed in.");
        var answer = await api.AccountsAsync("signInWithPassword",
            new JsonObject { ["email"] = email, ["password"] = password, ["returnSecureToken"] = true }, cancellationToken).ConfigureAwait(false);
        // Checked before StartSessionAsync, so a valid sign-in to another account leaves the
        // running session and the stored token as they were. Without this test the call could
        // switch users.
        if (Text(answer, "localId") != current.User.UserId)
        {
            throw new CloudAuthException(CloudAuthException.UserMismatch, 400, "The credential belongs to another account.");
        }
        return await StartSessionAsync(Text(answer, "idToken")!, Text(answer, "refreshToken")!, Text(answer, "expiresIn"), cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Changes the account's e-mail address (needs a recent sign-in); the address is unverified afterwards.</summary>
    public Task<CloudUser> UpdateEmailAsync(string email, CancellationToken cancellationToken = default) =>
        UpdateCredentialAsync(new JsonObject { ["email"] = email }, cancellationToken);

    /// <summary>Changes the account's password (needs a recent sign-in); the server ends the account's other sessions.</summary>
    public Task<CloudUser> UpdatePasswordAsync(string password, CancellationToken cancellationToken = default) =>
        UpdateCredentialAsync(new JsonObject { ["password"] = password }, cancellationToken);

    /// <summary>Sends a sign-in code to <paramref name="phoneNumber"/> (E.164); answers the verification id for <see cref="SignInWithPhoneNumberAsync"/>.</summary>
    public async Task<string> SendVerificationCodeAsync(string phoneNumber, CancellationToken cancellationToken = default)
    {
        var answer = await api.AccountsAsync("sendVerificationCode", new JsonObject { ["phoneNumber"] = phoneNumber }, cancellationToken).ConfigureAwait(false);
        // An answer without sessionInfo is raised with a code that maps to SessionExpired, and
        // with status 200 because the request itself succeeded.
        return Text(answer, "sessionInfo") ?? throw new CloudAuthException("INVALID_SESSION_INFO", 200, "The auth service sent no verification id.");
    }

    public Task<CloudUser> SignInWithPhoneNumberAsync(string verificationId, string code, CancellationToken cancellationToken = default) =>
        SignInAsync("signInWithPhoneNumber", new JsonObject { ["sessionInfo"] = verificationId, ["code"] = code, ["returnSecureToken"] = true }, cancellationToken);

    /// <summary>
    /// Shared by the e-mail and password changes. It adds the token fields to the caller's object
    /// in place, so each call passes a new JsonObject.
    /// </summary>
    private async Task<CloudUser> UpdateCredentialAsync(JsonObject change, CancellationToken cancellationToken)
    {
        change["idToken"] = await RequireTokenAsync(cancellationToken).ConfigureAwait(false);
        change["returnSecureToken"] = true;
        var answer = await api.AccountsAsync("update", change, cancellationToken).ConfigureAwait(false);
        // the server revokes the old refresh tokens with a credential change and hands out new ones
        if (Text(answer, "idToken") is { } idToken && Text(answer, "refreshToken") is { } refreshToken)
        {
            return await StartSessionAsync(idToken, refreshToken, Text(answer, "expiresIn"), cancellationToken).ConfigureAwait(false);
        }
        // Without a full token pair in the answer, the session goes on with its present tokens and
        // only the user is read again.
        return await ReloadAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Reads the account again from the server.</summary>
    public async Task<CloudUser> ReloadAsync(CancellationToken cancellationToken = default)
    {
        var idToken = await RequireTokenAsync(cancellationToken).ConfigureAwait(false);
        var user = await LookupAsync(idToken, cancellationToken).ConfigureAwait(false);
        lock (gate)
        {
            // Tested again because the user may have signed out while the lookup ran; there is
            // then no session left to update.
            if (session is null)
            {
                throw new CloudAuthException(CloudAuthException.NoCurrentUser, 0, "Nobody is signed in.");
            }
            session = session with { User = user };
        }
        // Raised after every successful reload, even when nothing about the user differs.
        StateChanged?.Invoke(this, user);
        return user;
    }

    public async Task DeleteUserAsync(CancellationToken cancellationToken = default)
    {
        var idToken = await RequireTokenAsync(cancellationToken).ConfigureAwait(false);
        await api.AccountsAsync("delete", new JsonObject { ["idToken"] = idToken }, cancellationToken).ConfigureAwait(false);
        // Reached only once the server has accepted the request: a failed delete throws above and
        // leaves the session in place.
        SignOut();
    }

    /// <summary>
    /// Ends the session locally, without a request to the server. A second call raises no event but
    /// still clears the stored token, which may come from an earlier run that was never restored.
    /// </summary>
    public void SignOut()
    {
        bool wasSignedIn;
        lock (gate)
        {
            wasSignedIn = session is not null;
            session = null;
            refreshTimer?.Dispose();
            refreshTimer = null;
        }
        credentials.Clear(credentialName);
        if (wasSignedIn)
        {
            StateChanged?.Invoke(this, null);
        }
    }

    /// <summary>
    /// Hands out the held token while more than RefreshMargin remains and refreshes it otherwise;
    /// null means nobody is signed in. A token that lives 3600 seconds is returned unchanged for 55
    /// minutes, and with exactly five minutes left it is refreshed. forceRefresh skips this first
    /// test.
    /// </summary>
    public async Task<string?> GetIdTokenAsync(bool forceRefresh, CancellationToken cancellationToken)
    {
        var current = Current();
        if (current is null)
        {
            return null;
        }
        if (!forceRefresh && current.ExpiresAt - time.GetUtcNow() > RefreshMargin)
        {
            return current.IdToken;
        }
        await refreshGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            // Read again after the wait, since a sign-out, a new sign-in or another refresh may
            // have replaced the session.
            var latest = Current();
            if (latest is null)
            {
                return null;
            }
            // Another caller refreshed while this one waited.
            if (!ReferenceEquals(latest, current) && latest.ExpiresAt - time.GetUtcNow() > RefreshMargin)
            {
                return latest.IdToken;
            }
            // Takes latest rather than current, so that the newest refresh token is sent and the
            // reference test in RefreshAsync compares with the session seen after the wait.
            return (await RefreshAsync(latest, cancellationToken).ConfigureAwait(false))?.IdToken;
        }
        finally
        {
            refreshGate.Release();
        }
    }

    /// <summary>
    /// Stops the timer but leaves the stored refresh token alone, so a later run can restore the
    /// session.
    /// </summary>
    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            refreshTimer?.Dispose();
            refreshTimer = null;
        }
    }

    /// <summary>
    /// Trades the refresh token for new tokens and keeps the user as it was, which is why success
    /// raises no StateChanged. GetIdTokenAsync calls it with refreshGate held.
    /// </summary>
    private async Task<AuthSession?> RefreshAsync(AuthSession previous, CancellationToken cancellationToken)
    {
        JsonObject answer;
        try
        {
            answer = await api.RefreshAsync(previous.RefreshToken, cancellationToken).ConfigureAwait(false);
        }
        catch (CloudAuthException e) when (e.Code is "INVALID_REFRESH_TOKEN" or "TOKEN_EXPIRED" or "USER_NOT_FOUND" or "USER_DISABLED")
        {
            // With these codes the session cannot go on, so it ends here and the caller still gets
            // the exception. Other failures, such as a network error, leave the session in place.
            // SignOut takes gate and not refreshGate, so it does not deadlock with the refresh
            // that calls it.
            SignOut();
            throw;
        }
        var next = previous with
        {
            IdToken = Text(answer, "id_token")!,
            RefreshToken = Text(answer, "refresh_token")!,
            ExpiresAt = ExpiresAt(Text(answer, "expires_in")),
        };
        lock (gate)
        {
            // The user may have signed out or in again during the request. The answer is then
            // dropped, so it cannot bring back an ended session, and the caller gets the present
            // session or null.
            if (!ReferenceEquals(session, previous))
            {
                return session;
            }
            session = next;
        }
        // The answer brings a refresh token of its own, so the stored one is replaced for the next
        // RestoreSessionAsync.
        credentials.Save(credentialName, next.RefreshToken);
        ScheduleRefresh(next);
        return next;
    }

    /// <summary>
    /// Common path of the sign-in methods; method becomes the end of the accounts URL. The body has
    /// to ask for returnSecureToken, as StartSessionAsync needs both tokens from the answer.
    /// </summary>
    private async Task<CloudUser> SignInAsync(string method, JsonObject body, CancellationToken cancellationToken)
    {
        var answer = await api.AccountsAsync(method, body, cancellationToken).ConfigureAwait(false);
        return await StartSessionAsync(Text(answer, "idToken")!, Text(answer, "refreshToken")!, Text(answer, "expiresIn"), cancellationToken).ConfigureAwait(false);
    }

    private async Task<CloudUser> StartSessionAsync(string idToken, string refreshToken, string? expiresIn, CancellationToken cancellationToken)
    {
        // The lookup comes first: if it fails, an earlier session and its stored token are still
        // untouched.
        var user = await LookupAsync(idToken, cancellationToken).ConfigureAwait(false);
        var started = new AuthSession(idToken, refreshToken, ExpiresAt(expiresIn), user);
        lock (gate)
        {
            session = started;
        }
        credentials.Save(credentialName, refreshToken);
        // Has to follow the assignment of session, because ScheduleRefresh ignores a target that
        // is not the current session.
        ScheduleRefresh(started);
        StateChanged?.Invoke(this, user);
        return user;
    }

    private async Task<CloudUser> LookupAsync(string idToken, CancellationToken cancellationToken)
    {
        var answer = await api.AccountsAsync("lookup", new JsonObject { ["idToken"] = idToken }, cancellationToken).ConfigureAwait(false);
        // A missing or empty list is raised as USER_NOT_FOUND, which callers see as the kind
        // UserNotFound; in RestoreSessionAsync it also clears the stored token.
        if (answer["users"] is not JsonArray { Count: > 0 } found || found[0] is not JsonObject account)
        {
            throw new CloudAuthException("USER_NOT_FOUND", 400, "The auth service does not know the account.");
        }
        var providers = account["providerUserInfo"] as JsonArray ?? [];
        var hasPassword = account["passwordHash"] is not null;
        // An account is anonymous when it has neither a password hash nor a provider entry; one of
        // them is enough to make it a full account. The provider is read from the token, because
        // the account can list several while the token names the one behind this session.
        return new CloudUser(
            Text(account, "localId")!,
            Text(account, "displayName"),
            Text(account, "email"),
            Text(account, "photoUrl"),
            account["emailVerified"]?.GetValueKind() == JsonValueKind.True,
            !hasPassword && providers.Count == 0,
            IdTokenClaims.SignInProvider(idToken),
            Text(account, "phoneNumber"));
    }

    /// <summary>
    /// Turns the null of GetIdTokenAsync into a NoCurrentUser error, for calls that make no sense
    /// when signed out.
    /// </summary>
    private async Task<string> RequireTokenAsync(CancellationToken cancellationToken) =>
        await GetIdTokenAsync(false, cancellationToken).ConfigureAwait(false)
        ?? throw new CloudAuthException(CloudAuthException.NoCurrentUser, 0, "Nobody is signed in.");

    private void ScheduleRefresh(AuthSession target)
    {
        // A lifetime of 3600 seconds gives a due time of 55 minutes. A lifetime of 120 seconds
        // gives minus three minutes, which is raised to zero below because a timer does not accept
        // it.
        var due = target.ExpiresAt - RefreshMargin - time.GetUtcNow();
        lock (gate)
        {
            // The session may have been replaced between its assignment and this lock; a timer for
            // the old one would push out the timer of the new one.
            if (disposed || !ReferenceEquals(session, target))
            {
                return;
            }
            refreshTimer?.Dispose();
            // Fires once, as the period is infinite; each successful refresh sets the next timer.
            refreshTimer = time.CreateTimer(_ => _ = RefreshInBackgroundAsync(target), null, due < TimeSpan.Zero ? TimeSpan.Zero : due, Timeout.InfiniteTimeSpan);
        }
    }

    private async Task RefreshInBackgroundAsync(AuthSession target)
    {
        try
        {
            // Forced while target is still the session, since a timer that fires slightly early
            // would otherwise get the old token back with no refresh. For a replaced session the
            // normal expiry test decides.
            await GetIdTokenAsync(forceRefresh: ReferenceEquals(Current(), target), CancellationToken.None).ConfigureAwait(false);
        }
        catch (CloudAuthException)
        {
            // Offline: try again a minute later; a refused token has already signed the user out.
            lock (gate)
            {
                // After a sign-out or a replaced session no retry is set, so an old target cannot
                // displace a newer timer.
                if (!disposed && ReferenceEquals(session, target))
                {
                    refreshTimer?.Dispose();
                    refreshTimer = time.CreateTimer(_ => _ = RefreshInBackgroundAsync(target), null, TimeSpan.FromMinutes(1), Timeout.InfiniteTimeSpan);
                }
            }
        }
    }

    private AuthSession? Current()
    {
        lock (gate)
        {
            return session;
        }
    }

    /// <summary>
    /// Counts from the local clock. Only plain digits are accepted: "1800" gives 30 minutes from
    /// now, while null, "-5" or " 60" fall back to 3600 seconds.
    /// </summary>
    private DateTimeOffset ExpiresAt(string? expiresIn) =>
        time.GetUtcNow() + TimeSpan.FromSeconds(long.TryParse(expiresIn, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) ? seconds : 3600);

    /// <summary>
    /// A missing property, a JSON null or a number gives null instead of a conversion exception, so
    /// an expiry sent as a number ends in the fallback of ExpiresAt.
    /// </summary>
    private static string? Text(JsonObject body, string name) =>
        body[name]?.GetValueKind() == JsonValueKind.String ? (string?)body[name] : null;

    /// <summary>
    /// Changed only by replacing it with a copy. Records compare by value, so code that asks
    /// whether this is still the same session uses ReferenceEquals.
    /// </summary>
    private sealed record AuthSession(string IdToken, string RefreshToken, DateTimeOffset ExpiresAt, CloudUser User);
}

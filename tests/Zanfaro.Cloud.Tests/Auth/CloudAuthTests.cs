/*
 * Drives the client's auth object against the live server held by the SharedServer fixture, from
 * sign-up and sign-in through token refresh and mailed codes to account deletion. Tests build
 * their own apps, but the server's accounts, outbox and clock are shared, so addresses are made
 * unique and a clock advance is felt by tests that run later. A typical test acts through
 * app.Auth, then checks the returned user, CurrentUser, the StateChanged events or the code on a
 * CloudAuthException. Mailed codes are read straight from the server's outbox by CodeOf. The last
 * test uses no server and points an app at a dead port.
 */
using System.Collections.Concurrent;
using Zanfaro.Cloud.Auth;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Cloud.Tests.Auth;

public sealed class CloudAuthTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private RunningServer Server => shared.Server;

    /// <summary>
    /// The GUID keeps tests on the shared server from running into EMAIL_EXISTS, and lets an outbox
    /// search by recipient find just the mails of one test.
    /// </summary>
    private static string NewEmail() => $"cloud-{Guid.NewGuid():N}@example.com";

    [Fact]
    public async Task AnonymousSignInAndSignOutAreToldThroughStateChanged()
    {
        using var app = Server.NewApp();
        // A concurrent queue keeps the order of the events and stays correct even if the handler
        // runs on another thread than the test.
        var states = new ConcurrentQueue<CloudUser?>();
        app.Auth.StateChanged += (_, user) => states.Enqueue(user);

        var user = await app.Auth.SignInAnonymouslyAsync();
        Assert.True(user.IsAnonymous);
        Assert.Equal("anonymous", user.ProviderId);
        Assert.Null(user.Email);
        // Checks identity, not equality: the object returned by the sign-in is the very one
        // CurrentUser holds.
        Assert.Same(user, app.Auth.CurrentUser);

        app.Auth.SignOut();
        Assert.Null(app.Auth.CurrentUser);
        // With nobody signed in, asking for a token gives null and does not throw.
        Assert.Null(await app.Auth.GetIdTokenAsync(false, default));
        // Exactly two notifications are allowed, the user and then null. A further event, for
        // instance one raised by the token request above, would fail here.
        Assert.Equal([user, null], states);
    }

    [Fact]
    public async Task EmailAccountsSignInWithTheirFields()
    {
        using var app = Server.NewApp();
        var email = NewEmail();
        var created = await app.Auth.CreateUserWithEmailAndPasswordAsync(email, "cloud-pass");
        // Creating the account also signs it in, so the session is dropped first; otherwise the
        // next call would not show that the password alone is enough.
        app.Auth.SignOut();
        var user = await app.Auth.SignInWithEmailAndPasswordAsync(email, "cloud-pass");
        Assert.Equal(created.UserId, user.UserId);
        Assert.Equal(email, user.Email);
        Assert.False(user.IsAnonymous);
        Assert.False(user.IsEmailVerified);
        Assert.Equal("password", user.ProviderId);
    }

    /// <summary>
    /// The first column is a kind of address, not an address, because this data is static while the
    /// taken address is generated inside the test. The last column is the code the server must
    /// answer with.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        { "existing", "cloud-pass", "EMAIL_EXISTS" },
        { "new", "abc", "WEAK_PASSWORD" },
        { "bad-address", "cloud-pass", "INVALID_EMAIL" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task SignUpFailuresCarryTheServersCode(string emailKind, string password, string code)
    {
        using var app = Server.NewApp();
        var existing = NewEmail();
        // Every row registers this account, though just the "existing" row collides with it.
        // Signing out afterwards gives the last assertion its meaning: a failed sign-up must leave
        // nobody signed in.
        await app.Auth.CreateUserWithEmailAndPasswordAsync(existing, "cloud-pass");
        app.Auth.SignOut();
        var email = emailKind switch { "existing" => existing, "new" => NewEmail(), _ => "no-at-sign" };
        var fault = await Assert.ThrowsAsync<CloudAuthException>(() => app.Auth.CreateUserWithEmailAndPasswordAsync(email, password));
        Assert.Equal(code, fault.Code);
        Assert.Equal(400, fault.HttpStatus);
        Assert.Null(app.Auth.CurrentUser);
    }

    [Fact]
    public async Task WrongPasswordFailsWithTheCommonCode()
    {
        using var app = Server.NewApp();
        var email = NewEmail();
        await app.Auth.CreateUserWithEmailAndPasswordAsync(email, "cloud-pass");
        app.Auth.SignOut();
        var fault = await Assert.ThrowsAsync<CloudAuthException>(() => app.Auth.SignInWithEmailAndPasswordAsync(email, "other-pass"));
        // The code does not say which part was wrong; the test for deleted users expects the same
        // one for an account that no longer exists.
        Assert.Equal("INVALID_LOGIN_CREDENTIALS", fault.Code);
    }

    [Fact]
    public async Task TheSessionComesBackFromThePersistenceAndRotatesItsToken()
    {
        // The three apps below share this one store, which imitates a client that is closed and
        // started again. Disposing an app must leave the saved token in place, or the second run
        // would have nothing to restore.
        var credentials = new InMemoryCredentialPersistence();
        string uid;
        string? saved;
        using (var firstRun = Server.NewApp(credentials))
        {
            uid = (await firstRun.Auth.SignInAnonymouslyAsync()).UserId;
            saved = credentials.Load("default.auth.refreshToken");
        }
        Assert.NotNull(saved);

        using var secondRun = Server.NewApp(credentials);
        var restored = await secondRun.Auth.RestoreSessionAsync();
        Assert.Equal(uid, restored?.UserId);
        // Restoring trades the saved refresh token for a new one, so the stored value has to
        // change and the old one is spent.
        Assert.NotEqual(saved, credentials.Load("default.auth.refreshToken"));
        // Sends the spent token to the server directly, bypassing the client. It comes after the
        // restore checks because reuse can end the session; the steps that follow just need a
        // sign-out and an empty store.
        var (_, reuse) = await Server.RefreshAsync(saved!);
        Assert.Equal("INVALID_REFRESH_TOKEN", (string?)reuse["error"]!["message"]);

        secondRun.Auth.SignOut();
        // Signing out also erases the stored token, which is why the third run restores null
        // instead of the earlier user.
        Assert.Null(credentials.Load("default.auth.refreshToken"));
        using var thirdRun = Server.NewApp(credentials);
        Assert.Null(await thirdRun.Auth.RestoreSessionAsync());
    }

    [Fact]
    public async Task TheIdTokenIsRefreshedOnlyNearItsExpiry()
    {
        // This clock belongs to the client and decides when it thinks a token is due. The server
        // keeps its own clock, so the two have to be moved separately.
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        var credentials = new InMemoryCredentialPersistence();
        using var app = new CloudApp(new CloudAppOptions(new Uri(Server.Origin), credentials) { Time = clock });
        await app.Auth.SignInAnonymouslyAsync();
        var first = await app.Auth.GetIdTokenAsync(false, default);
        var firstRefresh = credentials.Load("default.auth.refreshToken");

        // After 54 minutes the cached token is still handed out, and the unchanged refresh token
        // shows that no exchange took place behind the scenes.
        clock.Advance(TimeSpan.FromMinutes(54));
        Assert.Equal(first, await app.Auth.GetIdTokenAsync(false, default));
        Assert.Equal(firstRefresh, credentials.Load("default.auth.refreshToken"));

        // Brings the client to 54 + 2 = 56 minutes after sign-in, past the point where it
        // refreshes. The test thus pins the threshold between 54 and 56 minutes.
        clock.Advance(TimeSpan.FromMinutes(2));
        // Token times are counted in whole seconds, so a token issued in the same server second
        // could come out identical to the first and break the inequality below. One second is
        // enough to tell them apart and leaves the new token valid on the server.
        Server.Clock.Advance(TimeSpan.FromSeconds(1));
        var second = await app.Auth.GetIdTokenAsync(false, default);
        Assert.NotEqual(first, second);
        Assert.NotEqual(firstRefresh, credentials.Load("default.auth.refreshToken"));
        Assert.Equal(TokenStatus.Valid, Server.Service<IIdTokenVerifier>().Verify(second!).Status);
    }

    [Fact]
    public async Task ConcurrentForcedRefreshesShareOneRotation()
    {
        using var app = Server.NewApp();
        await app.Auth.SignInAnonymouslyAsync();
        // WhenAll runs through the sequence and starts all six calls before waiting for any, so
        // the forced refreshes overlap.
        var tokens = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => app.Auth.GetIdTokenAsync(true, default)));
        Assert.All(tokens, Assert.NotNull);
        // Had two callers used the same refresh token, the server would have ended the session.
        Assert.NotNull(await app.Auth.GetIdTokenAsync(true, default));
        Assert.NotNull(app.Auth.CurrentUser);
    }

    [Fact]
    public async Task ARefusedRefreshSignsTheUserOut()
    {
        using var app = Server.NewApp();
        var email = NewEmail();
        await app.Auth.CreateUserWithEmailAndPasswordAsync(email, "cloud-pass");
        // Completed by the first null user. TrySetResult tolerates a second such event, where
        // SetResult would throw inside the handler.
        var signedOut = new TaskCompletionSource();
        app.Auth.StateChanged += (_, user) => { if (user is null) { signedOut.TrySetResult(); } };
        // A second app deletes the account on the server. The first app is not told and still
        // holds its user and refresh token until its own refresh is refused.
        using (var elsewhere = Server.NewApp())
        {
            await elsewhere.Auth.SignInWithEmailAndPasswordAsync(email, "cloud-pass");
            await elsewhere.Auth.DeleteUserAsync();
        }
        var fault = await Assert.ThrowsAsync<CloudAuthException>(() => app.Auth.GetIdTokenAsync(true, default));
        Assert.Equal("INVALID_REFRESH_TOKEN", fault.Code);
        Assert.Null(app.Auth.CurrentUser);
        // Looks at the task without waiting for it, so the event must have been raised before the
        // exception reached the caller.
        Assert.True(signedOut.Task.IsCompleted);
    }

    [Fact]
    public async Task ProfileChangesAndRemovalsShowInTheCurrentUser()
    {
        using var app = Server.NewApp();
        await app.Auth.CreateUserWithEmailAndPasswordAsync(NewEmail(), "cloud-pass");
        var named = await app.Auth.UpdateProfileAsync("Grace", "https://pictures.example/grace.png");
        Assert.Equal(("Grace", "https://pictures.example/grace.png"), (named.DisplayName, named.PhotoUrl));
        // Null and the empty string mean different things: null leaves the name as "Grace", while
        // "" clears the picture and is read back as null.
        var cleared = await app.Auth.UpdateProfileAsync(null, "");
        Assert.Equal(("Grace", (string?)null), (cleared.DisplayName, cleared.PhotoUrl));
        Assert.Equal(cleared, app.Auth.CurrentUser);
    }

    [Fact]
    public async Task DeletedUsersAreSignedOutAndCannotSignInAgain()
    {
        using var app = Server.NewApp();
        var email = NewEmail();
        await app.Auth.CreateUserWithEmailAndPasswordAsync(email, "cloud-pass");
        await app.Auth.DeleteUserAsync();
        Assert.Null(app.Auth.CurrentUser);
        Assert.Equal("INVALID_LOGIN_CREDENTIALS", (await Assert.ThrowsAsync<CloudAuthException>(() => app.Auth.SignInWithEmailAndPasswordAsync(email, "cloud-pass"))).Code);
    }

    [Fact]
    public async Task VerificationMailGoesToTheOutboxAndNeedsASignedInUser()
    {
        using var app = Server.NewApp();
        // Runs before any sign-in, so the request has no user to act for and must fail with the
        // NoCurrentUser code.
        Assert.Equal(CloudAuthException.NoCurrentUser, (await Assert.ThrowsAsync<CloudAuthException>(() => app.Auth.SendEmailVerificationAsync())).Code);
        var email = NewEmail();
        await app.Auth.CreateUserWithEmailAndPasswordAsync(email, "cloud-pass");
        await app.Auth.SendEmailVerificationAsync();
        await app.Auth.SendPasswordResetEmailAsync(email);
        // The subjects are expected in sending order, so the outbox has to list older mails before
        // newer ones; CodeOf relies on the same order.
        Assert.Equal(["Verify your e-mail", "Reset your password"], Server.Service<Outbox>().List(1000).Where(e => e.Recipient == email).Select(e => e.Subject));
    }

    [Fact]
    public async Task MailCodesConfirmTheAddressOfTheSignedInUserAndSetANewPassword()
    {
        using var app = Server.NewApp();
        var email = NewEmail();
        await app.Auth.CreateUserWithEmailAndPasswordAsync(email, "cloud-pass");
        await app.Auth.SendEmailVerificationAsync();
        // Subscribed after the sign-up, so the queue holds just what the action code and later
        // steps raise.
        var states = new ConcurrentQueue<CloudUser?>();
        app.Auth.StateChanged += (_, user) => states.Enqueue(user);

        await app.Auth.ApplyActionCodeAsync(CodeOf(email, "Verify your e-mail"));
        Assert.True(app.Auth.CurrentUser!.IsEmailVerified);
        Assert.Contains(states, u => u?.IsEmailVerified == true);
        // The claims are the middle of the token's three dot-separated parts. No refresh is
        // forced, so applying the code must already have led the client to a token that carries
        // the new claim.
        var claims = System.Text.Json.Nodes.JsonNode.Parse(Base64UrlDecode((await app.Auth.GetIdTokenAsync(false, default))!.Split('.')[1]))!;
        Assert.True((bool)claims["email_verified"]!);

        app.Auth.SignOut();
        // The reset runs signed out: the mailed code alone identifies the account, and confirming
        // it returns that account's address.
        await app.Auth.SendPasswordResetEmailAsync(email);
        Assert.Equal(email, await app.Auth.ConfirmPasswordResetAsync(CodeOf(email, "Reset your password"), "new-cloud-pass"));
        Assert.Equal("INVALID_LOGIN_CREDENTIALS", (await Assert.ThrowsAsync<CloudAuthException>(() => app.Auth.SignInWithEmailAndPasswordAsync(email, "cloud-pass"))).Code);
        Assert.True((await app.Auth.SignInWithEmailAndPasswordAsync(email, "new-cloud-pass")).IsEmailVerified);
        Assert.Equal("INVALID_OOB_CODE", (await Assert.ThrowsAsync<CloudAuthException>(() => app.Auth.ApplyActionCodeAsync("no-such-code"))).Code);
    }

    /// <summary>
    /// Takes the newest matching mail, so an earlier code for the same address is passed over. Last
    /// throws if no such mail exists; a body without "code: " gives an empty string instead.
    /// </summary>
    private string CodeOf(string email, string subject) =>
        System.Text.RegularExpressions.Regex.Match(Server.Service<Outbox>().List(1000).Last(e => e.Recipient == email && e.Subject == subject).Body, "code: (\\S+)").Groups[1].Value;

    /// <summary>
    /// Tokens use the URL alphabet without padding, which Convert rejects, so both are restored
    /// first. A length of 10 gets (4 - 2) % 4 = 2 signs and becomes 12; a length of 8 gets none,
    /// because the outer remainder turns 4 into 0.
    /// </summary>
    private static byte[] Base64UrlDecode(string text) =>
        Convert.FromBase64String(text.Replace('-', '+').Replace('_', '/').PadRight(text.Length + (4 - text.Length % 4) % 4, '='));

    [Fact]
    public async Task NoServerMeansANetworkFailure()
    {
        // Nothing is expected to listen on port 1 of the loopback address, so the connection
        // fails, and the client must report that as its own exception type with its own code.
        using var app = new CloudApp(new CloudAppOptions(new Uri("http://127.0.0.1:1"), new InMemoryCredentialPersistence()));
        var fault = await Assert.ThrowsAsync<CloudAuthException>(() => app.Auth.SignInAnonymouslyAsync());
        Assert.Equal(CloudAuthException.NetworkRequestFailed, fault.Code);
    }
}

/*
 * Checks when ID tokens and reset codes stop working, and that a restart does not end them early.
 * Each test runs its own server, whose clock moves only when the test advances it, so an hour
 * passes at once and the boundaries can be hit exactly. Tokens are judged twice in places: by the
 * IIdTokenVerifier service, which gives the precise status, and by the lookup endpoint, which
 * gives the error a client sees.
 */
using System.Text.Json.Nodes;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.Auth;

public sealed class TokenLifetimeTests
{
    [Fact]
    public async Task IdTokensExpireAfterAnHourAndRefreshGivesAFreshOne()
    {
        await using var server = await RunningServer.StartAsync();
        var (_, signUp) = await server.AuthAsync("signUp", new JsonObject { ["returnSecureToken"] = true });
        var idToken = (string)signUp["idToken"]!;
        var verifier = server.Service<IIdTokenVerifier>();

        // At 59 minutes the token is valid, and one minute later, at exactly 60, it has expired:
        // the end of the hour is exclusive.
        server.Clock.Advance(TimeSpan.FromMinutes(59));
        Assert.Equal(TokenStatus.Valid, verifier.Verify(idToken).Status);
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(TokenStatus.Expired, verifier.Verify(idToken).Status);
        var (_, lookup) = await server.AuthAsync("lookup", new JsonObject { ["idToken"] = idToken });
        Assert.Equal("TOKEN_EXPIRED", (string?)lookup["error"]!["message"]);

        // The refresh token still works after the ID token has expired, and the new token belongs
        // to the same account.
        var (status, refreshed) = await server.RefreshAsync((string)signUp["refreshToken"]!);
        Assert.Equal(200, status);
        Assert.Equal(TokenStatus.Valid, verifier.Verify((string)refreshed["id_token"]!).Status);
        Assert.Equal((string?)signUp["localId"], (string?)refreshed["user_id"]);
    }

    /// <summary>
    /// The update row changes the password with the old token and gets a new one back. The
    /// resetPassword row goes through the mailed code, where the test takes no token from the
    /// answer.
    /// </summary>
    [Theory]
    [InlineData("update")]
    [InlineData("resetPassword")]
    public async Task A_password_change_revokes_tokens_issued_in_the_same_second(string how)
    {
        // The clock stands still: the old token, the change and the new token share one second.
        await using var server = await RunningServer.StartAsync();
        var (_, signUp) = await server.AuthAsync("signUp", new JsonObject { ["email"] = "same@example.com", ["password"] = "first-pass", ["returnSecureToken"] = true });
        var oldToken = (string)signUp["idToken"]!;
        string? newToken = null;
        if (how == "update")
        {
            var (status, changed) = await server.AuthAsync("update", new JsonObject { ["idToken"] = oldToken, ["password"] = "second-pass", ["returnSecureToken"] = true });
            Assert.Equal(200, status);
            newToken = (string)changed["idToken"]!;
        }
        else
        {
            await server.AuthAsync("sendOobCode", new JsonObject { ["requestType"] = "PASSWORD_RESET", ["email"] = "same@example.com" });
            var body = server.Service<Outbox>().List().Single().Body;
            // Takes the text after the last colon and space of the mail as the code.
            var code = body[(body.LastIndexOf(": ", StringComparison.Ordinal) + 2)..].Trim();
            var (status, _) = await server.AuthAsync("resetPassword", new JsonObject { ["oobCode"] = code, ["newPassword"] = "second-pass" });
            Assert.Equal(200, status);
        }

        var verifier = server.Service<IIdTokenVerifier>();
        // Issue time in whole seconds cannot separate the old token from the new ones here, so
        // revocation has to rest on something finer. A client sees TOKEN_EXPIRED for a revoked
        // token too.
        Assert.Equal(TokenStatus.Revoked, verifier.Verify(oldToken).Status);
        var (_, lookup) = await server.AuthAsync("lookup", new JsonObject { ["idToken"] = oldToken });
        Assert.Equal("TOKEN_EXPIRED", (string?)lookup["error"]!["message"]);
        var (_, signIn) = await server.AuthAsync("signInWithPassword", new JsonObject { ["email"] = "same@example.com", ["password"] = "second-pass", ["returnSecureToken"] = true });
        // OfType drops the null that newToken holds in the resetPassword row, leaving just the
        // token from the sign-in.
        foreach (var fresh in new[] { newToken, (string)signIn["idToken"]! }.OfType<string>())
        {
            Assert.Equal(TokenStatus.Valid, verifier.Verify(fresh).Status);
        }
    }

    [Fact]
    public async Task ResetCodesExpireAfterAnHour()
    {
        await using var server = await RunningServer.StartAsync();
        await server.AuthAsync("signUp", new JsonObject { ["email"] = "late@example.com", ["password"] = "first-pass" });
        await server.AuthAsync("sendOobCode", new JsonObject { ["requestType"] = "PASSWORD_RESET", ["email"] = "late@example.com" });
        var body = server.Service<Outbox>().List().Single().Body;
        var code = body[(body.LastIndexOf(": ", StringComparison.Ordinal) + 2)..].Trim();

        // Exactly one hour is already too late, as with ID tokens.
        server.Clock.Advance(TimeSpan.FromHours(1));
        var (_, reset) = await server.AuthAsync("resetPassword", new JsonObject { ["oobCode"] = code, ["newPassword"] = "second-pass" });
        Assert.Equal("EXPIRED_OOB_CODE", (string?)reset["error"]!["message"]);
    }

    [Fact]
    public async Task SigningKeySurvivesARestartSoEarlierTokensStillVerify()
    {
        // Both servers get this folder explicitly, since the signing key must pass from one to the
        // other through the disk.
        var folder = Directory.CreateTempSubdirectory("zanfaro-restart-").FullName;
        try
        {
            string idToken;
            // The block stops the first server before the second opens the same folder.
            await using (var first = await RunningServer.StartAsync(o => o.DataFolder = folder))
            {
                idToken = (string)(await first.AuthAsync("signUp", new JsonObject { ["returnSecureToken"] = true })).Body["idToken"]!;
            }
            // Scoped to the try block, so this server is disposed before the finally clause
            // deletes its folder.
            await using var second = await RunningServer.StartAsync(o => o.DataFolder = folder);
            Assert.Equal(TokenStatus.Valid, second.Service<IIdTokenVerifier>().Verify(idToken).Status);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

/*
 * Exercises the account life cycle against a running server: sign-up, sign-in, refresh, password
 * and e-mail changes, phone codes, deletion and forged tokens. A test usually signs up through
 * SignUpAsync, feeds the tokens from one answer into the next call, then checks the answer's error
 * code or asks the server's own token verifier. Codes that a user would receive by mail or text
 * are read from the server's outbox. The one server is shared by all tests here, so its clock,
 * accounts and outbox carry over from test to test, and fresh random addresses and numbers keep
 * the tests apart.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.Auth;

/// <summary>
/// xUnit runs the tests of one class one after another, so a test that advances the shared clock
/// cannot disturb another one halfway. The clock is not set back, so no test may assume a
/// particular time.
/// </summary>
public sealed class AuthAccountTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private RunningServer Server => shared.Server;

    /// <summary>
    /// The "N" format gives 32 lower-case hex digits, so the address is lower case throughout.
    /// Tests rely on that when they send it in capitals and expect this exact text back.
    /// </summary>
    private static string NewEmail() => $"player-{Guid.NewGuid():N}@example.com";

    private async Task<JsonObject> SignUpAsync(string email, string password = "secret-pass")
    {
        // The status is asserted here so that a failed set-up stops at its cause and not later at
        // a missing token.
        var (status, body) = await Server.AuthAsync("signUp", new JsonObject { ["email"] = email, ["password"] = password, ["returnSecureToken"] = true });
        Assert.Equal(200, status);
        return body;
    }

    /// <summary>
    /// Throws when the body has no "error" object, so a call that unexpectedly succeeds fails the
    /// test even where the status is not checked.
    /// </summary>
    private static string Code(JsonObject body) => (string)body["error"]!["message"]!;

    [Fact]
    public async Task SignUpAnswersTokensWhoseClaimsDescribeTheAccount()
    {
        var email = NewEmail();
        // Signs up in capitals while the checks below compare with the lower-case form: the
        // answer, the token and the lookup must all carry the normalised address.
        var body = await SignUpAsync(email.ToUpperInvariant());

        Assert.Equal(email, (string?)body["email"]);
        // The lifetime is a JSON string, not a number; the cast to string would throw on a number,
        // so the type is pinned as well.
        Assert.Equal("3600", (string?)body["expiresIn"]);
        var check = Server.Service<IIdTokenVerifier>().Verify((string)body["idToken"]!);
        Assert.Equal(TokenStatus.Valid, check.Status);
        Assert.Equal((string?)body["localId"], check.Identity!.Uid);
        Assert.Equal("password", check.Identity.Provider);
        Assert.Equal(email, check.Identity.Email);
        Assert.False(check.Identity.EmailVerified);
        // The uid must also appear as a "user_id" claim of its own in the raw token, beside the
        // identity that the verifier builds.
        Assert.Equal(check.Identity.Uid, (string?)check.Identity.Token["user_id"]);

        // A JsonNode can have only one parent, and adding it to a second object throws. The token
        // node still belongs to the sign-up answer, so requests in this class carry a clone.
        var (status, lookup) = await Server.AuthAsync("lookup", new JsonObject { ["idToken"] = body["idToken"]!.DeepClone() });
        Assert.Equal(200, status);
        var user = lookup["users"]![0]!;
        Assert.Equal(email, (string?)user["email"]);
        Assert.Equal("password", (string?)user["providerUserInfo"]![0]!["providerId"]);
        Assert.NotEqual(0, long.Parse((string)user["createdAt"]!));
    }

    [Fact]
    public async Task AnonymousSignUpMakesAnAccountWithoutEmail()
    {
        var (status, body) = await Server.AuthAsync("signUp", new JsonObject { ["returnSecureToken"] = true });
        Assert.Equal(200, status);
        var check = Server.Service<IIdTokenVerifier>().Verify((string)body["idToken"]!);
        Assert.Equal("anonymous", check.Identity!.Provider);
        Assert.Null(check.Identity.Email);
        var (_, lookup) = await Server.AuthAsync("lookup", new JsonObject { ["idToken"] = body["idToken"]!.DeepClone() });
        // The list must be present and empty; a missing field would throw here.
        Assert.Empty(lookup["users"]![0]!["providerUserInfo"]!.AsArray());
    }

    /// <summary>
    /// Each row holds the method, the raw request body and the expected code. A body has one thing
    /// wrong with it, so the code shows which check refused it; a new row should keep to that.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        { "signUp", """{"email":"not-an-email","password":"secret-pass"}""", "INVALID_EMAIL" },
        { "signUp", """{"email":"short@example.com","password":"abc"}""", "WEAK_PASSWORD" },
        { "signUp", """{"email":"nopass@example.com"}""", "MISSING_PASSWORD" },
        { "signInWithPassword", """{"email":"nobody-here@example.com","password":"whatever1"}""", "INVALID_LOGIN_CREDENTIALS" },
        { "signInWithPassword", """{"password":"whatever1"}""", "MISSING_EMAIL" },
        { "lookup", """{"idToken":"a.b.c"}""", "INVALID_ID_TOKEN" },
        { "lookup", """{}""", "INVALID_ID_TOKEN" },
        { "resetPassword", """{"oobCode":"made-up","newPassword":"another-pass"}""", "INVALID_OOB_CODE" },
        { "update", """{"oobCode":"made-up"}""", "INVALID_OOB_CODE" },
        { "sendOobCode", """{"requestType":"PASSWORD_RESET","email":"bad"}""", "INVALID_EMAIL" },
        { "sendVerificationCode", """{"phoneNumber":"12345"}""", "INVALID_PHONE_NUMBER" },
        { "signInWithPhoneNumber", """{"sessionInfo":"made-up","code":"123456"}""", "SESSION_EXPIRED" },
        { "signInWithIdp", """{"postBody":"id_token=x&providerId=unknown.example","requestUri":"http://localhost"}""", "INVALID_IDP_RESPONSE" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task RefusalsAnswer400WithTheirCode(string method, string body, string code)
    {
        var (status, answer) = await Server.AuthAsync(method, (JsonObject)JsonNode.Parse(body)!);
        Assert.Equal(400, status);
        // A message may carry a detail after the code, as in "WEAK_PASSWORD : some detail", and
        // only the part before " : " is compared. Without a separator, Split returns the whole
        // message as its single element.
        Assert.Equal(code, Code(answer).Split(" : ")[0]);
        Assert.Equal(400, (int)answer["error"]!["code"]!);
        // The nested error entry has to repeat the full message, detail included, so the uncut
        // text is compared here.
        Assert.Equal(Code(answer), (string?)answer["error"]!["errors"]![0]!["message"]);
    }

    [Fact]
    public async Task WrongPasswordAndUnknownEmailAnswerTheSame()
    {
        var email = NewEmail();
        await SignUpAsync(email);
        // Only this first attempt names an existing account. Comparing status and serialised body
        // with those for an unknown address shows that a caller cannot tell from the answer
        // whether an address is registered.
        var wrong = await Server.AuthAsync("signInWithPassword", new JsonObject { ["email"] = email, ["password"] = "not-the-password" });
        var unknown = await Server.AuthAsync("signInWithPassword", new JsonObject { ["email"] = NewEmail(), ["password"] = "not-the-password" });
        Assert.Equal(wrong.Status, unknown.Status);
        Assert.Equal(wrong.Body.ToJsonString(), unknown.Body.ToJsonString());
        // Proves that the account exists and its password works, so the first refusal really came
        // from the wrong password.
        var right = await Server.AuthAsync("signInWithPassword", new JsonObject { ["email"] = email, ["password"] = "secret-pass" });
        Assert.Equal(200, right.Status);
        Assert.True((bool)right.Body["registered"]!);
    }

    [Fact]
    public async Task SecondSignUpWithTheSameEmailIsRefused()
    {
        var email = NewEmail();
        await SignUpAsync(email);
        // The capitals show that uniqueness is decided on the normalised address; the different
        // password shows that it plays no part.
        var (status, body) = await Server.AuthAsync("signUp", new JsonObject { ["email"] = email.ToUpperInvariant(), ["password"] = "other-pass" });
        Assert.Equal(400, status);
        Assert.Equal("EMAIL_EXISTS", Code(body));
    }

    [Fact]
    public async Task RefreshRotatesAndAReusedTokenEndsTheWholeSession()
    {
        var first = (string)(await SignUpAsync(NewEmail()))["refreshToken"]!;

        var (status, refreshed) = await Server.RefreshAsync(first);
        Assert.Equal(200, status);
        Assert.Equal("Bearer", (string?)refreshed["token_type"]);
        var second = (string)refreshed["refresh_token"]!;
        Assert.NotEqual(first, second);
        Assert.Equal(TokenStatus.Valid, Server.Service<IIdTokenVerifier>().Verify((string)refreshed["id_token"]!).Status);

        // The old token must be replayed before the second one is used. Had the second been
        // refreshed first, it would already be spent, and its refusal below would prove nothing
        // about the session.
        var reuse = await Server.RefreshAsync(first);
        Assert.Equal("INVALID_REFRESH_TOKEN", Code(reuse.Body));
        // The thief or the owner presented the old token: the successor dies as well.
        var afterReuse = await Server.RefreshAsync(second);
        Assert.Equal("INVALID_REFRESH_TOKEN", Code(afterReuse.Body));
    }

    /// <summary>
    /// Dumps every cell of every table in the account database as text and searches it for the
    /// refresh token just issued.
    /// </summary>
    [Fact]
    public async Task RefreshTokensAreStoredOnlyAsHashes()
    {
        var token = (string)(await SignUpAsync(NewEmail()))["refreshToken"]!;
        var cells = new List<string>();
        // Opens the file beside the running server. Read-only mode makes a wrong path fail, where
        // the default mode would create an empty database.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(Server.Host.Options.DataFolder, "auth.db")};Mode=ReadOnly"))
        {
            connection.Open();
            var tables = new List<string>();
            using (var list = connection.CreateCommand())
            {
                // Table names come from the schema, so a table added later is searched without a
                // change to this test.
                list.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table'";
                using var reader = list.ExecuteReader();
                while (reader.Read())
                {
                    tables.Add(reader.GetString(0));
                }
            }
            foreach (var table in tables)
            {
                using var select = connection.CreateCommand();
                select.CommandText = $"SELECT * FROM \"{table}\"";
                using var reader = select.ExecuteReader();
                while (reader.Read())
                {
                    for (var i = 0; i < reader.FieldCount; i++)
                    {
                        // Nulls become empty strings, and numbers are written
                        // culture-independently, so the dump does not vary with the machine's
                        // settings.
                        cells.Add(reader.IsDBNull(i) ? "" : Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)!);
                    }
                }
            }
        }
        // Looks for the token inside longer values too, so a token embedded in a JSON cell would
        // be found.
        Assert.DoesNotContain(cells, cell => cell.Contains(token));
        // Needs a cell equal to the hash. This also guards the check above, which would pass on an
        // empty dump.
        Assert.Contains(SecretTokens.Hash(token), cells);
    }

    [Fact]
    public async Task PasswordChangeRevokesOldTokensAndAnswersNewOnes()
    {
        var email = NewEmail();
        var signUp = await SignUpAsync(email);
        // Puts two seconds between sign-up and password change, so the old and the new tokens are
        // issued at clearly different times.
        Server.Clock.Advance(TimeSpan.FromSeconds(2));

        var (status, changed) = await Server.AuthAsync("update", new JsonObject { ["idToken"] = signUp["idToken"]!.DeepClone(), ["password"] = "brand-new-pass" });
        Assert.Equal(200, status);

        var verifier = Server.Service<IIdTokenVerifier>();
        // The old token must be reported as Revoked, not Invalid: its signature is still good, but
        // the account has moved on.
        Assert.Equal(TokenStatus.Revoked, verifier.Verify((string)signUp["idToken"]!).Status);
        Assert.Equal(TokenStatus.Valid, verifier.Verify((string)changed["idToken"]!).Status);
        Assert.Equal("INVALID_REFRESH_TOKEN", Code((await Server.RefreshAsync((string)signUp["refreshToken"]!)).Body));
        // The refresh token from the change itself has to survive, so the user who changed the
        // password stays signed in.
        Assert.Equal(200, (await Server.RefreshAsync((string)changed["refreshToken"]!)).Status);
        var oldPassword = await Server.AuthAsync("signInWithPassword", new JsonObject { ["email"] = email, ["password"] = "secret-pass" });
        Assert.Equal("INVALID_LOGIN_CREDENTIALS", Code(oldPassword.Body));
    }

    [Fact]
    public async Task ChangingThePasswordNeedsARecentSignIn()
    {
        var signUp = await SignUpAsync(NewEmail());
        // Six minutes is too old for a password change but far below the token's 3600 seconds, so
        // the refusal comes from the age of the sign-in and not from expiry.
        Server.Clock.Advance(TimeSpan.FromMinutes(6));
        var (_, body) = await Server.AuthAsync("update", new JsonObject { ["idToken"] = signUp["idToken"]!.DeepClone(), ["password"] = "brand-new-pass" });
        Assert.Equal("CREDENTIAL_TOO_OLD_LOGIN_AGAIN", Code(body));
        // The same token still changes the display name, which shows that it is valid and that
        // only the sensitive change asks for a recent sign-in.
        var (status, _) = await Server.AuthAsync("update", new JsonObject { ["idToken"] = signUp["idToken"]!.DeepClone(), ["displayName"] = "Still fine" });
        Assert.Equal(200, status);
    }

    [Fact]
    public async Task PasswordResetThroughTheOutboxWorksOnceAndRevokesSessions()
    {
        var email = NewEmail();
        var signUp = await SignUpAsync(email);
        var (sent, _) = await Server.AuthAsync("sendOobCode", new JsonObject { ["requestType"] = "PASSWORD_RESET", ["email"] = email });
        Assert.Equal(200, sent);
        var code = CodeFromOutbox(email);

        // Without a new password the call only checks the code and names its address. It must not
        // use the code up, since the next call needs it.
        var (checkStatus, check) = await Server.AuthAsync("resetPassword", new JsonObject { ["oobCode"] = code });
        Assert.Equal(200, checkStatus);
        Assert.Equal(email, (string?)check["email"]);
        var (status, reset) = await Server.AuthAsync("resetPassword", new JsonObject { ["oobCode"] = code, ["newPassword"] = "after-reset" });
        Assert.Equal(200, status);
        Assert.Equal("PASSWORD_RESET", (string?)reset["requestType"]);

        // The reset above spent the code, so a second reset with it is refused even though it was
        // valid a moment ago.
        Assert.Equal("INVALID_OOB_CODE", Code((await Server.AuthAsync("resetPassword", new JsonObject { ["oobCode"] = code, ["newPassword"] = "again-reset" })).Body));
        Assert.Equal("INVALID_REFRESH_TOKEN", Code((await Server.RefreshAsync((string)signUp["refreshToken"]!)).Body));
        Assert.Equal(200, (await Server.AuthAsync("signInWithPassword", new JsonObject { ["email"] = email, ["password"] = "after-reset" })).Status);
    }

    [Fact]
    public async Task ResetOfAnUnknownAddressAnswersLikeAKnownOneAndSendsNothing()
    {
        var email = NewEmail();
        var (status, body) = await Server.AuthAsync("sendOobCode", new JsonObject { ["requestType"] = "PASSWORD_RESET", ["email"] = email });
        Assert.Equal(200, status);
        Assert.Equal(email, (string?)body["email"]);
        // Filters by recipient because the outbox also holds messages from other tests; a count of
        // all entries would depend on the order in which they run.
        Assert.DoesNotContain(Server.Service<Outbox>().List(1000), entry => entry.Recipient == email);
    }

    [Fact]
    public async Task EmailVerificationCodeConfirmsTheAddress()
    {
        var email = NewEmail();
        var signUp = await SignUpAsync(email);
        // The address is not sent: it comes from the account behind the ID token. The status is
        // not asserted, but if no message was sent, reading the outbox below throws.
        await Server.AuthAsync("sendOobCode", new JsonObject { ["requestType"] = "VERIFY_EMAIL", ["idToken"] = signUp["idToken"]!.DeepClone() });
        var (status, confirmed) = await Server.AuthAsync("update", new JsonObject { ["oobCode"] = CodeFromOutbox(email) });
        Assert.Equal(200, status);
        Assert.True((bool)confirmed["emailVerified"]!);
        // Signs in afresh because the claim is written when a token is issued; the token from
        // sign-up dates from before the confirmation.
        var signIn = await Server.AuthAsync("signInWithPassword", new JsonObject { ["email"] = email, ["password"] = "secret-pass" });
        Assert.True(Server.Service<IIdTokenVerifier>().Verify((string)signIn.Body["idToken"]!).Identity!.EmailVerified);
    }

    [Fact]
    public async Task ProfileFieldsAreSetAndDeleted()
    {
        var signUp = await SignUpAsync(NewEmail());
        var idToken = signUp["idToken"]!;
        var (_, set) = await Server.AuthAsync("update", new JsonObject { ["idToken"] = idToken.DeepClone(), ["displayName"] = "Ada", ["photoUrl"] = "https://pictures.example/ada.png" });
        Assert.Equal("Ada", (string?)set["displayName"]);
        Assert.Equal("https://pictures.example/ada.png", (string?)set["photoUrl"]);
        // Attributes to delete go by upper-case names, here PHOTO_URL for the field photoUrl. The
        // display name is not listed and must stay.
        var (_, deleted) = await Server.AuthAsync("update", new JsonObject { ["idToken"] = idToken.DeepClone(), ["deleteAttribute"] = new JsonArray("PHOTO_URL") });
        Assert.Equal("Ada", (string?)deleted["displayName"]);
        Assert.Null(deleted["photoUrl"]);
    }

    [Fact]
    public async Task DeletedAccountsTokensStopWorking()
    {
        var signUp = await SignUpAsync(NewEmail());
        var (status, _) = await Server.AuthAsync("delete", new JsonObject { ["idToken"] = signUp["idToken"]!.DeepClone() });
        Assert.Equal(200, status);
        // The two paths report a deleted account differently: the verifier says Revoked, while
        // lookup answers USER_NOT_FOUND.
        Assert.Equal(TokenStatus.Revoked, Server.Service<IIdTokenVerifier>().Verify((string)signUp["idToken"]!).Status);
        Assert.Equal("USER_NOT_FOUND", Code((await Server.AuthAsync("lookup", new JsonObject { ["idToken"] = signUp["idToken"]!.DeepClone() })).Body));
        Assert.Equal("INVALID_REFRESH_TOKEN", Code((await Server.RefreshAsync((string)signUp["refreshToken"]!)).Body));
    }

    [Fact]
    public async Task PhoneSignInTakesTheCodeFromTheOutboxOnce()
    {
        // The upper bound is exclusive, so this draws from 10000000 to 99999998, which is always
        // eight digits. The random number keeps this test's messages apart in the shared outbox.
        var phone = "+4915" + RandomNumberGenerator.GetInt32(10_000_000, 99_999_999);
        var (_, sent) = await Server.AuthAsync("sendVerificationCode", new JsonObject { ["phoneNumber"] = phone });
        var session = (string)sent["sessionInfo"]!;
        var text = Server.Service<Outbox>().List(1000).Last(entry => entry.Recipient == phone).Body;
        // Relies on the message ending in the six-digit code, with nothing after it.
        var code = text[^6..];

        // The wrong guess must differ from the real code: "000000" is sent unless that is the
        // code, and then "111111".
        var wrong = await Server.AuthAsync("signInWithPhoneNumber", new JsonObject { ["sessionInfo"] = session, ["code"] = code == "000000" ? "111111" : "000000" });
        Assert.Equal("INVALID_CODE", Code(wrong.Body));
        // Uses the same session after a wrong guess, so one failure must not end it. Success does,
        // which is why the repeat below gets SESSION_EXPIRED and not INVALID_CODE.
        var (status, signedIn) = await Server.AuthAsync("signInWithPhoneNumber", new JsonObject { ["sessionInfo"] = session, ["code"] = code });
        Assert.Equal(200, status);
        Assert.True((bool)signedIn["isNewUser"]!);
        Assert.Equal(phone, (string?)signedIn["phoneNumber"]);
        var again = await Server.AuthAsync("signInWithPhoneNumber", new JsonObject { ["sessionInfo"] = session, ["code"] = code });
        Assert.Equal("SESSION_EXPIRED", Code(again.Body));
    }

    public static TheoryData<string> Forgeries => new() { "other-key", "changed-payload", "alg-none", "wrong-issuer" };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task ForgedTokensAreInvalid(string forgery)
    {
        var genuine = (string)(await SignUpAsync(NewEmail()))["idToken"]!;
        // A signed token is header, payload and signature, each base64url-encoded and joined by
        // dots. The forgeries replace some of these parts and keep the rest genuine.
        var parts = genuine.Split('.');
        var header = JsonNode.Parse(Base64UrlEncoder.Decode(parts[0]))!.AsObject();
        var claims = JsonNode.Parse(Base64UrlEncoder.Decode(parts[1]))!.AsObject();
        string forged;
        switch (forgery)
        {
            case "other-key":
                using (var rsa = RSA.Create(2048))
                {
                    // Reuses the genuine key id, so the token points at a key the server knows and
                    // only the signature gives it away.
                    var key = new RsaSecurityKey(rsa) { KeyId = (string)header["kid"]! };
                    // Default times are switched off so that the handler adds none of its own and
                    // the payload keeps the genuine claims.
                    forged = new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(claims.ToJsonString(), new SigningCredentials(key, SecurityAlgorithms.RsaSha256));
                }
                break;
            case "changed-payload":
                claims["sub"] = "someone-else";
                // Keeps the genuine signature, which was made over the old payload and no longer
                // matches.
                forged = parts[0] + "." + Base64UrlEncoder.Encode(claims.ToJsonString()) + "." + parts[2];
                break;
            case "alg-none":
                header["alg"] = "none";
                // Leaves the signature empty but keeps the final dot, so the token still has three
                // parts.
                forged = Base64UrlEncoder.Encode(header.ToJsonString()) + "." + parts[1] + ".";
                break;
            // Takes "wrong-issuer" and any name without a case of its own, so a new entry in
            // Forgeries needs a case here or it merely repeats this one.
            default:
                claims["iss"] = "https://elsewhere.example";
                forged = parts[0] + "." + Base64UrlEncoder.Encode(claims.ToJsonString()) + "." + parts[2];
                break;
        }
        Assert.Equal(TokenStatus.Invalid, Server.Service<IIdTokenVerifier>().Verify(forged).Status);
        Assert.Equal("INVALID_ID_TOKEN", Code((await Server.AuthAsync("lookup", new JsonObject { ["idToken"] = forged })).Body));
    }

    [Fact]
    public async Task PublishedKeysVerifyIssuedTokensAndTheKeyFileIsOwnerOnly()
    {
        var idToken = (string)(await SignUpAsync(NewEmail()))["idToken"]!;
        var jwks = new JsonWebKeySet(await Server.Http.GetStringAsync("/auth/v1/keys"));
        // Validates as an outside client would, with the library and the published keys alone.
        // Lifetime is left out because the library goes by the system clock, while the server
        // issues by a clock that tests move.
        var result = await new JsonWebTokenHandler().ValidateTokenAsync(idToken, new TokenValidationParameters
        {
            IssuerSigningKeys = jwks.GetSigningKeys(),
            ValidIssuer = Server.Host.Options.Auth.Issuer,
            ValidAudience = Server.Host.Options.Auth.ProjectId,
            ValidateLifetime = false,
        });
        Assert.True(result.IsValid, result.Exception?.Message);
        // In a JSON Web Key, "d" is the RSA private exponent, so its absence shows that the
        // private half is not published.
        Assert.DoesNotContain("\"d\"", await Server.Http.GetStringAsync("/auth/v1/keys"));

        var keyFile = Path.Combine(Server.Host.Options.DataFolder, "keys", "auth-signing-key.pem");
        // File.GetUnixFileMode is not supported on Windows and would throw there.
        if (!OperatingSystem.IsWindows())
        {
            // Demands exactly mode 600: any further bit, such as group read, fails.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        }
    }

    [Fact]
    public async Task AnonymousAccountBecomesAPasswordAccountBySignUpWithItsToken()
    {
        var (_, anonymous) = await Server.AuthAsync("signUp", new JsonObject { ["returnSecureToken"] = true });
        var email = NewEmail();
        var (status, linked) = await Server.AuthAsync("signUp", new JsonObject { ["idToken"] = anonymous["idToken"]!.DeepClone(), ["email"] = email, ["password"] = "linked-pass" });
        Assert.Equal(200, status);
        // Linking has to keep the uid, since whatever was stored under the anonymous account would
        // otherwise be lost to the user.
        Assert.Equal((string?)anonymous["localId"], (string?)linked["localId"]);
        var (_, signIn) = await Server.AuthAsync("signInWithPassword", new JsonObject { ["email"] = email, ["password"] = "linked-pass" });
        Assert.Equal((string?)anonymous["localId"], (string?)signIn["localId"]);
    }

    /// <summary>
    /// Returns the text after the last ": " of the recipient's last listed message, so "Reset code:
    /// XYZ" is cut at index 12 and gives "XYZ". The code must therefore come last in the message.
    /// Throws when nothing was sent to that recipient.
    /// </summary>
    private string CodeFromOutbox(string email)
    {
        var body = Server.Service<Outbox>().List(1000).Last(entry => entry.Recipient == email).Body;
        return body[(body.LastIndexOf(": ", StringComparison.Ordinal) + 2)..].Trim();
    }
}

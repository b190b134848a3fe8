/*
 * Builds the JSON bodies of auth answers from a grant or account record the caller already holds;
 * nothing is looked up or stored here. Sign-up and the sign-in answers start from Tokens, which
 * sets the kind, the account id and the tokens, and then add fields of their own. Update instead
 * copies the account fields from UserInfo and adds tokens only if the change produced a grant.
 * Refresh stands apart because its keys are in snake case. Token lifetimes pass through Seconds,
 * so they go out as strings.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Zanfaro.Server.Auth;

/// <summary>The JSON answers of the auth protocol.</summary>
public sealed class AuthResponses(AuthOptions options)
{
    // Clients tell password accounts by a present hash; the real one never leaves the server.
    private const string RedactedHash = "UkVEQUNURUQ=";

    public JsonObject SignUp(TokenGrant grant)
    {
        var answer = Tokens(grant, "identitytoolkit#SignupNewUserResponse");
        // An anonymous account has no e-mail, so the key is sent with an empty string rather than
        // a JSON null.
        answer["email"] = grant.User.Email ?? "";
        return answer;
    }

    public JsonObject SignInWithPassword(TokenGrant grant)
    {
        var answer = Tokens(grant, "identitytoolkit#VerifyPasswordResponse");
        answer["email"] = grant.User.Email;
        answer["registered"] = true;
        answer["displayName"] = grant.User.DisplayName ?? "";
        return answer;
    }

    public JsonObject SignInWithIdp(TokenGrant grant)
    {
        var answer = Tokens(grant, "identitytoolkit#VerifyAssertionResponse");
        // Needs a grant whose Provider is set, as AuthService.SignInWithIdpAsync does just before
        // returning; a grant from another sign-in would fail on the next line.
        var profile = grant.Provider!;
        answer["providerId"] = profile.ProviderId;
        answer["federatedId"] = profile.FederatedId;
        // This value is a string that itself contains JSON, not a nested object, hence the
        // ToJsonString call.
        answer["rawUserInfo"] = new JsonObject { ["sub"] = profile.FederatedId, ["email"] = profile.Email, ["name"] = profile.DisplayName }.ToJsonString();
        answer["email"] = grant.User.Email;
        answer["emailVerified"] = grant.User.EmailVerified;
        answer["displayName"] = grant.User.DisplayName;
        answer["photoUrl"] = grant.User.PhotoUrl;
        answer["isNewUser"] = grant.IsNewUser;
        return answer;
    }

    public JsonObject SignInWithPhone(TokenGrant grant)
    {
        var answer = Tokens(grant, "identitytoolkit#VerifyPhoneNumberResponse");
        answer["phoneNumber"] = grant.User.PhoneNumber;
        answer["isNewUser"] = grant.IsNewUser;
        return answer;
    }

    public JsonObject Update((UserRecord User, TokenGrant? Grant) result)
    {
        var answer = new JsonObject { ["kind"] = "identitytoolkit#SetAccountInfoResponse" };
        foreach (var (name, value) in UserInfo(result.User))
        {
            // A JsonNode can have only one parent, and these values still belong to the object
            // UserInfo made; assigning them without a clone would throw.
            answer[name] = value?.DeepClone();
        }
        // The grant is null when neither e-mail nor password was changed; the client then keeps
        // the tokens it has.
        if (result.Grant is { } grant)
        {
            answer["idToken"] = grant.IdToken;
            answer["refreshToken"] = grant.RefreshToken;
            answer["expiresIn"] = Seconds(grant.ExpiresIn);
        }
        return answer;
    }

    public JsonObject Refresh(TokenGrant grant) => new()
    {
        ["access_token"] = grant.IdToken,
        ["expires_in"] = Seconds(grant.ExpiresIn),
        ["token_type"] = "Bearer",
        ["refresh_token"] = grant.RefreshToken,
        ["id_token"] = grant.IdToken,
        ["user_id"] = grant.User.Uid,
        ["project_id"] = options.ProjectId,
    };

    public JsonObject UserInfo(UserRecord user)
    {
        var providers = new JsonArray();
        // The password entry uses the e-mail as its id, so an account needs both a hash and an
        // address to get one.
        if (user.PasswordHash is not null && user.Email is not null)
        {
            providers.Add(new JsonObject
            {
                ["providerId"] = "password", ["federatedId"] = user.Email, ["email"] = user.Email, ["rawId"] = user.Email,
                ["displayName"] = user.DisplayName, ["photoUrl"] = user.PhotoUrl
            });
        }
        if (user.PhoneNumber is not null)
        {
            providers.Add(new JsonObject { ["providerId"] = "phone", ["rawId"] = user.PhoneNumber, ["phoneNumber"] = user.PhoneNumber });
        }
        foreach (var link in user.Providers)
        {
            providers.Add(new JsonObject
            {
                ["providerId"] = link.ProviderId, ["federatedId"] = link.FederatedId, ["rawId"] = link.FederatedId,
                ["email"] = link.Email, ["displayName"] = link.DisplayName, ["photoUrl"] = link.PhotoUrl
            });
        }
        // A null LastLoginAt is answered with the creation time, so lastLoginAt is present even
        // before a recorded sign-in. The three times below are written as strings.
        var info = new JsonObject
        {
            ["localId"] = user.Uid,
            ["email"] = user.Email,
            ["emailVerified"] = user.EmailVerified,
            ["displayName"] = user.DisplayName,
            ["photoUrl"] = user.PhotoUrl,
            ["phoneNumber"] = user.PhoneNumber,
            ["providerUserInfo"] = providers,
            ["disabled"] = user.Disabled,
            ["createdAt"] = user.CreatedAt.ToString(CultureInfo.InvariantCulture),
            ["lastLoginAt"] = (user.LastLoginAt ?? user.CreatedAt).ToString(CultureInfo.InvariantCulture),
            ["validSince"] = user.TokensValidAfter.ToString(CultureInfo.InvariantCulture),
        };
        if (user.PasswordHash is not null)
        {
            info["passwordHash"] = RedactedHash;
            info["passwordUpdatedAt"] = user.PasswordUpdatedAt;
        }
        // Unset fields are left out instead of being sent as null. ToList takes the names first,
        // because removing keys while enumerating the object would throw.
        foreach (var name in info.Where(p => p.Value is null).Select(p => p.Key).ToList())
        {
            info.Remove(name);
        }
        return info;
    }

    private static JsonObject Tokens(TokenGrant grant, string kind) => new()
    {
        ["kind"] = kind,
        ["localId"] = grant.User.Uid,
        ["idToken"] = grant.IdToken,
        ["refreshToken"] = grant.RefreshToken,
        ["expiresIn"] = Seconds(grant.ExpiresIn),
    };

    /// <summary>
    /// The invariant culture keeps the text the same whatever the server's locale: 3600 becomes
    /// "3600".
    /// </summary>
    private static string Seconds(long seconds) => seconds.ToString(CultureInfo.InvariantCulture);
}

/*
 * Builds signed JWTs for accounts and decides whether a presented one still counts. Issue writes
 * the claims from the user record and signs them with the server's key; Verify has ReadSigned
 * check form and signature, then tests issuer, audience, expiry and finally the account's current
 * state. Because the account is read from the store on each verification that gets that far,
 * disabling it or raising its session generation ends tokens before their expiry. Claims written
 * by Issue and read by Verify must be kept in step.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.IdentityModel.Tokens;

namespace Zanfaro.Server.Auth;

/// <summary>Issues the server's RS256 ID tokens and checks them, including revocation by the account's state.</summary>
public sealed class IdTokenService(SigningKey key, AuthOptions options, AuthStore users, TimeProvider time) : IIdTokenVerifier
{
    /// <summary>The account's session generation when the token was issued; absent means 0.</summary>
    public const string SessionGenerationClaim = "session_generation";

    /// <summary>
    /// ExpiresIn is the lifetime in seconds, not a point in time; the exp claim holds the point in
    /// time.
    /// </summary>
    public (string Token, long ExpiresIn) Issue(UserRecord user, string signInProvider, long authTimeSeconds)
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        var lifetime = (long)options.IdTokenLifetime.TotalSeconds;
        var identities = new JsonObject();
        if (user.Email is not null)
        {
            identities["email"] = new JsonArray(user.Email);
        }
        if (user.PhoneNumber is not null)
        {
            identities["phone"] = new JsonArray(user.PhoneNumber);
        }
        foreach (var link in user.Providers)
        {
            identities[link.ProviderId] = new JsonArray(link.FederatedId);
        }
        var payload = new JsonObject
        {
            ["iss"] = options.Issuer,
            ["aud"] = options.ProjectId,
            ["auth_time"] = authTimeSeconds,
            ["user_id"] = user.Uid,
            ["sub"] = user.Uid,
            ["iat"] = now,
            ["exp"] = now + lifetime,
        };
        // Generation 0 is left out of the token, and Verify reads a missing claim as 0, so both
        // sides must keep that convention.
        if (user.SessionGeneration != 0)
        {
            payload[SessionGenerationClaim] = user.SessionGeneration;
        }
        if (user.DisplayName is not null)
        {
            payload["name"] = user.DisplayName;
        }
        if (user.PhotoUrl is not null)
        {
            payload["picture"] = user.PhotoUrl;
        }
        if (user.Email is not null)
        {
            payload["email"] = user.Email;
            payload["email_verified"] = user.EmailVerified;
        }
        if (user.PhoneNumber is not null)
        {
            payload["phone_number"] = user.PhoneNumber;
        }
        payload["firebase"] = new JsonObject { ["identities"] = identities, ["sign_in_provider"] = signInProvider };

        var header = new JsonObject { ["alg"] = "RS256", ["kid"] = key.KeyId, ["typ"] = "JWT" };
        // The signature covers exactly this text, and ReadSigned checks it over the received parts
        // without serializing the JSON again, so property order and spacing do not matter.
        var signingInput = Base64UrlEncoder.Encode(header.ToJsonString()) + "." + Base64UrlEncoder.Encode(payload.ToJsonString());
        var signature = key.Rsa.SignData(Encoding.ASCII.GetBytes(signingInput), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return (signingInput + "." + Base64UrlEncoder.Encode(signature), lifetime);
    }

    public TokenCheck Verify(string idToken)
    {
        var claims = ReadSigned(idToken);
        // Each claim's JSON kind is tested before its cast, because casting a node of the wrong
        // kind throws and nothing here catches it.
        if (claims is null
            || claims["iss"]?.GetValueKind() != JsonValueKind.String || (string?)claims["iss"] != options.Issuer
            || claims["aud"]?.GetValueKind() != JsonValueKind.String || (string?)claims["aud"] != options.ProjectId
            || claims["sub"]?.GetValueKind() != JsonValueKind.String || string.IsNullOrEmpty((string?)claims["sub"])
            || claims["exp"]?.GetValueKind() != JsonValueKind.Number || claims["iat"]?.GetValueKind() != JsonValueKind.Number)
        {
            return new TokenCheck(TokenStatus.Invalid, null);
        }
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        // The expiry second itself is already too late: a token issued at 1000 with a lifetime of
        // 3600 passes at 4599 and is expired at 4600. This comes before the account lookup, so an
        // expired token of a disabled account reports Expired.
        if ((long)claims["exp"]! <= now)
        {
            return new TokenCheck(TokenStatus.Expired, null);
        }
        var uid = (string)claims["sub"]!;
        var user = users.Get(uid);
        // Whole seconds cannot tell a token from a password change in the same second; the generation can.
        var generation = claims[SessionGenerationClaim]?.GetValueKind() == JsonValueKind.Number ? (long)claims[SessionGenerationClaim]! : 0;
        // A deleted account counts as revoked. An iat equal to TokensValidAfter passes the time
        // test, which leaves the decision to the generation.
        if (user is null || user.Disabled || (long)claims["iat"]! < user.TokensValidAfter || generation != user.SessionGeneration)
        {
            return new TokenCheck(TokenStatus.Revoked, null);
        }
        var provider = claims["firebase"]?["sign_in_provider"]?.GetValueKind() == JsonValueKind.String
            ? (string)claims["firebase"]!["sign_in_provider"]! : "custom";
        var email = claims["email"]?.GetValueKind() == JsonValueKind.String ? (string?)claims["email"] : null;
        // Only a JSON true counts; a missing claim or the text "true" gives false.
        var verified = claims["email_verified"]?.GetValueKind() == JsonValueKind.True;
        return new TokenCheck(TokenStatus.Valid, new AuthIdentity(uid, provider, email, verified, claims));
    }

    /// <summary>The token's claims when its RS256 signature by our key is good, else null.</summary>
    private JsonObject? ReadSigned(string token)
    {
        var parts = token.Split('.');
        // Oversized tokens, above 16,384 characters, are turned away before any decoding or
        // signature work.
        if (parts.Length != 3 || token.Length > 16 * 1024)
        {
            return null;
        }
        // Bad Base64, bad JSON or a header value of the wrong kind throws in here; the catch turns
        // that into null, which Verify reports as Invalid.
        try
        {
            var header = JsonNode.Parse(Base64UrlEncoder.DecodeBytes(parts[0])) as JsonObject;
            // The algorithm is fixed here rather than taken from the token, and the key id must be
            // that of the current signing key, so tokens signed under another key id fail.
            if (header is null || (string?)header["alg"] != "RS256" || (string?)header["kid"] != key.KeyId)
            {
                return null;
            }
            var signature = Base64UrlEncoder.DecodeBytes(parts[2]);
            var signingInput = Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]);
            if (!key.Rsa.VerifyData(signingInput, signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1))
            {
                return null;
            }
            // The payload is parsed only after the signature has matched, so callers never see
            // claims from an unsigned token.
            return JsonNode.Parse(Base64UrlEncoder.DecodeBytes(parts[1])) as JsonObject;
        }
        catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }
}

/*
 * Signs RS256 tokens and publishes the matching public key, so that a server can verify them as it
 * would a real provider's. Each instance has its own RSA key and random key id. Jwks lists that id
 * as "kid" and Token signs with it, which lets a verifier pick the right key.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Zanfaro.Server.Tests.ServiceFixtures;

/// <summary>A stand-in sign-in provider: its own RSA key, its JWK set and the tokens it signs.</summary>
public sealed class TestIssuer(string issuer) : IDisposable
{
    private readonly RSA rsa = RSA.Create(2048);
    private readonly string keyId = Guid.NewGuid().ToString("N");

    public string Issuer { get; } = issuer;

    public string Jwks()
    {
        // False leaves the private parameters out of the export.
        var parameters = rsa.ExportParameters(false);
        return new JsonObject
        {
            ["keys"] = new JsonArray(new JsonObject
            {
                ["kty"] = "RSA", ["use"] = "sig", ["alg"] = "RS256", ["kid"] = keyId,
                ["n"] = Base64UrlEncoder.Encode(parameters.Modulus!), ["e"] = Base64UrlEncoder.Encode(parameters.Exponent!),
            }),
        }.ToJsonString();
    }

    /// <summary>A signed token; <paramref name="claims"/> override the defaults (null removes one).</summary>
    public string Token(string audience, string subject, DateTimeOffset now, IDictionary<string, object?>? claims = null)
    {
        // Times come from the caller's now, so they can follow a manual clock; "exp" is 3600
        // seconds after "iat".
        var payload = new Dictionary<string, object>
        {
            ["iss"] = Issuer,
            ["aud"] = audience,
            ["sub"] = subject,
            ["iat"] = now.ToUnixTimeSeconds(),
            ["exp"] = now.AddHours(1).ToUnixTimeSeconds(),
        };
        foreach (var (name, value) in claims ?? new Dictionary<string, object?>())
        {
            if (value is null)
            {
                // Passing "exp" as null, for example, gives a token that has no expiry.
                payload.Remove(name);
            }
            else
            {
                payload[name] = value;
            }
        }
        var json = System.Text.Json.JsonSerializer.Serialize(payload);
        var credentials = new SigningCredentials(new RsaSecurityKey(rsa) { KeyId = keyId }, SecurityAlgorithms.RsaSha256);
        // With default times on, the handler could fill in time claims that the caller has
        // removed.
        return new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(json, credentials);
    }

    public void Dispose() => rsa.Dispose();
}

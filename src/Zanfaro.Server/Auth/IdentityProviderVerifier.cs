/*
 * Turns a sign-in provider's token into a ProviderProfile, or into an error saying why it was
 * refused. VerifyAsync picks the path: an ID token goes to VerifyJwtAsync, while an access token
 * goes through InspectAccessTokenAsync and AskUserInfoAsync if a user-info URL is configured, and
 * is otherwise checked as a JWT. KeysAsync supplies the signing keys for the JWT path. The cache
 * of downloaded keys is the state shared between calls, and it is guarded by the lock.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Zanfaro.Server.Auth;

/// <summary>
/// Verifies sign-in provider tokens against each provider's configured issuers, audiences and
/// keys; opaque access tokens only when the provider's inspection endpoint names our app as their
/// owner, and then through the provider's user-info endpoint.
/// </summary>
public sealed class IdentityProviderVerifier(AuthOptions options, TimeProvider time, HttpClient http)
{
    /// <summary>
    /// Keys a provider publishes after a download are not seen until the cached set is this old.
    /// </summary>
    private static readonly TimeSpan KeyCacheTime = TimeSpan.FromHours(1);
    /// <summary>
    /// Tolerance for clocks that differ, granted at both ends of a token's validity in
    /// VerifyJwtAsync.
    /// </summary>
    private static readonly TimeSpan ClockSkew = TimeSpan.FromMinutes(2);
    private readonly JsonWebTokenHandler handler = new();
    private readonly Dictionary<string, (DateTimeOffset Fetched, JsonWebKeySet Keys)> fetchedKeys = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards fetchedKeys and is held only around dictionary access, not during a download.
    /// </summary>
    private readonly Lock gate = new();

    public async Task<AuthResult<ProviderProfile>> VerifyAsync(string providerId, string? idToken, string? accessToken, string? nonce, CancellationToken cancellationToken)
    {
        // A provider without audiences counts as not configured, since the audience is what ties a
        // JWT to this app.
        if (!options.Providers.TryGetValue(providerId, out var provider) || provider.Audiences.Count == 0)
        {
            return AuthErrors.InvalidIdpResponse("provider not configured");
        }
        // An ID token takes precedence; an access token sent along with it is not looked at.
        if (!string.IsNullOrEmpty(idToken))
        {
            return await VerifyJwtAsync(providerId, provider, idToken, nonce, cancellationToken);
        }
        if (string.IsNullOrEmpty(accessToken))
        {
            return AuthErrors.InvalidIdpResponse("no id_token or access_token");
        }
        if (!string.IsNullOrEmpty(provider.UserInfoUrl))
        {
            // Inspection comes first because the user-info answer tells whose token it is but not
            // which app it was issued to. Without this step a token that a user gave to another
            // app could sign that user in here.
            var owner = await InspectAccessTokenAsync(provider, accessToken, cancellationToken);
            if (!owner.Ok)
            {
                return owner.Error;
            }
            var profile = await AskUserInfoAsync(providerId, provider.UserInfoUrl, accessToken, cancellationToken);
            // Both endpoints must name the same user, compared character by character.
            if (profile.Ok && !string.Equals(owner.Value, profile.Value.FederatedId, StringComparison.Ordinal))
            {
                return AuthErrors.InvalidIdpResponse("token user and profile differ");
            }
            return profile;
        }
        // With no user-info URL the access token has to be a JWT and passes the same checks as an
        // ID token.
        return await VerifyJwtAsync(providerId, provider, accessToken, nonce, cancellationToken);
    }

    private async Task<AuthResult<ProviderProfile>> VerifyJwtAsync(string providerId, IdentityProviderOptions provider, string token, string? nonce, CancellationToken cancellationToken)
    {
        var keys = await KeysAsync(providerId, provider, cancellationToken);
        if (keys is null)
        {
            return AuthErrors.InvalidIdpResponse("no keys configured for the provider");
        }
        // Signature, issuer and audience are checked by the handler. Lifetime validation is off
        // because the handler would not use the injected clock; the test further down replaces it
        // and must stay.
        var parameters = new TokenValidationParameters
        {
            ValidIssuers = provider.Issuers,
            ValidateIssuer = true,
            ValidAudiences = provider.Audiences,
            ValidateAudience = true,
            IssuerSigningKeys = keys.GetSigningKeys(),
            ValidateIssuerSigningKey = true,
            RequireSignedTokens = true,
            ValidateLifetime = false,
            RequireExpirationTime = true,
        };
        TokenValidationResult result;
        try
        {
            result = await handler.ValidateTokenAsync(token, parameters);
        }
        catch (ArgumentException)
        {
            return AuthErrors.InvalidIdpResponse("malformed token");
        }
        if (!result.IsValid || result.SecurityToken is not JsonWebToken jwt)
        {
            return AuthErrors.InvalidIdpResponse("token not verified");
        }
        var now = time.GetUtcNow();
        // MinValue means the token carries no such time: without an expiry it is refused, without
        // a start it is accepted. With two minutes of skew, a token valid from 12:00 to 13:00 is
        // accepted from 11:58 until just before 13:02.
        if (jwt.ValidTo == DateTime.MinValue || jwt.ValidTo.ToUniversalTime() + ClockSkew <= now.UtcDateTime
            || (jwt.ValidFrom != DateTime.MinValue && jwt.ValidFrom.ToUniversalTime() - ClockSkew > now.UtcDateTime))
        {
            return AuthErrors.InvalidIdpResponse("token expired");
        }
        // A null nonce skips the comparison. Once the caller passes one, the claim becomes
        // mandatory, because NonceMatches treats a missing claim as a mismatch.
        if (nonce is not null && !NonceMatches(jwt, nonce))
        {
            return AuthErrors.InvalidIdpResponse("nonce mismatch");
        }
        if (string.IsNullOrEmpty(jwt.Subject))
        {
            return AuthErrors.InvalidIdpResponse("token has no subject");
        }
        jwt.TryGetPayloadValue<string>("email", out var email);
        // Accepts the claim both as a JSON boolean and as the text "true"; anything else leaves
        // the address unverified.
        var emailVerified = jwt.TryGetPayloadValue<bool>("email_verified", out var verified) && verified
            || jwt.TryGetPayloadValue<string>("email_verified", out var verifiedText) && verifiedText == "true";
        jwt.TryGetPayloadValue<string>("name", out var name);
        jwt.TryGetPayloadValue<string>("picture", out var picture);
        return new ProviderProfile(providerId, jwt.Subject, email?.ToLowerInvariant(), emailVerified, name, picture);
    }

    /// <summary>The token carries the nonce itself or its SHA-256 in hex.</summary>
    private static bool NonceMatches(JsonWebToken jwt, string nonce)
    {
        if (!jwt.TryGetPayloadValue<string>("nonce", out var claimed) || claimed is null)
        {
            return false;
        }
        var hashed = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(nonce)));
        return SecretCompare.Equal(claimed, nonce) || SecretCompare.Equal(claimed, hashed);
    }

    private async Task<AuthResult<ProviderProfile>> AskUserInfoAsync(string providerId, string url, string accessToken, CancellationToken cancellationToken)
    {
        // HttpClient reports a timeout as TaskCanceledException, so a slow provider gives the same
        // error as an unreachable one, and so does cancellation by the caller.
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
            using var response = await http.SendAsync(request, cancellationToken);
            if (!response.IsSuccessStatusCode)
            {
                return AuthErrors.InvalidIdpResponse("access token refused by the provider");
            }
            var body = JsonNode.Parse(await response.Content.ReadAsStringAsync(cancellationToken)) as JsonObject;
            // The field "id" wins over "sub" when both are present. Text also accepts a number, so
            // an id of 12345 becomes "12345".
            var id = Text(body?["id"]) ?? Text(body?["sub"]);
            if (body is null || string.IsNullOrEmpty(id))
            {
                return AuthErrors.InvalidIdpResponse("provider answered no user id");
            }
            // The picture may be a plain URL or an object holding it under data.url; the nested
            // form is tried only when the plain one gives nothing.
            var picture = Text(body["picture"]) ?? Text(body["picture"]?["data"]?["url"]);
            var email = Text(body["email"]);
            // The address is passed on as unverified, since nothing in this answer is read as
            // proof that it was verified.
            return new ProviderProfile(providerId, id, email?.ToLowerInvariant(), false, Text(body["name"]), picture);
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException)
        {
            return AuthErrors.InvalidIdpResponse("provider not reachable");
        }
    }

    /// <summary>Asks the provider which app and user the token was issued to; answers the user id.</summary>
    private async Task<AuthResult<string>> InspectAccessTokenAsync(IdentityProviderOptions provider, string accessToken, CancellationToken cancellationToken)
    {
        // Missing inspection settings refuse the token instead of skipping the inspection.
        if (string.IsNullOrEmpty(provider.IntrospectionUrl) || string.IsNullOrEmpty(provider.AppId) || string.IsNullOrEmpty(provider.AppSecret))
        {
            return AuthErrors.InvalidIdpResponse("the provider's token inspection is not configured");
        }
        try
        {
            // A configured URL that already has a query is extended with '&'; otherwise the query
            // starts here with '?'.
            var separator = provider.IntrospectionUrl.Contains('?', StringComparison.Ordinal) ? '&' : '?';
            // The app's id and secret, joined by '|', authenticate this server to the provider.
            // Escaping keeps characters such as '|' or '&' from breaking the query apart.
            var url = provider.IntrospectionUrl + separator + "input_token=" + Uri.EscapeDataString(accessToken)
                + "&access_token=" + Uri.EscapeDataString(provider.AppId + "|" + provider.AppSecret);
            using var response = await http.GetAsync(url, cancellationToken);
            if (!response.IsSuccessStatusCode)
            {
                return AuthErrors.InvalidIdpResponse("token inspection refused");
            }
            var data = (JsonNode.Parse(await response.Content.ReadAsStringAsync(cancellationToken)) as JsonObject)?["data"] as JsonObject;
            // Only a JSON true counts, so a missing field or the text "true" is treated as not
            // valid.
            var valid = data?["is_valid"] is JsonValue isValid && isValid.TryGetValue<bool>(out var flag) && flag;
            if (data is null || !valid)
            {
                return AuthErrors.InvalidIdpResponse("token not valid at the provider");
            }
            // A token can be valid at the provider and still belong to another app; this
            // comparison refuses it.
            if (!string.Equals(Text(data["app_id"]), provider.AppId, StringComparison.Ordinal))
            {
                return AuthErrors.InvalidIdpResponse("token issued to another app");
            }
            var userId = Text(data["user_id"]);
            if (string.IsNullOrEmpty(userId))
            {
                return AuthErrors.InvalidIdpResponse("token names no user");
            }
            return userId;
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException or InvalidOperationException)
        {
            return AuthErrors.InvalidIdpResponse("provider not reachable");
        }
    }

    /// <summary>
    /// Numbers come back as their JSON text, so ids compare equal whether a provider sends 12345 or
    /// "12345". Missing nodes, booleans, objects and arrays give null.
    /// </summary>
    private static string? Text(JsonNode? node) => node?.GetValueKind() switch
    {
        JsonValueKind.String => (string?)node,
        JsonValueKind.Number => node.ToJsonString(),
        _ => null,
    };

    /// <summary>
    /// The first configured source wins: inline keys, then the file, then the URL. Only downloads
    /// are cached; the file is read on each call, so a changed file takes effect at once. Null
    /// means no source or a failed download.
    /// </summary>
    private async Task<JsonWebKeySet?> KeysAsync(string providerId, IdentityProviderOptions provider, CancellationToken cancellationToken)
    {
        if (!string.IsNullOrEmpty(provider.Jwks))
        {
            return new JsonWebKeySet(provider.Jwks);
        }
        if (!string.IsNullOrEmpty(provider.JwksFile))
        {
            return new JsonWebKeySet(await File.ReadAllTextAsync(provider.JwksFile, cancellationToken));
        }
        if (string.IsNullOrEmpty(provider.JwksUrl))
        {
            return null;
        }
        lock (gate)
        {
            if (fetchedKeys.TryGetValue(providerId, out var cached) && time.GetUtcNow() - cached.Fetched < KeyCacheTime)
            {
                return cached.Keys;
            }
        }
        try
        {
            // Runs outside the lock, since C# does not allow await inside one. Two callers may
            // therefore download at the same time, and the one that finishes last sets the cache
            // entry.
            var keys = new JsonWebKeySet(await http.GetStringAsync(provider.JwksUrl, cancellationToken));
            lock (gate)
            {
                fetchedKeys[providerId] = (time.GetUtcNow(), keys);
            }
            return keys;
        }
        catch (Exception e) when (e is HttpRequestException or ArgumentException or TaskCanceledException)
        {
            // A failure is not cached, so the next verification tries the download again.
            return null;
        }
    }
}

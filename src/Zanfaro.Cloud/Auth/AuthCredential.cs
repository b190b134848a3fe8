namespace Zanfaro.Cloud.Auth;

/// <summary>A sign-in provider's proof of the user: an ID token (Google, Apple) or an access token (Facebook).</summary>
public sealed record AuthCredential(string ProviderId, string? IdToken, string? AccessToken, string? Nonce = null)
{
    public static AuthCredential FromIdToken(string providerId, string idToken, string? nonce = null) => new(providerId, idToken, null, nonce);

    public static AuthCredential FromAccessToken(string providerId, string accessToken) => new(providerId, null, accessToken);

    public static AuthCredential Google(string idToken, string? accessToken = null) => new("google.com", idToken, accessToken);

    public static AuthCredential Facebook(string accessToken) => new("facebook.com", null, accessToken);

    /// <param name="rawNonce">The nonce before hashing; the identity token carries its SHA-256.</param>
    public static AuthCredential Apple(string idToken, string? rawNonce) => new("apple.com", idToken, null, rawNonce);

    internal string PostBody()
    {
        var fields = new List<string> { "providerId=" + Uri.EscapeDataString(ProviderId) };
        if (IdToken is not null)
        {
            fields.Add("id_token=" + Uri.EscapeDataString(IdToken));
        }
        if (AccessToken is not null)
        {
            fields.Add("access_token=" + Uri.EscapeDataString(AccessToken));
        }
        if (Nonce is not null)
        {
            fields.Add("nonce=" + Uri.EscapeDataString(Nonce));
        }
        return string.Join('&', fields);
    }
}

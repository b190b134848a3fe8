/*
 * Decodes the middle part of a three-part token into a JSON object and reads the sign-in provider
 * from it; text that cannot be decoded gives an empty object instead of an exception.
 */
using System.Buffers.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zanfaro.Cloud.Auth;

/// <summary>Reads (without checking) the claims of an ID token the server just gave us.</summary>
internal static class IdTokenClaims
{
    public static JsonObject Read(string idToken)
    {
        var parts = idToken.Split('.');
        if (parts.Length != 3)
        {
            return [];
        }
        try
        {
            return JsonNode.Parse(Base64Url.DecodeFromChars(parts[1])) as JsonObject ?? [];
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            return [];
        }
    }

    /// <summary>
    /// A payload without the claim, or an undecodable token, gives "custom".
    /// </summary>
    public static string SignInProvider(string idToken) =>
        Read(idToken)["firebase"]?["sign_in_provider"]?.GetValueKind() == JsonValueKind.String
            ? (string)Read(idToken)["firebase"]!["sign_in_provider"]!
            : "custom";
}

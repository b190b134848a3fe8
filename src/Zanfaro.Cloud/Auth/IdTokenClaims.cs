using System.Text;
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
        var payload = parts[1].Replace('-', '+').Replace('_', '/');
        payload += new string('=', (4 - payload.Length % 4) % 4);
        try
        {
            return JsonNode.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(payload))) as JsonObject ?? [];
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            return [];
        }
    }

    public static string SignInProvider(string idToken) =>
        Read(idToken)["firebase"]?["sign_in_provider"]?.GetValueKind() == JsonValueKind.String
            ? (string)Read(idToken)["firebase"]!["sign_in_provider"]!
            : "custom";
}

using System.Text.Json.Nodes;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Functions;

namespace Zanfaro.Server.App.Social;

/// <summary>What every social function asks of its call: a signed-in caller (confirmed when the operator asks) and text arguments.</summary>
public static class SocialCall
{
    /// <summary>The caller, or the failure to answer instead.</summary>
    public static CallableOutcome? RefuseCaller(CallableRequest request, SocialOptions options) =>
        request.Auth is null ? CallableOutcome.Failure(FunctionErrorCode.Unauthenticated, "Sign in first.")
        : options.RequireVerifiedEmail && !request.Auth.EmailVerified ? CallableOutcome.Failure(FunctionErrorCode.PermissionDenied, "Confirm your e-mail address first.")
        : null;

    /// <summary>The named text argument of the call's map, or null when it is missing or not text.</summary>
    public static string? Text(CallableRequest request, string name) =>
        request.Data is JsonObject map && map[name] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    /// <summary>A user id as the server makes them: letters and digits only (so it is also a safe path segment).</summary>
    public static bool IsUserId(string? text) => text is { Length: > 0 and <= 128 } && text.All(char.IsAsciiLetterOrDigit);

    /// <summary>A key of the tree that the caller names (a post id): a safe single path segment.</summary>
    public static bool IsKey(string? text) => text is { Length: > 0 and <= 64 } && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>A stored number, whatever its JSON form; null for anything else.</summary>
    public static double? Number(JsonNode? node) =>
        node is JsonValue value && value.GetValueKind() == System.Text.Json.JsonValueKind.Number
            && double.TryParse(value.ToJsonString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var number)
            ? number : null;

    public static bool IsTrue(JsonNode? node) => node is JsonValue value && value.GetValueKind() == System.Text.Json.JsonValueKind.True;

    public static AuthIdentity Caller(CallableRequest request) => request.Auth!;
}

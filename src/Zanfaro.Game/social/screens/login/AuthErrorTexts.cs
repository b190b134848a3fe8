using Zanfaro.Game.Localization;

namespace SocialApp;

/// <summary>
/// The popup text of a failed account request: the backend's code in the player's words where the scene knows
/// it, else the backend's message as it came.
/// </summary>
public static class AuthErrorTexts
{
    private static readonly Dictionary<string, string> Keys = new(StringComparer.Ordinal)
    {
        ["INVALID_LOGIN_CREDENTIALS"] = "socialAuthWrongCredentials",
        ["INVALID_PASSWORD"] = "socialAuthWrongCredentials",
        ["EMAIL_NOT_FOUND"] = "socialAuthWrongCredentials",
        ["EMAIL_EXISTS"] = "socialAuthEmailExists",
        ["INVALID_EMAIL"] = "socialAuthInvalidEmail",
        ["WEAK_PASSWORD"] = "socialAuthWeakPassword",
        ["USER_DISABLED"] = "socialAuthUserDisabled",
        ["TOO_MANY_ATTEMPTS_TRY_LATER"] = "socialAuthTooManyAttempts",
        ["NETWORK_REQUEST_FAILED"] = "socialAuthNoConnection",
    };

    public static string Describe(string? code, string? message)
    {
        var known = string.IsNullOrEmpty(code) ? message?.Split(" : ", 2)[0].Trim() : code;
        return known is not null && Keys.TryGetValue(known, out var key) ? LocalizationManager.Instance.Text(key) : message ?? "";
    }
}

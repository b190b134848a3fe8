using Zanfaro.Game.Localization;

namespace SocialApp;

/// <summary>Whether a user counts as online, and the "Online" / "Active … ago" text, from the server's clock.</summary>
public static class PresenceText
{
    public static bool IsOnline(long serverTime, long lastActivity, int validOnlineMinutes) =>
        serverTime - lastActivity < validOnlineMinutes * 60_000L;

    /// <summary>
    /// "Online" while the last activity is recent enough, else the largest part of the time since it: 1 day and
    /// 5 hours reads as 1 day. Empty when no time has passed.
    /// </summary>
    public static string For(UiTexts texts, string languageCode, long serverTime, long lastActivity, int validOnlineMinutes)
    {
        if (IsOnline(serverTime, lastActivity, validOnlineMinutes))
        {
            return texts.Get("socialOnline", languageCode);
        }
        var passed = TimeSpan.FromMilliseconds(serverTime - lastActivity);
        var (key, amount) = passed switch
        {
            { Days: > 0 } => ("socialActiveDaysAgo", passed.Days),
            { Hours: > 0 } => ("socialActiveHoursAgo", passed.Hours),
            { Minutes: > 0 } => ("socialActiveMinutesAgo", passed.Minutes),
            { Seconds: > 0 } => ("socialActiveSecondsAgo", passed.Seconds),
            _ => ("", 0),
        };
        return key.Length == 0 ? "" : texts.Format(key, languageCode, amount);
    }
}

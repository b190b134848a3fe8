using System.Globalization;

namespace Zanfaro.Game.Services.Situations;

/// <summary>The key of a submission: local time to the ten-thousandth of a second, 18 digits, so text order is time order.</summary>
public static class SituationStamp
{
    public const string Format = "yyyyMMddHHmmssffff";
    public const string AddedDateFormat = "yyyy:MM:dd HH:mm:ss";

    public static string For(DateTime localTime) => localTime.ToString(Format, CultureInfo.InvariantCulture);

    public static string AddedDate(DateTime utcTime) => utcTime.ToString(AddedDateFormat, CultureInfo.InvariantCulture);

    public static bool IsStamp(string text) => text.Length == Format.Length && text.All(char.IsAsciiDigit);
}

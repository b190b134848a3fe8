using System.Globalization;

namespace Zanfaro.Game.Frontend;

/// <summary>The guest name of a device: "Guest", a number 0…99 and the first four characters of the device id.</summary>
public static class GuestName
{
    public static string Make(int number, string deviceId) =>
        "Guest" + number.ToString(CultureInfo.InvariantCulture) + deviceId[..Math.Min(4, deviceId.Length)];
}

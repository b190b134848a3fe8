/*
 * Composes the subject line and the mailto address of a support message as plain strings, without
 * opening anything itself.
 */
using Zanfaro.Engine.Platform;

namespace Zanfaro.Game.Frontend;

/// <summary>The support message drafted in the device's mail program.</summary>
public static class SupportMail
{
    public const string DefaultBody = "Describe your problem here...";

    public static string Subject(string deviceId, string operatingSystem, string deviceType, string deviceModel) =>
        "Torvane Games Support | Sent from: " + deviceId + " | " + operatingSystem + "/" + deviceType + ": " + deviceModel;

    /// <summary>
    /// Without a device identity, the fallback id, system version and machine name fill the same
    /// places, so the subject keeps its layout.
    /// </summary>
    public static string Subject(IDeviceIdentity? device, string fallbackId) => device is null
        ? Subject(fallbackId, Environment.OSVersion.VersionString, "Desktop", Environment.MachineName)
        : Subject(device.DeviceId, device.OperatingSystem, device.DeviceType, device.DeviceModel);

    /// <summary>
    /// Subject and body are escaped because a raw &amp; would begin another field.
    /// </summary>
    public static string Mailto(string address, string subject, string body) =>
        "mailto:" + address + "?subject=" + MainUiUtils.MyEscapeURL(subject) + "&body=" + MainUiUtils.MyEscapeURL(body);
}

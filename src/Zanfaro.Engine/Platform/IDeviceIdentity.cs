namespace Zanfaro.Engine.Platform;

/// <summary>Who this device is, for support mails and per-device records.</summary>
public interface IDeviceIdentity
{
    /// <summary>A stable identifier of this installation (at least 4 characters), not derived from hardware ids.</summary>
    string DeviceId { get; }

    string DeviceModel { get; }

    string OperatingSystem { get; }

    /// <summary>"Desktop", "Handheld" …</summary>
    string DeviceType { get; }
}

/*
 * Answers with the id of the registered identity service, or with a hashed one when the world, the
 * service or its id is missing.
 */
using System.Security.Cryptography;
using System.Text;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Platform;

namespace Zanfaro.Game.Frontend;

/// <summary>The device's unique identifier as the front end uses it.</summary>
public static class DeviceId
{
    public static string Current() => World.CurrentOrNull?.GetService<IDeviceIdentity>()?.DeviceId ?? Fallback();

    private static string Fallback()
    {
        var seed = Environment.MachineName + "/" + Environment.UserName;
        // SHA-256 gives 64 hex digits, of which the first 32 are kept; the same machine and user
        // name give the same id on every run.
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(seed)))[..32].ToLowerInvariant();
    }
}

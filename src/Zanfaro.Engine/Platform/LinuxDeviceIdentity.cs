/*
 * Describes this Linux machine to the rest of the engine. The constructor does all the reading: it
 * loads or creates the id file in the data folder, then reads the product name, and the properties
 * only return what was found. Trouble with either file never stops the construction, because the
 * id falls back to a new random one and the model to a fixed text.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Storage;

namespace Zanfaro.Engine.Platform;

/// <summary>
/// The device id is a random value made on first start and kept in the data folder, so it is stable for this
/// installation without exposing /etc/machine-id. The model comes from the DMI product name.
/// </summary>
public sealed class LinuxDeviceIdentity : IDeviceIdentity
{
    public const string IdFileName = "device-id";
    public const string DefaultProductNamePath = "/sys/devices/virtual/dmi/id/product_name";
    public const string UnknownModel = "Unknown device";

    public LinuxDeviceIdentity(IAppFolders folders, EngineLog log, string productNamePath = DefaultProductNamePath)
    {
        DeviceId = LoadOrCreateId(Path.Combine(folders.DataFolder, IdFileName), log);
        DeviceModel = ReadModel(productNamePath);
        OperatingSystem = RuntimeInformation.OSDescription;
    }

    public string DeviceId { get; }

    public string DeviceModel { get; }

    public string OperatingSystem { get; }

    public string DeviceType => "Desktop";

    /// <summary>
    /// Guards against an empty, cut short or hand-edited file; the 32 hex digits made by
    /// LoadOrCreateId fit these limits.
    /// </summary>
    internal static bool IsValidId(string text) =>
        text.Length is >= 4 and <= 64 && text.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    private static string LoadOrCreateId(string path, EngineLog log)
    {
        try
        {
            // The "is var" part always matches and only names the trimmed text, so that it can be
            // tested in the same condition. A stored id that fails the test is replaced below.
            if (File.Exists(path) && File.ReadAllText(path).Trim() is var stored && IsValidId(stored))
            {
                return stored;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The device id could not be read: {e.Message}");
        }
        // Reached when the file is missing, unreadable or invalid; 16 random bytes become 32
        // lowercase hex digits.
        var created = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            AtomicFile.Write(path, Encoding.ASCII.GetBytes(created), keepBackup: false, AtomicFile.OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The device id could not be stored and will change on the next start: {e.Message}");
        }
        // Returned even when storing failed, so this run still has an id.
        return created;
    }

    private static string ReadModel(string productNamePath)
    {
        try
        {
            var name = File.Exists(productNamePath) ? File.ReadAllText(productNamePath).Trim() : "";
            // Some boards carry the maker's unfilled placeholder instead of a name; it counts as
            // unknown, like an empty name or one with control characters.
            return name.Length == 0 || name.Any(char.IsControl) || name.Equals("To Be Filled By O.E.M.", StringComparison.OrdinalIgnoreCase)
                ? UnknownModel
                : name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return UnknownModel;
        }
    }
}

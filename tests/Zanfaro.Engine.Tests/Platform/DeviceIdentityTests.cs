/*
 * Checks the device id that LinuxDeviceIdentity keeps in a file of the data folder, and the model,
 * system and device type it reports. Folders turns a name into a data and a cache folder below the
 * test's temporary folder, so the same name stands for the same installation and another name for
 * a different one. The log stays in memory.
 */
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Tests.Storage;

namespace Zanfaro.Engine.Tests.Platform;

public sealed class DeviceIdentityTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly EngineLog log = EngineLog.InMemory();

    public void Dispose() => folder.Dispose();

    private FixedAppFolders Folders(string name) => new(folder.File(name), folder.File(name + "-cache"));

    [Fact]
    public void The_id_is_made_once_and_stays_the_same_for_the_installation()
    {
        var folders = Folders("a");

        var first = new LinuxDeviceIdentity(folders, log);
        var second = new LinuxDeviceIdentity(folders, log);
        // A different data folder on the same machine must give a different id, so an id derived
        // from the machine alone would fail here.
        var elsewhere = new LinuxDeviceIdentity(Folders("b"), log);

        Assert.True(first.DeviceId.Length >= 4);
        Assert.Equal(first.DeviceId, second.DeviceId);
        Assert.NotEqual(first.DeviceId, elsewhere.DeviceId);
        // The comparison is exact, so the file holds the bare id without a line break.
        Assert.Equal(first.DeviceId, File.ReadAllText(Path.Combine(folders.DataFolder, LinuxDeviceIdentity.IdFileName)));
        if (File.Exists("/etc/machine-id"))
        {
            Assert.DoesNotContain(first.DeviceId, File.ReadAllText("/etc/machine-id"));
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("ab")]
    [InlineData("not an id; rm -rf")]
    public void An_unusable_stored_id_is_replaced(string stored)
    {
        var folders = Folders("a");
        File.WriteAllText(Path.Combine(folders.DataFolder, LinuxDeviceIdentity.IdFileName), stored);

        var identity = new LinuxDeviceIdentity(folders, log);

        // "ab" is valid hex but too short, so the length counts as well as the characters.
        Assert.Matches("^[0-9a-f]{32}$", identity.DeviceId);
        // A second instance finds the same id only if the replacement was written back to the
        // file.
        Assert.Equal(identity.DeviceId, new LinuxDeviceIdentity(folders, log).DeviceId);
    }

    [Theory]
    [InlineData("ThinkPad X1 Carbon Gen 9\n", "ThinkPad X1 Carbon Gen 9")]
    [InlineData("   \n", LinuxDeviceIdentity.UnknownModel)]
    [InlineData("To Be Filled By O.E.M.\n", LinuxDeviceIdentity.UnknownModel)]
    [InlineData(null, LinuxDeviceIdentity.UnknownModel)]
    public void The_model_is_the_dmi_product_name(string? productName, string expected)
    {
        // For the null case nothing is written, so the path names a missing file.
        var path = folder.File("product_name");
        if (productName is not null)
        {
            File.WriteAllText(path, productName);
        }

        var identity = new LinuxDeviceIdentity(Folders("a"), log, path);

        Assert.Equal(expected, identity.DeviceModel);
        Assert.False(string.IsNullOrWhiteSpace(identity.OperatingSystem));
        Assert.Equal("Desktop", identity.DeviceType);
    }
}

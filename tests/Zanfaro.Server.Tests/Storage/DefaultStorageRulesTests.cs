using System.Text.Json.Nodes;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Hosting;
using Zanfaro.Server.Storage;

namespace Zanfaro.Server.Tests.Storage;

public sealed class DefaultStorageRulesTests
{
    private static readonly StorageRules Rules =
        StorageRules.FromFile(ServerDefaults.Rules(), TimeProvider.System);

    private static AuthIdentity User(string uid) => new(uid, "password", null, false, new JsonObject { ["sub"] = uid });

    [Theory]
    [InlineData("u1", "Write", "UsersData/u1/Avatar/Image_Size_256.jpg", 50_000, "image/jpeg", true)]
    [InlineData("u2", "Write", "UsersData/u1/Avatar/Image_Size_256.jpg", 50_000, "image/jpeg", false)]
    [InlineData("u1", "Write", "UsersData/u1/Avatar/Image_Origin.jpg", 20_000_000, "image/jpeg", false)]
    [InlineData("u1", "Write", "UsersData/u1/Avatar/Image_Origin.jpg", 1000, "text/html", false)]
    [InlineData("u2", "Read", "UsersData/u1/Avatar/Image_Size_128.jpg", 0, null, true)]
    [InlineData(null, "Read", "UsersData/u1/Avatar/Image_Size_128.jpg", 0, null, false)]
    [InlineData("u1", "Write", "Feeds/Image/3f2a.png", 900_000, "image/png", true)]
    [InlineData("u1", "Write", "Feeds/Video/3f2a.mov", 90_000_000, "video/quicktime", true)]
    [InlineData("u1", "Write", "Feeds/Video/3f2a.mov", 90_000_000, "image/png", false)]
    [InlineData(null, "Write", "Feeds/Image/3f2a.png", 900_000, "image/png", false)]
    [InlineData("u1", "Write", "videos/clip.mp4", 20_971_521, "video/mp4", false)]
    [InlineData("u1", "Write", "elsewhere/file.bin", 10, "application/octet-stream", false)]
    public void TheBundledRulesGuardTheGamesStorageLayout(string? uid, string operation, string path, long size, string? contentType, bool allowed)
    {
        var access = new StorageAccess(Enum.Parse<StorageOperation>(operation), path, uid is null ? null : User(uid), size, contentType);
        Assert.Equal(allowed, Rules.Allows(access));
    }
}

/*
 * Checks the storage rules that ship with the server by evaluating them in memory, without a
 * server or a database. Each row of the two theories becomes a StorageAccess, and Rules.Allows has
 * to give the expected answer. The first theory varies caller, path, size and content type with no
 * stored object given; the second varies the owner of an object already stored under the name.
 */
using System.Text.Json.Nodes;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Hosting;
using Zanfaro.Server.Storage;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.Storage;

public sealed class DefaultStorageRulesTests
{
    private static readonly StorageRules Rules =
        StorageRules.FromFile(ServerDefaults.Rules(), TimeProvider.System);

    private static AuthIdentity User(string uid) => new(uid, "password", null, false, new JsonObject { ["sub"] = uid });

    /// <summary>
    /// Several sizes sit around limits. For Image_Origin.jpg 4,194,304 bytes (4 MiB) pass and
    /// 5,242,880 (5 MiB) do not; 20,971,521 is one byte over 20 MiB, and 210,763,776 is 201 MiB.
    /// Other rows keep the size small, so that the path, the type or the caller decides.
    /// </summary>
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
    [InlineData("u1", "Write", "UsersData/u1/Avatar/Image_Origin.jpg", 5_242_880, "image/jpeg", false)]
    [InlineData("u1", "Write", "UsersData/u1/Avatar/Image_Origin.jpg", 4_194_304, "image/jpeg", true)]
    [InlineData("u1", "Write", "UsersData/u1/Avatar/Image_Size_512.png", 1000, "image/jpeg", false)]
    [InlineData("u1", "Write", "UsersData/u1/notes.txt", 1000, "text/plain", false)]
    [InlineData("u1", "Write", "Feeds/Video/3f2a.mov", 210_763_776, "video/quicktime", false)]
    [InlineData("u1", "Write", "root-file.txt", 10, "text/plain", false)]
    public void TheBundledRulesGuardTheGamesStorageLayout(string? uid, string operation, string path, long size, string? contentType, bool allowed)
    {
        // A null uid becomes a null identity, which is a caller who is not signed in. A misspelt
        // operation throws in Enum.Parse, so a bad row cannot pass by accident.
        var access = new StorageAccess(Enum.Parse<StorageOperation>(operation), path, uid is null ? null : User(uid), size, contentType);
        Assert.Equal(allowed, Rules.Allows(access));
    }

    /// <summary>
    /// Just the name and the owner differ between rows, so nothing else about the stored object can
    /// explain a different answer.
    /// </summary>
    private static ObjectRecord Stored(string name, string? owner) =>
        new(RunningServer.Bucket, name, "blob", 1000, ObjectFields.Default with { ContentType = "image/png" }, "md5", 1, 1, 0, 0, "token", owner);

    /// <summary>
    /// The folders differ. In Feeds/Image and videos the owner may delete an object, while in
    /// Feeds/Video even the owner may neither replace nor delete one. The avatar folder goes by the
    /// uid in the path, so u1 may replace an avatar there that has no owner.
    /// </summary>
    [Theory]
    // caller, operation, path, owner of the object stored there now ("none": no object, "legacy": one without an owner), allowed
    [InlineData("u1", "Write", "Feeds/Image/a.png", "none", true)]
    [InlineData("u1", "Write", "Feeds/Image/a.png", "u1", true)]
    [InlineData("u2", "Write", "Feeds/Image/a.png", "u1", false)]
    [InlineData("u2", "Delete", "Feeds/Image/a.png", "u1", false)]
    [InlineData("u1", "Delete", "Feeds/Image/a.png", "u1", true)]
    [InlineData("u2", "Write", "Feeds/Video/a.mp4", "u1", false)]
    [InlineData("u2", "Delete", "Feeds/Video/a.mp4", "u1", false)]
    [InlineData("u1", "Write", "Feeds/Video/a.mp4", "u1", false)]
    [InlineData("u1", "Delete", "Feeds/Video/a.mp4", "u1", false)]
    [InlineData("u1", "Write", "Feeds/Video/a.mp4", "none", true)]
    [InlineData("u2", "Write", "images/a.png", "u1", false)]
    [InlineData("u2", "Delete", "videos/a.mp4", "u1", false)]
    [InlineData("u1", "Delete", "videos/a.mp4", "u1", true)]
    [InlineData("u1", "Write", "Feeds/Image/a.png", "legacy", false)]
    [InlineData("u1", "Delete", "Feeds/Image/a.png", "legacy", false)]
    [InlineData("u2", "Read", "Feeds/Image/a.png", "legacy", true)]
    [InlineData("u2", "Read", "Feeds/Image/a.png", "u1", true)]
    [InlineData("u1", "Write", "UsersData/u1/Avatar/Image_Origin.jpg", "legacy", true)]
    [InlineData("u2", "Delete", "UsersData/u1/Avatar/Image_Origin.jpg", "u1", false)]
    public void Only_the_owner_replaces_or_deletes_an_object_in_the_shared_folders(string uid, string operation, string path, string owner, bool allowed)
    {
        // No object and an object without an owner are separate cases: u1 may write
        // Feeds/Image/a.png in the first and is refused in the second.
        var existing = owner switch
        {
            "none" => null,
            "legacy" => Stored(path, null),
            _ => Stored(path, owner),
        };
        var op = Enum.Parse<StorageOperation>(operation);
        // A write also carries a size and a type, both chosen to be acceptable, so that ownership
        // decides the answer. Reads and deletes leave them at their defaults.
        var access = op == StorageOperation.Write
            ? new StorageAccess(op, path, User(uid), 1000, ContentTypeFor(path), existing)
            : new StorageAccess(op, path, User(uid), Existing: existing);
        Assert.Equal(allowed, Rules.Allows(access));
    }

    /// <summary>
    /// Picks a type that the rules accept for the folder. Matching is case-sensitive, so
    /// "videos/a.mp4" does not contain "Video" and needs the prefix test.
    /// </summary>
    private static string ContentTypeFor(string path) =>
        path.Contains("Video", StringComparison.Ordinal) || path.StartsWith("videos", StringComparison.Ordinal) ? "video/mp4"
        : path.Contains("Avatar", StringComparison.Ordinal) ? "image/jpeg"
        : "image/png";
}

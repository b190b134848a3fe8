/*
 * Uploads one file per table row through the client library and checks that the storage rules
 * accept or refuse it as the row expects. A row may ask for an object to be stored first, so that
 * the upload meets an existing one. The result is judged twice, by whether the client call threw
 * and by what the server holds afterwards. The fixture's server is shared by the rows, so an
 * avatar path can still hold an earlier row's object, and the test compares object generations
 * instead of mere presence.
 */
using Zanfaro.Cloud.Storage;
using Zanfaro.Server.Storage;

namespace Zanfaro.Server.Tests.App.Social;

/// <summary>The shipped storage rules of the social network, met through the client library.</summary>
public sealed class SocialStorageRulesTests(SocialWorld world) : IClassFixture<SocialWorld>
{
    /// <summary>
    /// {n} stands for the same fresh value in both path columns of a row, which is what makes the
    /// overwrite rows hit the object stored first. The too large avatar has 5 * 1024 * 1024 =
    /// 5,242,880 bytes against a limit of 4,194,304.
    /// </summary>
    public static TheoryData<string, string?, string, string, string, int, bool> Cases => new()
    {
        // name, object stored first ("player:path"), actor, path, content type, size, allowed
        { "own avatar", null, "A", "UsersData/{A}/Avatar/Image_Size_256.jpg", "image/jpeg", 40_000, true },
        { "another's avatar", null, "B", "UsersData/{A}/Avatar/Image_Size_256.jpg", "image/jpeg", 40_000, false },
        { "avatar over 4 MiB", null, "A", "UsersData/{A}/Avatar/Image_Origin.jpg", "image/jpeg", 5 * 1024 * 1024, false },
        { "avatar under another name", null, "A", "UsersData/{A}/Avatar/Image_Huge.jpg", "image/jpeg", 40_000, false },
        { "new post picture", null, "A", "Feeds/Image/{n}.jpg", "image/jpeg", 40_000, true },
        { "overwriting another's picture", "B:Feeds/Image/{n}.jpg", "A", "Feeds/Image/{n}.jpg", "image/jpeg", 40_000, false },
        { "new post video", null, "A", "Feeds/Video/{n}.mov", "video/quicktime", 100_000, true },
        { "overwriting a converted copy", "server:Feeds/Video/{n}.mp4", "A", "Feeds/Video/{n}.mp4", "video/mp4", 100_000, false },
        { "picture in the video folder", null, "A", "Feeds/Video/{n}.mov", "image/png", 1000, false },
        { "file at the bucket root", null, "A", "{n}.txt", "text/plain", 10, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Each_storage_path_grants_exactly_what_its_row_names(string name, string? stored, string actor, string path, string contentType, int size, bool allowed)
    {
        var unique = Guid.NewGuid().ToString("N");
        path = world.Expand(path).Replace("{n}", unique, StringComparison.Ordinal);
        if (stored is not null)
        {
            // Splits at the first colon: "B:Feeds/Image/{n}.jpg" gives owner "B" and the path
            // after it.
            var (owner, storedPath) = (stored[..stored.IndexOf(':')], world.Expand(stored[(stored.IndexOf(':') + 1)..]).Replace("{n}", unique, StringComparison.Ordinal));
            if (owner == "server")
            {
                await world.Server.Service<ServerObjects>().StoreAsync(Tests.ServiceFixtures.RunningServer.Bucket, storedPath, "video/mp4", new MemoryStream(new byte[100]), CancellationToken.None);
            }
            else
            {
                // Stands outside the try below, so a refused preparation fails the test instead of
                // passing for a denial.
                await world[owner].Storage.GetReference(storedPath).PutBytesAsync(new byte[100], new StorageMetadataChange { ContentType = contentType });
            }
        }

        var objects = world.Server.Service<ServerObjects>();
        var before = objects.Find(Tests.ServiceFixtures.RunningServer.Bucket, path);
        var granted = true;
        try
        {
            await world[actor].Storage.GetReference(path).PutBytesAsync(new byte[size], new StorageMetadataChange { ContentType = contentType });
        }
        catch (CloudStorageException)
        {
            // refused (403, 413), or for a body past the limit the connection is closed before it is all sent
            granted = false;
        }

        Assert.True(allowed == granted, $"{name}: expected {(allowed ? "allowed" : "denied")}");
        var after = objects.Find(Tests.ServiceFixtures.RunningServer.Bucket, path);
        // With nothing stored before, the generation is compared with null and counts as changed.
        // A refused upload leaves no object or the old generation, so the expression is false as
        // the row expects.
        Assert.Equal(allowed, after is not null && after.Generation != before?.Generation && after.Size == size);
    }
}

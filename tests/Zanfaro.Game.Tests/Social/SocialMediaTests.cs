/*
 * Runs avatar, post picture and video transfers between real social clients and an online server
 * started afresh in each test. A test registers its clients first, since the uid and the sign-in
 * decide which paths they may write. It then sends each request through SocialClient.Call, which
 * hands back the reply for the asserts. Results are checked a second way where possible: by
 * another user's read, a plain HTTP fetch of the returned address, or the stored metadata.
 * Refusals must also come back as replies, with the finished flag set and the success flag clear.
 */
using SocialApp;
using Zanfaro.Cloud.Storage;
using Zanfaro.Game.Tests.Services.Online;

namespace Zanfaro.Game.Tests.Social;

public sealed class SocialMediaTests
{
    /// <summary>
    /// The enum numbers double as test lengths: 0, 1024, 512, 256 and 128 give pictures of 100,
    /// 1124, 612, 356 and 228 bytes. No two sizes share content, so a picture stored or read under
    /// the wrong size fails the comparison.
    /// </summary>
    private static readonly ImageSize[] Sizes = [ImageSize.Origin, ImageSize.Size_1024, ImageSize.Size_512, ImageSize.Size_256, ImageSize.Size_128];

    [Fact]
    public void Every_avatar_size_is_stored_under_its_name_and_read_back_by_another_user()
    {
        using var server = OnlineServer.Start();
        using var owner = new SocialClient(server);
        using var viewer = new SocialClient(server);
        var uid = owner.Register(SocialClient.NewEmail());
        viewer.Register(SocialClient.NewEmail());

        foreach (var size in Sizes)
        {
            // The added 100 keeps Origin, whose number is 0, from asking Jpeg for an empty array.
            var picture = Jpeg((int)size + 100);
            var stored = owner.Call<UploadImageCallBack>((c, reply) => c.UploadAvatar(new UploadImageRequest { ImageBytes = picture, OwnerId = uid, Size = size }, reply), "the avatar upload");
            Assert.True(stored.IsFinish && stored.IsSuccess, $"{size} was not stored");

            var read = viewer.Call<GetProfileImageCallback>((c, reply) => c.GetProfileImage(new GetProfileImageRequest { Id = uid, Size = size }, reply), "the avatar download");
            Assert.True(read.IsSuccess);
            Assert.Equal(picture, read.ImageBytes);
        }
        var address = viewer.Call<GetProfileImageCallback>((c, reply) => c.GetProfileImageUrl(new GetProfileImageRequest { Id = uid, Size = ImageSize.Size_256 }, reply), "the avatar address");
        Assert.True(address.IsSuccess);
        // The address carries the object path as one escaped segment, so each slash appears as %2F
        // and the expected path must be escaped the same way.
        Assert.Contains(Uri.EscapeDataString("UsersData/" + uid + "/Avatar/Image_Size_256.jpg"), address.DownloadUrl);
        using var http = new HttpClient();
        // Jpeg is seeded by its length, so calling it again with 356 rebuilds the very bytes
        // uploaded in the loop. The plain HttpClient adds no sign-in, so the address alone must be
        // enough to fetch them.
        Assert.Equal(Jpeg((int)ImageSize.Size_256 + 100), http.GetByteArrayAsync(address.DownloadUrl).GetAwaiter().GetResult());
    }

    [Fact]
    public void An_avatar_for_another_user_or_over_the_download_cap_is_a_failed_reply_and_stores_nothing()
    {
        using var server = OnlineServer.Start();
        using var other = new SocialClient(server);
        using var client = new SocialClient(server);
        var otherUid = other.Register(SocialClient.NewEmail());
        var uid = client.Register(SocialClient.NewEmail());

        // Ten bytes are far below the cap, which leaves the foreign OwnerId as the reason for the
        // refusal.
        var foreign = client.Call<UploadImageCallBack>((c, reply) => c.UploadAvatar(new UploadImageRequest { ImageBytes = Jpeg(10), OwnerId = otherUid, Size = ImageSize.Size_128 }, reply), "the foreign avatar");
        // Here the owner is right and the array is a single byte over the cap, so the limit is
        // tested at its edge.
        var huge = client.Call<UploadImageCallBack>((c, reply) => c.UploadAvatar(new UploadImageRequest { ImageBytes = new byte[AppSettings.MaxAvatarBytes + 1], OwnerId = uid, Size = ImageSize.Origin }, reply), "the huge avatar");

        Assert.Equal((true, false), (foreign.IsFinish, foreign.IsSuccess));
        Assert.Equal((true, false), (huge.IsFinish, huge.IsSuccess));
        // Reads back exactly the two paths the refused uploads aimed at. Failed downloads with
        // null bytes show that neither attempt left an object behind.
        foreach (var (id, size) in new[] { (otherUid, ImageSize.Size_128), (uid, ImageSize.Origin) })
        {
            var read = other.Call<GetProfileImageCallback>((c, reply) => c.GetProfileImage(new GetProfileImageRequest { Id = id, Size = size }, reply), "the download");
            Assert.False(read.IsSuccess);
            Assert.Null(read.ImageBytes);
        }
    }

    [Fact]
    public void An_avatar_stored_larger_than_four_mebibytes_is_not_downloaded()
    {
        // an object from before the upload cap: rules without size limits let it in
        using var server = OnlineServer.StartWithRules("""
            {"rules": {}, "storage": {"UsersData": {"$uid": {".read": "auth != null", ".write": "auth != null && auth.uid === $uid"}}}}
            """);
        // These rules let any signed-in user read, so the failed download further down can't be a
        // denied read. Writing needs a matching uid, hence the registration before the upload.
        using var client = new SocialClient(server);
        var uid = client.Register(SocialClient.NewEmail());
        var path = SocialPaths.Avatar(uid, ImageSize.Origin);
        // Writes straight to the storage reference because UploadAvatar refuses this size, as the
        // test above shows. The path comes from SocialPaths.Avatar so that the object lies where
        // the later download looks for it.
        client.Cloud.Storage.GetReference(path).PutBytesAsync(new byte[AppSettings.MaxAvatarBytes + 1], new StorageMetadataChange { ContentType = "image/jpeg" }).GetAwaiter().GetResult();

        var read = client.Call<GetProfileImageCallback>((c, reply) => c.GetProfileImage(new GetProfileImageRequest { Id = uid, Size = ImageSize.Origin }, reply), "the download");

        Assert.False(read.IsSuccess);
        Assert.Null(read.ImageBytes);
    }

    [Fact]
    public void A_post_picture_is_uploaded_with_progress_on_the_main_loop_and_its_address_serves_it()
    {
        using var server = OnlineServer.Start();
        using var client = new SocialClient(server);
        client.Register(SocialClient.NewEmail());
        // large enough for the resumable upload's chunks
        client.Cloud.Storage.ResumableThreshold = 256 * 1024;
        // With 262,144-byte chunks the 1,200,000 bytes need five: four full ones, 1,048,576 bytes
        // together, and a last one of 151,424. Raising the chunk size lowers the number of
        // progress reports and can break the count asserted below.
        client.Cloud.Storage.ChunkSize = 256 * 1024;
        var bytes = Jpeg(1_200_000);
        var progress = new List<float>();
        var name = Guid.NewGuid() + ".jpg";

        var stored = client.Call<FileUploadCallback>((c, reply) => c.UploadFile(new FileUploadRequset { UploadBytes = bytes, FeedType = FeedType.Image, FileName = name }, reply, progress.Add), "the upload");

        Assert.True(stored.IsComplete && stored.IsSuccess);
        Assert.Contains(Uri.EscapeDataString("Feeds/Image/" + name), stored.DownloadUrl);
        Assert.True(progress.Count >= 4, $"only {progress.Count} progress reports");
        // Comparing the list with its own sorted copy proves that progress never falls; equal
        // neighbours still pass.
        Assert.Equal(progress.Order(), progress);
        // The final report must be exactly 1, so a bar driven by these values ends full.
        Assert.Equal(1f, progress[^1]);
        using var http = new HttpClient();
        Assert.Equal(bytes, http.GetByteArrayAsync(stored.DownloadUrl).GetAwaiter().GetResult());
        // The request names no content type, so the stored one has to be worked out during the
        // upload.
        Assert.Equal("image/jpeg", client.Cloud.Storage.GetReference("Feeds/Image/" + name).GetMetadataAsync().GetAwaiter().GetResult().ContentType);
    }

    /// <summary>
    /// Each row breaks one rule: a feed type without files, a name that climbs out of its folder,
    /// an empty name, an empty file, and a video of 1,048,577 bytes against a limit of 1,048,576.
    /// The caller must get a finished, failed reply with a null address for each of them, not an
    /// exception or silence.
    /// </summary>
    [Theory]
    [InlineData(FeedType.Text, "note.txt", 100)]
    [InlineData(FeedType.Image, "../UsersData/x.jpg", 100)]
    [InlineData(FeedType.Image, "", 100)]
    [InlineData(FeedType.Image, "empty.jpg", 0)]
    [InlineData(FeedType.Video, "big.mp4", 1024 * 1024 + 1)]
    public void A_file_that_may_not_be_stored_is_a_complete_failed_reply(FeedType type, string name, int size)
    {
        using var server = OnlineServer.Start();
        var settings = AppSettings.LoadDefault();
        // Lowering the limit to 1 MB keeps the oversized video small. It is set before the client
        // is built, because the client receives these settings in its constructor.
        settings.MaxUploadVideoSizeMB = 1;
        using var client = new SocialClient(server, settings);
        client.Register(SocialClient.NewEmail());

        var stored = client.Call<FileUploadCallback>((c, reply) => c.UploadFile(new FileUploadRequset { UploadBytes = new byte[size], FeedType = type, FileName = name }, reply), "the upload");

        Assert.Equal((true, false, null), (stored.IsComplete, stored.IsSuccess, stored.DownloadUrl));
    }

    [Fact]
    public void A_video_without_a_converted_copy_has_no_address_yet()
    {
        using var server = OnlineServer.Start();
        using var client = new SocialClient(server);
        client.Register(SocialClient.NewEmail());
        // The bare name matters: the upload adds .webm, while the address lookup takes the name
        // without an extension.
        var name = Guid.NewGuid().ToString();
        var original = client.Call<FileUploadCallback>((c, reply) => c.UploadFile(new FileUploadRequset { UploadBytes = new byte[2048], FeedType = FeedType.Video, FileName = name + ".webm" }, reply), "the upload");
        Assert.True(original.IsSuccess);
        Assert.Equal("video/webm", client.Cloud.Storage.GetReference("Feeds/Video/" + name + ".webm").GetMetadataAsync().GetAwaiter().GetResult().ContentType);

        // The converted copy of a name lives at Feeds/Video/name.mp4 (see
        // SocialPaths.ConvertedVideo). Only the .webm exists here, so the lookup finds nothing.
        var url = client.Call<string>((c, reply) => c.GetFeedVideoFileUrl(name, reply), "the converted copy's address");

        // This reply is a plain string with no success flag, so an empty text is how a caller
        // learns that the copy is not there yet.
        Assert.Equal("", url);
    }

    /// <summary>Bytes that start like a JPEG, distinct per length.</summary>
    private static byte[] Jpeg(int length)
    {
        var bytes = new byte[length];
        // Seeding with the length makes the content repeatable: the same length gives the same
        // bytes, so a test can rebuild a picture instead of keeping it.
        new Random(length).NextBytes(bytes);
        // The two marker bytes overwrite random ones at positions 0 and 1, so the length must be
        // at least 2.
        bytes[0] = 0xFF;
        bytes[1] = 0xD8;
        return bytes;
    }
}

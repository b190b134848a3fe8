/*
 * Drives video conversion from a player's upload through the callable function to the stored copy,
 * the address in the post and the conversion record. The base class uploads a file with its post,
 * asks for the conversion and waits for the queue to go idle; the derived classes run this against
 * servers with different settings. A class's cases share one world, so they reset it before they
 * start, which clears the database but not the stored files. The last class needs no player: it
 * writes records itself and restarts the server over the same data folder.
 */
using System.Text.Json.Nodes;
using Zanfaro.Cloud.Database;
using Zanfaro.Server.Database;
using Zanfaro.Server.Database.Paths;
using Zanfaro.Server.Database.Queries;
using Zanfaro.Server.Hosting;
using Zanfaro.Cloud.Storage;
using Zanfaro.Server.App.Social.Video;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.App.Social;

/// <summary>Players' post videos through "UploadAndCompressVideo" and the server's ffmpeg, end to end.</summary>
public abstract class VideoScenario(SocialWorld world)
{
    protected SocialWorld World { get; } = world;

    /// <summary>As the post screen does it: the file first, then the post naming it; answers the upload path and post id.</summary>
    protected async Task<(string UploadPath, string PostId)> PostVideoAsync(string author, byte[] file, string extension, string contentType = "video/quicktime")
    {
        // The same GUID names the stored file and fills the post's VideoFileName, which ties the
        // two together; being fresh, it also keeps uploads of different cases apart in storage.
        var baseName = Guid.NewGuid().ToString("N");
        var uploadPath = $"Feeds/Video/{baseName}.{extension}";
        await World[author].Storage.GetReference(uploadPath).PutBytesAsync(file, new StorageMetadataChange { ContentType = contentType });
        var post = World[author].Database.RootReference.Child("AllPosts").Push();
        var uid = World.Uid(author);
        // VideoURL starts empty, and cases read it afterwards: still empty means that no converted
        // copy was announced.
        await post.SetRawJsonValueAsync(new JsonObject
        {
            ["BodyTXT"] = "", ["ImageURL"] = "", ["VideoURL"] = "", ["VideoFileName"] = baseName, ["MediaWidth"] = 320, ["MeidaHeight"] = 240,
            ["DateCreated"] = "2026-03-01 12:00", ["Type"] = 2, ["Key"] = post.Key, ["OwnerID"] = uid, ["ToUserID"] = uid,
        }.ToJsonString());
        return (uploadPath, post.Key!);
    }

    /// <summary>
    /// Left out, the bucket and database path take the values that fit the post, so a refusal case
    /// overrides just the argument it is about. A null error in the answer means the call was
    /// accepted, not that the conversion has finished.
    /// </summary>
    protected Task<(JsonNode? Result, string? Error)> ConvertAsync(string caller, string uploadPath, string postId, string? bucket = null, string? databasePath = null) =>
        World.CallAsync(caller, "UploadAndCompressVideo", new JsonObject
        {
            ["uploadPath"] = uploadPath,
            ["bucketUrl"] = bucket ?? "gs://" + RunningServer.Bucket,
            ["databasePath"] = databasePath ?? $"AllPosts/{postId}/VideoURL",
        });

    protected async Task<JsonNode?> ConversionRecordAsync(string postId)
    {
        // The call only queues the work, so the record is read once the queue is idle; after 60
        // seconds the wait throws a TimeoutException instead of hanging the run.
        await World.Server.Service<VideoJobQueue>().WhenIdleAsync(CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(60));
        return await World.ReadAsync($"VideoConversions/{postId}");
    }
}

public sealed class VideoFunctionTests(SocialWorld world) : VideoScenario(world), IClassFixture<SocialWorld>
{
    [Fact]
    public async Task A_friend_sees_the_converted_copy_appear_and_plays_it_from_its_address()
    {
        await World.ResetAsync();
        var (uploadPath, postId) = await PostVideoAsync("A", await TestClips.ClipAsync("mov"), "mov");
        var addresses = new List<string>();
        var seenByB = World["B"].Database.RootReference.Child($"AllPosts/{postId}/VideoURL");
        // Events may arrive on another thread, hence the lock around the list here and wherever it
        // is read. A missing or empty value is stored as "", so the post's initial state is not
        // mistaken for an address.
        EventHandler<ValueChangedEventArgs> changed = (_, e) => { lock (addresses) { addresses.Add(e.Snapshot?.Value as string ?? ""); } };
        seenByB.ValueChanged += changed;
        try
        {
            var (result, error) = await ConvertAsync("A", uploadPath, postId);
            Assert.Null(error);
            Assert.Equal(true, (bool?)result?["queued"]);

            Assert.True(await Eventually.TrueAsync(() => { lock (addresses) { return addresses.Any(a => a.Length > 0); } }, 60));
            string address;
            lock (addresses)
            {
                address = addresses.Last(a => a.Length > 0);
            }
            var copy = await World.Server.Http.GetByteArrayAsync(address);
            // The upload was mpeg4, so h264 shows that the served bytes are the converted copy;
            // the rest is ffprobe's name for the container family that includes mp4.
            Assert.Equal("h264 mov,mp4,m4a,3gp,3g2,mj2", await TestClips.DescribeAsync(copy));
            // The path stands escaped in the address, and the extension has changed:
            // "Feeds/Video/x.mov" is looked for as "Feeds%2FVideo%2Fx.mp4".
            Assert.Contains(Uri.EscapeDataString(uploadPath.Replace(".mov", ".mp4", StringComparison.Ordinal)), address, StringComparison.Ordinal);
        }
        finally
        {
            seenByB.ValueChanged -= changed;
        }
        Assert.Equal("done", (string?)(await ConversionRecordAsync(postId))?["State"]);
        // how it went is the author's to read
        Assert.Equal("done", (await World["A"].Database.RootReference.Child($"VideoConversions/{postId}/State").GetValueAsync()).Value);
        // B is a signed-in player who can read the post's address but is refused the record behind
        // it.
        await Assert.ThrowsAsync<DatabaseException>(() => World["B"].Database.RootReference.Child($"VideoConversions/{postId}").GetValueAsync());
    }

    [Fact]
    public async Task An_mp4_upload_is_converted_in_place_and_the_address_comes_last()
    {
        await World.ResetAsync();
        var original = await TestClips.ClipAsync("mp4");
        // Guards the later check: the copy replaces the upload under the same path, so only the
        // change from mpeg4 to h264 tells them apart.
        Assert.StartsWith("mpeg4", await TestClips.DescribeAsync(original), StringComparison.Ordinal);
        var (uploadPath, postId) = await PostVideoAsync("A", original, "mp4", "video/mp4");

        Assert.Null((await ConvertAsync("A", uploadPath, postId)).Error);

        Assert.Equal("done", (string?)(await ConversionRecordAsync(postId))?["State"]);
        var stored = await World["B"].Storage.GetReference(uploadPath).GetBytesAsync(50_000_000);
        Assert.StartsWith("h264", await TestClips.DescribeAsync(stored), StringComparison.Ordinal);
        Assert.Contains(Uri.EscapeDataString(uploadPath), (string?)await World.ReadAsync($"AllPosts/{postId}/VideoURL"), StringComparison.Ordinal);
    }

    public static TheoryData<string> NotVideos => new() { "picture", "playlist" };

    [Theory]
    [MemberData(nameof(NotVideos))]
    public async Task A_file_posing_as_a_video_is_recorded_as_not_a_video(string kind)
    {
        await World.ResetAsync();
        // a playlist would have ffmpeg read other files of the server's machine as its parts
        var secret = Path.Combine(World.Server.Folder, "secret.ts");
        // The file the playlist points to exists and holds real video, so the case cannot pass
        // merely because that part is missing.
        await File.WriteAllBytesAsync(secret, await TestClips.ClipAsync("ts", 1));
        var file = kind == "picture"
            ? await TestClips.PictureAsync()
            : System.Text.Encoding.UTF8.GetBytes($"#EXTM3U\n#EXT-X-TARGETDURATION:1\n#EXTINF:1,\nfile:{secret}\n#EXT-X-ENDLIST\n");
        // Both kinds go up with a .mov name and the default video/quicktime type, so only the
        // content gives them away.
        var (uploadPath, postId) = await PostVideoAsync("A", file, "mov");

        Assert.Null((await ConvertAsync("A", uploadPath, postId)).Error);

        var record = await ConversionRecordAsync(postId);
        Assert.Equal("failed", (string?)record?["State"]);
        Assert.Equal(nameof(VideoFailure.NotAVideo), (string?)record?["Reason"]);
        Assert.Equal("", (string?)await World.ReadAsync($"AllPosts/{postId}/VideoURL"));
        // No mp4 may lie beside the upload either, as a copy without an address would go unnoticed
        // by the check on the post.
        Assert.Null(World.Server.Service<Zanfaro.Server.Storage.ServerObjects>().Find(RunningServer.Bucket, uploadPath.Replace(".mov", ".mp4", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A null bucket or database path falls back to the fitting value in ConvertAsync, so each row
    /// departs from an acceptable call in one respect.
    /// </summary>
    public static TheoryData<string, string, string, string?, string?, string> Refusals => new()
    {
        // name, caller, upload path ("{up}": the post's own), bucket, database path, error
        { "another node of the tree", "A", "{up}", null, "users/{B}/money", "PERMISSION_DENIED" },
        { "another field of the post", "A", "{up}", null, "AllPosts/{post}/ImageURL", "PERMISSION_DENIED" },
        { "another bucket", "A", "{up}", "gs://someone-else.appspot.com", null, "INVALID_ARGUMENT" },
        { "another's post", "B", "{up}", null, null, "PERMISSION_DENIED" },
        { "another file", "A", "Feeds/Video/elsewhere.mov", null, null, "INVALID_ARGUMENT" },
        { "a file outside the video folder", "A", "Feeds/Image/{base}.mov", null, null, "INVALID_ARGUMENT" },
        { "a post that does not exist", "A", "{up}", null, "AllPosts/nope/VideoURL", "NOT_FOUND" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_conversion_the_caller_may_not_ask_for_is_refused_and_changes_nothing(string name, string caller, string upload, string? bucket, string? databasePath, string error)
    {
        await World.ResetAsync();
        // ResetAsync does not clear "users", so the amount is written for each case; it must still
        // be 100 at the end, which shows that the refused path was not written.
        await World.AdminUpdateAsync((JsonObject)JsonNode.Parse(World.Expand("""{"users/{B}/money":100}"""))!);
        var (uploadPath, postId) = await PostVideoAsync("A", await TestClips.ClipAsync("mov", 1), "mov");
        // The post's own placeholders are filled first and Expand then does the players' ones:
        // "users/{B}/money" gets B's id, "Feeds/Image/{base}.mov" the upload's name without its
        // extension.
        string Fill(string text) => World.Expand(text.Replace("{up}", uploadPath, StringComparison.Ordinal).Replace("{post}", postId, StringComparison.Ordinal)
            .Replace("{base}", Path.GetFileNameWithoutExtension(uploadPath), StringComparison.Ordinal));

        var (_, failed) = await ConvertAsync(caller, Fill(upload), postId, bucket, databasePath is null ? null : Fill(databasePath));

        // Shows the row's name and the answer it got, with "queued" standing for a call that was
        // wrongly accepted.
        Assert.True(error == failed, $"{name}: {failed ?? "queued"}");
        Assert.Equal(0, World.Server.Service<VideoJobQueue>().Pending);
        Assert.Null(await World.ReadAsync($"VideoConversions/{postId}"));
        Assert.Equal("", (string?)await World.ReadAsync($"AllPosts/{postId}/VideoURL"));
        Assert.Equal(100L, (long?)await World.ReadAsync("users/{B}/money"));
    }

    [Fact]
    public async Task Only_the_uploader_of_the_file_has_it_converted()
    {
        await World.ResetAsync();
        var (uploadPath, postId) = await PostVideoAsync("A", await TestClips.ClipAsync("mov", 1), "mov");
        // a second post naming the same file, by another player
        var post = await World.ReadAsync($"AllPosts/{postId}");
        // B owns this copy of the post, so ownership of the post is in order and the refusal has
        // to come from the file, which A uploaded.
        var byB = World["B"].Database.RootReference.Child("AllPosts").Push();
        post!["Key"] = byB.Key;
        post["OwnerID"] = World.Uid("B");
        post["ToUserID"] = World.Uid("B");
        await byB.SetRawJsonValueAsync(post.ToJsonString());

        Assert.Equal("PERMISSION_DENIED", (await ConvertAsync("B", uploadPath, byB.Key!)).Error);
        Assert.Equal("UNAUTHENTICATED", await AnonymousAsync(uploadPath, postId));
    }

    /// <summary>
    /// World.CallAsync finds its caller among the signed-in players, so the app without a user
    /// makes its call here; null means it was accepted.
    /// </summary>
    private async Task<string?> AnonymousAsync(string uploadPath, string postId)
    {
        try
        {
            await World.Nobody.Functions.GetHttpsCallable("UploadAndCompressVideo").CallAsync(new JsonObject
            {
                ["uploadPath"] = uploadPath, ["bucketUrl"] = RunningServer.Bucket, ["databasePath"] = $"AllPosts/{postId}/VideoURL",
            });
            return null;
        }
        catch (Cloud.Functions.CloudFunctionsException fault)
        {
            return fault.Status;
        }
    }
}

public sealed class VideoQueueTests(NarrowVideoWorld world) : VideoScenario(world), IClassFixture<NarrowVideoWorld>
{
    [Fact]
    public async Task Past_the_running_and_the_waiting_conversion_a_call_is_refused_as_busy()
    {
        await World.ResetAsync();
        // Twenty seconds of 1280x720 keep the first conversion busy while the other calls arrive;
        // with a short clip the queue could empty in between and accept the third.
        var clip = await TestClips.ClipAsync("mov", 20, "1280x720");
        var posts = new List<(string UploadPath, string PostId)>();
        for (var i = 0; i < 3; i++)
        {
            // All uploads are done before the first call, so that the calls follow one another
            // closely.
            posts.Add(await PostVideoAsync("A", clip, "mov"));
        }

        var answers = new List<string?>();
        foreach (var (uploadPath, postId) in posts)
        {
            answers.Add((await ConvertAsync("A", uploadPath, postId)).Error);
        }
        // the same post twice is refused too
        var again = (await ConvertAsync("A", posts[0].UploadPath, posts[0].PostId)).Error;

        // The first call is running and the second waiting, both accepted with a null error; the
        // third finds no room.
        Assert.Equal([null, null, "RESOURCE_EXHAUSTED"], answers);
        Assert.Equal("ALREADY_EXISTS", again);
        Assert.Equal("done", (string?)(await ConversionRecordAsync(posts[1].PostId))?["State"]);
        // Unlike the calls refused for their arguments or rights, one turned away for lack of room
        // does leave a record, marked as failed.
        Assert.Equal("failed", (string?)(await World.ReadAsync($"VideoConversions/{posts[2].PostId}"))?["State"]);
    }
}

public sealed class VideoTimeLimitTests(HurriedVideoWorld world) : VideoScenario(world), IClassFixture<HurriedVideoWorld>
{
    [Fact]
    public async Task A_conversion_past_its_time_limit_is_stopped_and_recorded()
    {
        await World.ResetAsync();
        var (uploadPath, postId) = await PostVideoAsync("A", await TestClips.ClipAsync("mov", 20, "1280x720"), "mov");

        Assert.Null((await ConvertAsync("A", uploadPath, postId)).Error);

        var record = await ConversionRecordAsync(postId);
        Assert.Equal(nameof(VideoFailure.TimedOut), (string?)record?["Reason"]);
        Assert.Equal("", (string?)await World.ReadAsync($"AllPosts/{postId}/VideoURL"));
        // Stopping the conversion must also remove its working files, so nothing may remain in the
        // work folder.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(World.Server.Host.Options.DataFolder, "video-work")));
    }
}

public sealed class BrokenFfmpegTests(BrokenFfmpegWorld world) : VideoScenario(world), IClassFixture<BrokenFfmpegWorld>
{
    [Fact]
    public async Task A_failing_ffmpeg_leaves_a_clear_record_and_no_copy()
    {
        await World.ResetAsync();
        var (uploadPath, postId) = await PostVideoAsync("A", await TestClips.ClipAsync("mov", 1), "mov");

        Assert.Null((await ConvertAsync("A", uploadPath, postId)).Error);

        var record = await ConversionRecordAsync(postId);
        Assert.Equal("failed", (string?)record?["State"]);
        // The clip is a valid one, so the failure is put down to the conversion and not to the
        // file, which would give NotAVideo.
        Assert.Equal(nameof(VideoFailure.ConversionFailed), (string?)record?["Reason"]);
        // Only the start of the message is compared, because what follows the exit code is not
        // fixed by this test.
        Assert.StartsWith("ffmpeg failed (exit 1)", (string?)record?["Message"], StringComparison.Ordinal);
        Assert.Equal("", (string?)await World.ReadAsync($"AllPosts/{postId}/VideoURL"));
    }
}

public sealed class VideoRecoveryTests
{
    [Fact]
    public async Task A_conversion_cut_short_by_a_stop_is_recorded_as_failed_at_the_next_start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zanfaro-video-" + Guid.NewGuid().ToString("N"));
        await using var first = await Database.DatabaseServer.StartAsync(rules: null, folder: folder);
        var database = (IRealtimeDatabase)first.Host.Services.GetService(typeof(IRealtimeDatabase))!;
        // Writes the state a stop in mid-conversion would leave, without running one: p1 is still
        // converting, while p2 is finished and must come through the restart unchanged.
        await database.UpdateAsync(DatabaseCaller.Admin, DatabasePath.Root, new JsonObject
        {
            ["VideoConversions/p1"] = new JsonObject { ["State"] = "converting" },
            ["VideoConversions/p2"] = new JsonObject { ["State"] = "done" },
        }, CancellationToken.None);
        // Stands for the working folder of the interrupted conversion, which the next start has to
        // delete.
        var leftover = Path.Combine(first.Host.Options.DataFolder, "video-work", "abc");
        Directory.CreateDirectory(leftover);
        await File.WriteAllTextAsync(Path.Combine(leftover, "input"), "half a video");
        await first.Host.StopAsync();

        // Starting with the same options reuses the data folder, so the new host finds both the
        // records and the leftover; the first host is stopped before that.
        await using var again = await ServerHost.StartAsync(first.Host.Options, CancellationToken.None);
        var read = (IRealtimeDatabase)again.Services.GetService(typeof(IRealtimeDatabase))!;
        var conversions = (await read.GetAsync(DatabaseCaller.Admin, DatabasePath.Parse("VideoConversions"), QueryParameters.None, false, CancellationToken.None)).Value;

        Assert.Equal("failed", (string?)conversions?["p1"]?["State"]);
        Assert.Equal(nameof(VideoFailure.Internal), (string?)conversions?["p1"]?["Reason"]);
        Assert.Equal("done", (string?)conversions?["p2"]?["State"]);
        Assert.False(Directory.Exists(leftover));
    }
}

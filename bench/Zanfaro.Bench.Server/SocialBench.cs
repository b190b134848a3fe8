/*
 * Times two server paths from the outside: a video conversion requested over HTTP, set against the
 * same kind of runner called in process, and presence writes sent at a fixed rate. RunAsync makes
 * the clip with ffmpeg in a temporary folder, starts a separate server process for each measure
 * and prints the table once both are finished. The measuring methods first sign up their own
 * accounts, then use the tokens they got for each request. A failure in the video path throws and
 * ends the run, whereas a failed heartbeat in the paced part is counted and reported.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Zanfaro.Server.App.Social;
using Zanfaro.Server.App.Social.Video;

namespace Zanfaro.Bench.Server;

/// <summary>
/// The social server side on the shipped rules: a 20 s 720p clip converted by "UploadAndCompressVideo" against the
/// same ffmpeg command run directly, and presence heartbeats paced at a fixed rate.
/// </summary>
internal static class SocialBench
{
    /// <summary>
    /// The upload address and the function's bucketUrl are both built from this, so the conversion
    /// is asked for in the bucket the clip was stored in.
    /// </summary>
    private const string Bucket = "zanfaro.appspot.com";

    /// <summary>
    /// Environment variables for both server processes; the double underscores separate
    /// configuration sections in .NET. HeartbeatsAsync signs up 200 accounts in a row from one
    /// client, which needs a high permit limit, and the low iteration count keeps those sign-ups
    /// quick.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Settings = new Dictionary<string, string>
    {
        ["ZANFARO_Auth__SignUpLimit__PermitLimit"] = "100000",
        ["ZANFARO_Auth__PasswordHashIterations"] = "1000",
    };

    /// <summary>A 20 s 1280×720 test clip with sound, as a phone might give it (MPEG-4 part 2 in QuickTime).</summary>
    public static async Task<string> ClipAsync(string folder)
    {
        var file = Path.Combine(folder, "clip.mov");
        // The arguments go to the process one by one without a shell, so a folder with spaces
        // needs no quoting. If ffmpeg is not installed, Process.Start itself throws and the exit
        // code check is never reached.
        using var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg",
            ["-loglevel", "error", "-y", "-f", "lavfi", "-i", "testsrc2=duration=20:size=1280x720:rate=30", "-f", "lavfi", "-i", "sine=duration=20",
             "-shortest", "-c:v", "mpeg4", "-q:v", "3", "-c:a", "aac", file]))!;
        // ExitCode can be read only once the process has ended. Its output is not redirected, so
        // ffmpeg's errors appear on the bench's own console.
        await ffmpeg.WaitForExitAsync();
        return ffmpeg.ExitCode == 0 ? file : throw new InvalidOperationException("ffmpeg could not make the clip.");
    }

    /// <summary>Seconds for ffmpeg alone with the server's own command line, median of <paramref name="rounds"/>.</summary>
    public static async Task<double> FfmpegAloneAsync(string clip, int rounds)
    {
        // Default options are used here and Settings holds no video option, which keeps this run
        // comparable with the server's. Changing one side alone would make the printed ratio
        // meaningless.
        var runner = new FfmpegRunner(new VideoOptions());
        var times = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            var output = Path.Combine(Path.GetDirectoryName(clip)!, $"alone-{i}.mp4");
            var clock = Stopwatch.StartNew();
            var result = await runner.ConvertAsync(clip, output, _ => { }, CancellationToken.None);
            // The clock is read before the result is checked and the output deleted, so only the
            // conversion is timed. A failed round throws just below, so its time never reaches the
            // median.
            times.Add(clock.Elapsed.TotalSeconds);
            if (!result.Ok)
            {
                throw new InvalidOperationException("ffmpeg failed: " + result.Errors);
            }
            File.Delete(output);
        }
        return Stats.Median(times);
    }

    /// <summary>Seconds from the function call to the post's recorded "done", median of <paramref name="rounds"/>.</summary>
    public static async Task<double> ServerConversionAsync(ServerProcess server, string clip, int rounds)
    {
        using var http = DatabaseBench.Client(server.Origin);
        // One account uploads the clips and owns the posts of all rounds. The clip is read into
        // memory once, so later rounds send the same bytes without touching the disk.
        var (uid, token) = await SignUpAsync(http, "video@bench.example");
        var bytes = await File.ReadAllBytesAsync(clip);
        var times = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            // A fresh name per round, 32 hex digits without hyphens, keeps each upload apart from
            // those of earlier rounds.
            var name = Guid.NewGuid().ToString("N");
            using (var upload = new ByteArrayContent(bytes))
            {
                upload.Headers.ContentType = new MediaTypeHeaderValue("video/quicktime");
                // Escaping turns the slashes into %2F, so Feeds/Video/ab.mov travels as the single
                // query value Feeds%2FVideo%2Fab.mov.
                using var request = new HttpRequestMessage(HttpMethod.Post, $"/storage/v0/b/{Bucket}/o?name={Uri.EscapeDataString($"Feeds/Video/{name}.mov")}") { Content = upload };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                (await http.SendAsync(request)).EnsureSuccessStatusCode();
            }
            // The id differs per round, as in -bench0 and -bench1, because the wait below reads
            // the state recorded under it. With a reused id, the "done" of the previous round
            // could end the wait at once.
            var postId = "-bench" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // VideoFileName carries the name without its extension, while the upload and the
            // function's uploadPath add ".mov". VideoURL starts empty and is the field the call
            // passes as databasePath.
            var post = new JsonObject
            {
                ["BodyTXT"] = "", ["ImageURL"] = "", ["VideoURL"] = "", ["VideoFileName"] = name, ["MediaWidth"] = 1280, ["MeidaHeight"] = 720,
                ["DateCreated"] = "2026-12-24 12:00", ["Type"] = 2, ["Key"] = postId, ["OwnerID"] = uid, ["ToUserID"] = uid,
            };
            await PutAsync(http, $"AllPosts/{postId}", post.ToJsonString(), token);
            // The clock starts after the upload and the post are in place, so it covers only the
            // function call and the wait for the recorded state.
            var clock = Stopwatch.StartNew();
            using (var call = new HttpRequestMessage(HttpMethod.Post, "/functions/UploadAndCompressVideo")
            {
                Content = JsonContent.Create(new JsonObject { ["data"] = new JsonObject { ["uploadPath"] = $"Feeds/Video/{name}.mov", ["bucketUrl"] = "gs://" + Bucket, ["databasePath"] = $"AllPosts/{postId}/VideoURL" } }),
            })
            {
                call.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                (await http.SendAsync(call)).EnsureSuccessStatusCode();
            }
            // The state is polled until it is "done" or "failed"; any other value leads to another
            // poll, and an HTTP error status makes GetStringAsync throw.
            while (true)
            {
                var state = await http.GetStringAsync($"/db/VideoConversions/{postId}/State.json?auth={token}");
                // The answer is raw JSON text, so the quotation marks are part of the string
                // compared.
                if (state == "\"done\"")
                {
                    break;
                }
                if (state == "\"failed\"")
                {
                    throw new InvalidOperationException("The server's conversion failed.");
                }
                // The pause bounds the polling load. A round can be measured too long by about
                // these 5 ms plus one request, which is little beside a video conversion.
                await Task.Delay(5);
            }
            times.Add(clock.Elapsed.TotalSeconds);
        }
        return Stats.Median(times);
    }

    /// <summary>
    /// RatePerSecond counts heartbeats up to the last answer, the two latencies include failed
    /// heartbeats, and ServerCpuMsEach is the server's processor time shared out over all of them.
    /// </summary>
    public sealed record HeartbeatResult(double RatePerSecond, double MedianMs, double P99Ms, int Failures, double ServerCpuMsEach);

    /// <summary>
    /// <paramref name="players"/> signed-in players send <c>Users/&lt;uid&gt;/LastActivity</c> = the server's time, paced
    /// together at <paramref name="perSecond"/> for <paramref name="duration"/>; each heartbeat is sent on schedule
    /// whether or not earlier ones have been answered, so a slow answer cannot hide the ones behind it.
    /// </summary>
    public static async Task<HeartbeatResult> HeartbeatsAsync(ServerProcess server, int players, int perSecond, TimeSpan duration)
    {
        using var http = DatabaseBench.Client(server.Origin);
        var accounts = new List<(string Uid, string Token)>();
        for (var i = 0; i < players; i++)
        {
            var (uid, token) = await SignUpAsync(http, $"player{i}@bench.example");
            // In this raw string the double braces insert values and single braces are plain JSON.
            // The whole user record is written first, with LastActivity empty, so that each
            // heartbeat replaces just that one field.
            await PutAsync(http, $"Users/{uid}", $$"""{"UserID":"{{uid}}","FullName":"Player {{i}}","FirstName":"Player","LastName":"{{i}}","Phone":"","DataRegistration":"","LastActivity":""}""", token);
            accounts.Add((uid, token));
        }
        // warm up the connections
        await Task.WhenAll(accounts.Select(a => PutAsync(http, $"Users/{a.Uid}/LastActivity", """{".sv":"timestamp"}""", a.Token)));

        // At 1,000 per second for 10 s this is 10,000 heartbeats. The count is fixed up front, so
        // a slow server lengthens the run instead of lowering the number sent.
        var total = (int)(perSecond * duration.TotalSeconds);
        // Each task writes only the slot of its own index, so the array needs no lock; the shared
        // failure counter does need Interlocked.
        var latencies = new double[total];
        var failures = 0;
        var pending = new List<Task>(total);
        // Read after the sign-ups and the warm-up, so their processor time is left out of the cost
        // per heartbeat.
        var cpuBefore = server.ProcessorTime;
        var start = Stopwatch.StartNew();
        for (var i = 0; i < total; i++)
        {
            // The due time comes from the index and not from the previous send, so delays do not
            // add up: at 1,000 per second, heartbeat 2,500 is due at 2.5 s. When the loop is
            // behind, the wait is negative and heartbeats leave at once until it has caught up.
            var due = TimeSpan.FromSeconds((double)i / perSecond);
            var wait = due - start.Elapsed;
            // Timer delays are too coarse for waits of a millisecond or less, so those are skipped
            // and a heartbeat may leave up to 1 ms early.
            if (wait > TimeSpan.FromMilliseconds(1))
            {
                await Task.Delay(wait);
            }
            // The variable of a for loop is shared by the lambdas made in it, so each task needs
            // its own copy to write to the right slot.
            var index = i;
            // The players take turns: 200 of them at 1,000 per second means that each one sends
            // every 200 ms.
            var (uid, token) = accounts[i % accounts.Count];
            // The task is stored and not awaited here, which lets the loop keep its schedule while
            // answers are outstanding.
            pending.Add(Task.Run(async () =>
            {
                var sent = Stopwatch.GetTimestamp();
                try
                {
                    using var content = new StringContent("""{".sv":"timestamp"}""", Encoding.UTF8, "application/json");
                    using var answer = await http.PutAsync($"/db/Users/{uid}/LastActivity.json?print=silent&auth={token}", content);
                    if (!answer.IsSuccessStatusCode)
                    {
                        Interlocked.Increment(ref failures);
                    }
                }
                catch (HttpRequestException)
                {
                    // A request that got no HTTP answer counts just like a refused one, and its
                    // latency is still recorded below.
                    Interlocked.Increment(ref failures);
                }
                latencies[index] = Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
            }));
        }
        // The latencies and the failure count may be read only after the last task has ended.
        // Elapsed time therefore includes the wait for the final answers: 10,000 heartbeats over
        // 10.02 s give a rate of 998.
        await Task.WhenAll(pending);
        var elapsed = start.Elapsed.TotalSeconds;
        var all = latencies.ToList();
        // For example, 2,500 ms of processor time over 10,000 heartbeats is 0.25 ms each. Time
        // spent on several cores at once adds up, so the total can exceed the elapsed time.
        var cpu = (server.ProcessorTime - cpuBefore).TotalMilliseconds / total;
        return new HeartbeatResult(total / elapsed, Stats.Median(all), Stats.Percentile(all, 0.99), failures, cpu);
    }

    /// <summary>
    /// Takes the uid for the database paths from localId and the token from idToken. The token
    /// later serves both as Bearer header and as auth query parameter. A refused sign-up throws.
    /// </summary>
    private static async Task<(string Uid, string Token)> SignUpAsync(HttpClient http, string email)
    {
        using var answer = await http.PostAsJsonAsync("/auth/v1/accounts:signUp", new { email, password = "bench-password", returnSecureToken = true });
        answer.EnsureSuccessStatusCode();
        var body = (await answer.Content.ReadFromJsonAsync<JsonObject>())!;
        return ((string)body["localId"]!, (string)body["idToken"]!);
    }

    /// <summary>
    /// Sends the text as it stands, so callers must pass valid JSON. A refusal throws with the
    /// status and the server's answer in the message; the paced heartbeats make their own request
    /// because they must count refusals and carry on.
    /// </summary>
    private static async Task PutAsync(HttpClient http, string path, string json, string token)
    {
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        using var answer = await http.PutAsync($"/db/{path}.json?print=silent&auth={token}", content);
        if (!answer.IsSuccessStatusCode)
        {
            throw new InvalidOperationException($"PUT {path} answered {(int)answer.StatusCode}: {await answer.Content.ReadAsStringAsync()}");
        }
    }

    /// <summary>Runs both measures and prints them with the goals beside them.</summary>
    /// <param name="heartbeatsPerSecond">The paced rate (the goal is stated for 1,000).</param>
    public static async Task RunAsync(int heartbeatsPerSecond = 1000, bool withVideo = true)
    {
        var folder = Directory.CreateTempSubdirectory("zanfaro-social-bench-").FullName;
        try
        {
            // Without video both stay NaN, and the ratio computed from them prints as NaN too, so
            // the table keeps its rows.
            double alone = double.NaN, served = double.NaN;
            if (withVideo)
            {
                var clip = await ClipAsync(folder);
                alone = await FfmpegAloneAsync(clip, 3);
                // Disposed at the end of this block, before the heartbeat server starts, so the
                // two servers never compete for the processor.
                using var server = await ServerProcess.StartAsync(rulesJson: null, environment: Settings);
                served = await ServerConversionAsync(server, clip, 3);
            }
            HeartbeatResult beats;
            using (var server = await ServerProcess.StartAsync(rulesJson: null, environment: Settings))
            {
                beats = await HeartbeatsAsync(server, 200, heartbeatsPerSecond, TimeSpan.FromSeconds(10));
            }
            Console.WriteLine();
            // A negative width aligns left and a positive one right. Rows with a unit use a
            // narrower number, 10 plus " s" or 9 plus " ms", so that each value column is still 12
            // wide.
            Console.WriteLine($"{"measure",-58} {"value",12} {"goal",12}");
            Console.WriteLine($"{"20 s 720p clip: ffmpeg alone (median of 3)",-58} {alone,10:0.00} s {"",12}");
            Console.WriteLine($"{"20 s 720p clip: UploadAndCompressVideo to done (median)",-58} {served,10:0.00} s {"",12}");
            Console.WriteLine($"{"  ratio server / ffmpeg",-58} {served / alone,12:0.00} {"<= 2.00",12}");
            Console.WriteLine($"{"heartbeats sent per second (200 players)",-58} {beats.RatePerSecond,12:0} {">= 1000",12}");
            // The first field of /proc/loadavg is the one-minute load average; the file exists on
            // Linux, so the report needs that platform.
            Console.WriteLine($"{"machine load (1 min) at the end",-58} {File.ReadAllText("/proc/loadavg").Split(' ')[0],12} {Environment.ProcessorCount + " cores",12}");
            Console.WriteLine($"{"heartbeat median",-58} {beats.MedianMs,9:0.00} ms {"",12}");
            Console.WriteLine($"{"heartbeat p99",-58} {beats.P99Ms,9:0.00} ms {"<= 20 ms",12}");
            Console.WriteLine($"{"heartbeats refused or failed",-58} {beats.Failures,12} {"0",12}");
            Console.WriteLine($"{"server processor time per heartbeat",-58} {beats.ServerCpuMsEach,9:0.00} ms {"",12}");
        }
        finally
        {
            // Runs after a failure as well, and removes the clip together with any converted
            // output a failed round left behind.
            Directory.Delete(folder, recursive: true);
        }
    }
}

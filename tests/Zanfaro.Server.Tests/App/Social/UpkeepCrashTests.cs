using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Zanfaro.Server.Database;
using Zanfaro.Server.Tests.Database;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.App.Social;

/// <summary>The server executable killed with SIGKILL while its upkeep lags behind a burst of likes, then started again.</summary>
public sealed class UpkeepCrashTests : IDisposable
{
    private const int Posts = 40;
    private const int Writers = 8;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zanfaro-upkeep-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    private string DataFolder => Path.Combine(folder, "data");

    [Fact]
    public async Task A_kill_between_likes_and_their_counts_ends_with_every_count_right_after_the_restart()
    {
        Directory.CreateDirectory(folder);
        var rules = Path.Combine(folder, "rules.json");
        await File.WriteAllTextAsync(rules, "{\"rules\":{\".read\":true,\".write\":true}}");
        var acknowledged = new ConcurrentBag<string>();

        var server = await ChildServer.StartAsync(DataFolder, rules);
        using (var http = DatabaseServer.CreateClient(server.Origin))
        {
            var posts = new JsonObject();
            for (var p = 0; p < Posts; p++)
            {
                posts[$"AllPosts/p{p}"] = new JsonObject { ["Key"] = $"p{p}", ["OwnerID"] = "author", ["ToUserID"] = "author" };
            }
            Assert.True(await PatchAsync(http, posts));

            // each write likes every post once: forty counts owed per commit, so the upkeep falls behind
            using var stop = new CancellationTokenSource();
            var burst = Enumerable.Range(0, Writers).Select(writer => Task.Run(async () =>
            {
                for (var i = 0; !stop.IsCancellationRequested; i++)
                {
                    var liker = $"w{writer}x{i}";
                    var likes = new JsonObject();
                    for (var p = 0; p < Posts; p++)
                    {
                        likes[$"PostLikes/p{p}/List/{liker}"] = 0;
                    }
                    try
                    {
                        if (await PatchAsync(http, likes))
                        {
                            acknowledged.Add(liker);
                        }
                    }
                    catch (HttpRequestException)
                    {
                        return;
                    }
                }
            })).ToList();
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            while (acknowledged.Count < 200 && DateTime.UtcNow < deadline)
            {
                await Task.Delay(10);
            }
            await server.KillAsync();
            stop.Cancel();
            await Task.WhenAll(burst);
        }
        Assert.True(acknowledged.Count >= 200, $"only {acknowledged.Count} writes were acknowledged before the kill");
        // the kill did land between changes and their upkeep
        Assert.True(OutboxRows() > 0, "the upkeep had caught up before the kill");

        var restarted = await ChildServer.StartAsync(DataFolder, rules);
        try
        {
            using var http = DatabaseServer.CreateClient(restarted.Origin);
            var done = await Eventually.TrueAsync(() => OutboxRows() == 0, seconds: 60);
            Assert.True(done, $"{OutboxRows()} outbox rows were left a minute after the restart");
            var likes = JsonNode.Parse(await http.GetStringAsync("/db/PostLikes.json"))!.AsObject();
            for (var p = 0; p < Posts; p++)
            {
                var post = likes[$"p{p}"]!.AsObject();
                var list = post["List"]!.AsObject();
                Assert.All(acknowledged, liker => Assert.True(list.ContainsKey(liker), $"like of {liker} on p{p} lost"));
                Assert.Equal(list.Count, post["Count"]!.GetValue<long>());
            }
        }
        finally
        {
            await restarted.KillAsync();
        }
    }

    private long OutboxRows()
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(DataFolder, DatabaseServiceExtensions.DatabaseFileName)};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM trigger_outbox";
        return (long)command.ExecuteScalar()!;
    }

    private static async Task<bool> PatchAsync(HttpClient http, JsonObject update)
    {
        using var content = new StringContent(update.ToJsonString(), Encoding.UTF8, "application/json");
        using var response = await http.PatchAsync("/db/.json?print=silent", content);
        return response.IsSuccessStatusCode;
    }
}

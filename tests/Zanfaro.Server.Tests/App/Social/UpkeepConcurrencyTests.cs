/*
 * Puts concurrent chat messages and post likes on a running server and checks that the lists and
 * counts it keeps end up matching what was written. One server and its signed-in players serve all
 * the seeds, so each case picks players or a post of its own. Writers run as separate tasks, are
 * awaited together, and the upkeep is drained before anything is read back.
 */
using System.Text.Json.Nodes;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.App.Social;

/// <summary>A server with the shipped rules and a hundred signed-in players, shared by the seeded repetitions.</summary>
public sealed class CrowdFixture : IAsyncLifetime
{
    public const int Size = 100;

    private RunningServer server = null!;

    internal SocialPlayers Players { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        server = await RunningServer.StartAsync(o =>
        {
            o.RulesFile = null;
            o.Auth.SignUpLimit.PermitLimit = 10_000;
        });
        Players = await SocialPlayers.SignInAsync(server, Size);
    }

    public async Task DisposeAsync()
    {
        Players.Dispose();
        await server.DisposeAsync();
    }
}

/// <summary>Many writers at once against the upkeep, each case repeated under several seeds of the writers' order and pauses.</summary>
public sealed class UpkeepConcurrencyTests(CrowdFixture crowd) : IClassFixture<CrowdFixture>
{
    private SocialPlayers Players => crowd.Players;

    /// <summary>
    /// Waits 0, 1 or 2 milliseconds as the writer's generator decides; zero returns without
    /// yielding, so some writes follow each other directly.
    /// </summary>
    private static async Task PauseAsync(Random random)
    {
        var pause = random.Next(3);
        if (pause > 0)
        {
            await Task.Delay(pause);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public async Task Two_senders_at_once_leave_one_chat_list_entry_each_and_count_each_others_messages(int seed)
    {
        var random = new Random(seed);
        // Seed 3 gives players 6 and 7, so no two seeds share a chat and counts from an earlier
        // case cannot leak in.
        var (a, b) = (2 * seed, 2 * seed + 1);
        var chat = Players.ChatKey(a, b);
        var sent = new int[2];
        var senders = new[] { a, b }.Select((player, side) =>
        {
            // The shared generator is drawn from only here, on the test's own thread while ToList
            // runs the Select; each task then uses its private one, since Random is not
            // thread-safe. Counts run from 5 to 14.
            var own = new Random(random.Next());
            var count = 5 + own.Next(10);
            sent[side] = count;
            return Task.Run(async () =>
            {
                for (var i = 0; i < count; i++)
                {
                    await PauseAsync(own);
                    await Players.SendAsync(player, chat, $"{seed}:{side}:{i}");
                }
            });
        }).ToList();
        await Task.WhenAll(senders);
        await Players.DrainAsync();

        Assert.Equal([chat], await Players.ChatListAsync(a));
        Assert.Equal([chat], await Players.ChatListAsync(b));
        // Unread numbers are crossed: player a has as many unread as side 1, the other player,
        // sent.
        Assert.Equal(sent[1], await Players.NumberAsync($"UnreadMessages/{Players.Uid(a)}/List/{chat}"));
        Assert.Equal(sent[0], await Players.NumberAsync($"UnreadMessages/{Players.Uid(b)}/List/{chat}"));
        Assert.Equal(sent[0], await Players.NumberAsync($"UnreadMessages/{Players.Uid(b)}/Count"));
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public async Task A_hundred_likers_at_once_end_with_the_exact_count(int seed)
    {
        var random = new Random(seed);
        var author = seed % CrowdFixture.Size;
        var post = Players.At(author, "AllPosts").Push();
        var owner = Players.Uid(author);
        await Players.At(author, "").UpdateChildrenAsync(new Dictionary<string, object?>
        {
            ["AllPosts/" + post.Key] = new Dictionary<string, object?> { ["Key"] = post.Key, ["OwnerID"] = owner, ["ToUserID"] = owner, ["Type"] = 0 },
            [$"UserPosts/{owner}/{post.Key}"] = 0,
        });
        // every player likes; some take it back, some like twice
        var plans = Enumerable.Range(0, CrowdFixture.Size).Select(_ => random.Next(4)).ToArray();
        var likers = Enumerable.Range(0, CrowdFixture.Size).Select(player =>
        {
            var own = new Random(random.Next());
            return Task.Run(async () =>
            {
                var like = Players.At(player, $"PostLikes/{post.Key}/List/{Players.Uid(player)}");
                await PauseAsync(own);
                await like.SetValueAsync(0);
                if (plans[player] == 0)
                {
                    await PauseAsync(own);
                    await like.RemoveValueAsync();
                }
                else if (plans[player] == 1)
                {
                    await like.SetValueAsync(0);
                }
            });
        }).ToList();
        await Task.WhenAll(likers);
        await Players.DrainAsync();

        var expected = plans.Count(plan => plan != 0);
        var likes = await Players.ReadAsync($"PostLikes/{post.Key}") as JsonObject;
        // A missing post node, list or count reads as zero, so the comparison still holds if no
        // like is left.
        Assert.Equal(expected, (likes?["List"] as JsonObject)?.Count ?? 0);
        Assert.Equal(expected, (long?)likes?["Count"] ?? 0);
    }
}

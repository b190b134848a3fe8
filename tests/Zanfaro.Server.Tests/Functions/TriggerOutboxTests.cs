/*
 * Checks that database changes owed to triggers are kept in the trigger_outbox table until
 * handled, across failures, stops and restarts. Writes go through IRealtimeDatabase as the admin
 * caller, DrainAsync lets the dispatcher catch up, and the tests then compare the stored counts
 * with the rows left. One test stops the dispatcher and calls RunUpkeepAsync itself to check the
 * progress marks. Another runs two servers in turn on the same data folder, with raw SQL and an
 * operator command in between.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Zanfaro.Server.Database;
using Zanfaro.Server.Database.Outbox;
using Zanfaro.Server.Database.Paths;
using Zanfaro.Server.Database.Queries;
using Zanfaro.Server.Functions;
using Zanfaro.Server.Hosting;
using Zanfaro.Server.Hosting.Commands;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.Functions;

public sealed class TriggerOutboxTests
{
    /// <summary>Counts the children of <c>tally/{id}/List</c> into <c>tally/{id}/Count</c>; throws for the child "poison" after its first write.</summary>
    private sealed class TallyUpkeep : IUpkeepTrigger
    {
        public string Pattern => "tally/{id}/List/{member}";

        public TriggerKinds On => TriggerKinds.Write;

        public int Runs;

        public void Apply(DatabaseTriggerEvent change, IUpkeepTransaction transaction)
        {
            // Counted before anything can throw, so failed runs are included; interlocked because
            // the dispatcher calls this away from the test's own flow.
            Interlocked.Increment(ref Runs);
            var node = DatabasePath.Parse("tally/" + change.Params["id"]);
            // Recounts the list and does not add one, so running it again for the same state gives
            // the same number.
            transaction.Set(node.Child("Count"), transaction.CountChildren(node.Child("List")));
            if (change.Params["member"] == "poison")
            {
                // Thrown after the Set, so there is a write to undo when the transaction fails.
                throw new InvalidOperationException("poisoned");
            }
        }
    }

    /// <summary>A plain trigger that waits until it is let go (or the stop gives up on it).</summary>
    private sealed class HeldTrigger : IDatabaseTrigger
    {
        public string Pattern => "held/{id}";

        public TriggerKinds On => TriggerKinds.Create;

        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside
        /// HandleAsync and hold up the handler.
        /// </summary>
        public TaskCompletionSource Started { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public async Task HandleAsync(DatabaseTriggerEvent change, CancellationToken cancellationToken)
        {
            Started.TrySetResult();
            // Ends by cancellation alone, which keeps the event unfinished until the stop gives
            // up.
            await Task.Delay(Timeout.Infinite, cancellationToken);
        }
    }

    private static IRealtimeDatabase Database(ServerHost host) => host.Services.GetRequiredService<IRealtimeDatabase>();

    private static async Task<JsonNode?> ReadAsync(ServerHost host, string path) =>
        (await Database(host).GetAsync(DatabaseCaller.Admin, DatabasePath.Parse(path), QueryParameters.None, false, CancellationToken.None)).Value;

    /// <summary>
    /// The keys are paths from the root, so one call can change several places at once; a null
    /// value deletes.
    /// </summary>
    private static async Task PatchAsync(ServerHost host, string json)
    {
        var result = await Database(host).UpdateAsync(DatabaseCaller.Admin, DatabasePath.Root, JsonNode.Parse(json)!.AsObject(), CancellationToken.None);
        Assert.True(result.Ok, result.Error);
    }

    private static void Execute(string dataFolder, string sql)
    {
        // Opened without pooling, so disposing the connection really closes the file and leaves no
        // handle on the data folder.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(dataFolder, DatabaseServiceExtensions.DatabaseFileName)};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static long OutboxRows(string dataFolder)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(dataFolder, DatabaseServiceExtensions.DatabaseFileName)};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM trigger_outbox";
        // SQLite returns COUNT(*) as a boxed long, and unboxing it needs exactly that type.
        return (long)command.ExecuteScalar()!;
    }

    [Fact]
    public async Task Upkeep_lands_once_per_change_and_a_failing_one_leaves_nothing_half_written()
    {
        var tally = new TallyUpkeep();
        await using var server = await RunningServer.StartAsync(services: s => s.AddSingleton<IUpkeepTrigger>(tally));
        await PatchAsync(server.Host, """{"tally/a/List/u1":0,"tally/a/List/u2":0,"tally/b/List/u1":0}""");
        // Deleting u1 takes the count for "a" from 2 to 1; unrelated/x matches no pattern and adds
        // no run.
        await PatchAsync(server.Host, """{"tally/a/List/u1":null,"unrelated/x":1}""");
        await server.Service<DatabaseTriggerDispatcher>().DrainAsync();
        Assert.Equal(1L, (long?)await ReadAsync(server.Host, "tally/a/Count"));
        Assert.Equal(1L, (long?)await ReadAsync(server.Host, "tally/b/Count"));
        // the Count writes are changes too, but no pattern wants them: four events, four runs
        Assert.Equal(4, tally.Runs);

        // the poisoned upkeep's own Count write is undone with it; the next change is handled again
        await PatchAsync(server.Host, """{"tally/c/List/poison":0}""");
        await server.Service<DatabaseTriggerDispatcher>().DrainAsync();
        Assert.Null(await ReadAsync(server.Host, "tally/c/Count"));
        await PatchAsync(server.Host, """{"tally/c/List/u1":0}""");
        await server.Service<DatabaseTriggerDispatcher>().DrainAsync();
        // The poison child was committed by its own write and is still in the list; only the
        // upkeep was undone. Together with u1 it makes 2.
        Assert.Equal(2L, (long?)await ReadAsync(server.Host, "tally/c/Count"));
        // The poisoned event's row is gone too: a failing upkeep is passed over and not kept for
        // another try.
        Assert.Equal(0L, OutboxRows(server.Host.Options.DataFolder));
    }

    [Fact]
    public async Task Upkeep_marked_done_never_runs_twice_and_never_overtakes_an_earlier_event()
    {
        await using var server = await RunningServer.StartAsync(services: s => s.AddSingleton<IUpkeepTrigger>(new TallyUpkeep()));
        // the server's own worker stops: this test plays it
        await server.Service<DatabaseTriggerDispatcher>().StopAsync(CancellationToken.None);
        await PatchAsync(server.Host, """{"tally/a/List/u1":0,"tally/a/List/u2":0}""");
        var database = server.Service<RealtimeDatabase>();
        // The patch changes two paths but leaves one row, which therefore holds two events, and
        // the marks below step through 1 and 2.
        var row = Assert.Single(database.ReadOutbox(0, 10)).Id;
        var counter = DatabasePath.Parse("bumps");
        // Adds one on each run, unlike a recount, so a repeated run would show in the value.
        void Bump(IUpkeepTransaction transaction) => transaction.Set(counter, ((long?)transaction.Read(counter) ?? 0) + 1);

        // Step 2 is refused while step 1 is outstanding, and the bump is not applied: the counter
        // reads 1, not 2, after the next two calls.
        Assert.Equal(DatabaseStatus.PreconditionFailed, (await database.RunUpkeepAsync(Bump, new OutboxMark(row, 2, true))).Status);
        Assert.True((await database.RunUpkeepAsync(Bump, new OutboxMark(row, 1, false))).Ok);
        // Repeating a finished step answers Ok without running the bump, so a worker that lost
        // track can safely ask again.
        Assert.True((await database.RunUpkeepAsync(Bump, new OutboxMark(row, 1, false))).Ok);
        Assert.Equal(1L, (long?)await ReadAsync(server.Host, "bumps"));
        Assert.Equal(1, Assert.Single(database.ReadOutbox(0, 10)).Progress);

        // The final mark removes the row along with the bump. The repeat after it finds no row and
        // still answers Ok, leaving the counter at 2.
        Assert.True((await database.RunUpkeepAsync(Bump, new OutboxMark(row, 2, true))).Ok);
        Assert.True((await database.RunUpkeepAsync(Bump, new OutboxMark(row, 2, true))).Ok);
        Assert.Equal(2L, (long?)await ReadAsync(server.Host, "bumps"));
        Assert.Empty(database.ReadOutbox(0, 10));
    }

    [Fact]
    public async Task Changes_left_in_the_outbox_by_a_stop_or_by_operators_run_at_the_next_start()
    {
        var held = new HeldTrigger();
        var first = await RunningServer.StartAsync(services: s => s.AddSingleton<IDatabaseTrigger>(held));
        var options = first.Host.Options;
        try
        {
            await PatchAsync(first.Host, """{"held/h1":1}""");
            // The stop must find the handler already running, otherwise the test would not cover a
            // trigger cut off midway.
            await held.Started.Task.WaitAsync(TimeSpan.FromSeconds(20));
            // a stop that gives up on the trigger in progress: its change stays owed
            using (var giveUp = new CancellationTokenSource(TimeSpan.FromMilliseconds(200)))
            {
                await first.Host.StopAsync(giveUp.Token);
            }
            await first.Host.DisposeAsync();
            // Closes the pooled connections left from the first server, so none of them holds the
            // database file while it is used from outside.
            SqliteConnection.ClearAllPools();
            Assert.Equal(1L, OutboxRows(options.DataFolder));
            // a row that cannot be read holds up nothing after it
            Execute(options.DataFolder, "INSERT INTO trigger_outbox (entry) VALUES ('{not json')");

            // an operator's write while no server runs is owed its upkeep too
            using (var output = new StringWriter())
            {
                // The tally upkeep is registered with the second server alone, so the change has
                // to wait in the outbox until then.
                var code = await ServerCommands.Create().RunAsync(["db", "set", "tally/op/List/u9", "0", "--data", options.DataFolder], output, output, CancellationToken.None);
                Assert.Equal(0, code);
            }

            var seen = new RecordingTrigger("held/{id}", TriggerKinds.Create);
            var tally = new TallyUpkeep();
            await using var second = await ServerHost.StartAsync(options, s =>
            {
                s.AddSingleton<IDatabaseTrigger>(seen);
                s.AddSingleton<IUpkeepTrigger>(tally);
            }, CancellationToken.None);
            Assert.True(await Eventually.TrueAsync(() => seen.Seen.Count >= 1));
            await second.Services.GetRequiredService<DatabaseTriggerDispatcher>().DrainAsync();
            Assert.Equal(["held/h1"], seen.Seen.Select(s => s.Event.Path));
            Assert.Equal(1L, (long?)await ReadAsync(second, "tally/op/Count"));
            // Three rows were waiting: the held change, the unreadable one and the operator's. The
            // unreadable row must be dropped as well for this to be zero.
            Assert.Equal(0L, OutboxRows(options.DataFolder));
        }
        finally
        {
            // Left until the second server is disposed at the end of the try block, since that one
            // runs on the first one's data folder.
            await first.DisposeAsync();
        }
    }
}

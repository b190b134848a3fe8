using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Zanfaro.Server.Database;
using Zanfaro.Server.Database.Outbox;

namespace Zanfaro.Server.Functions;

/// <summary>
/// Works off the durable trigger outbox, on its own worker and in commit order, so the writer never waits for
/// triggers. A change the triggers want is written to the outbox in the commit of the change itself; each of its
/// trigger events is then marked done: an upkeep trigger in its own transaction (exactly once), a plain trigger
/// after it returned (at least once). What a crash or a stop leaves in the outbox runs at the next start. A failing
/// trigger is logged and does not stop the others.
/// </summary>
public sealed class DatabaseTriggerDispatcher : IOutboxInterest, IHostedService
{
    private const int PageSize = 64;
    private static readonly TimeSpan Poll = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);

    private readonly Handler[] handlers;
    private readonly RealtimeDatabase database;
    private readonly CancellationTokenSource quitting = new();
    private readonly CancellationTokenSource abandoning = new();
    private readonly ILogger<DatabaseTriggerDispatcher> logger;
    private Task? worker;

    public DatabaseTriggerDispatcher(IEnumerable<IDatabaseTrigger> triggers, IEnumerable<IUpkeepTrigger> upkeep,
        RealtimeDatabase database, ILogger<DatabaseTriggerDispatcher> logger)
    {
        // The order is part of an outbox row's progress: plain triggers first, then upkeep, each as registered.
        handlers =
        [
            .. triggers.Select(t => new Handler(new TriggerPattern(t.Pattern), t.Pattern, t.On, t, null)),
            .. upkeep.Select(t => new Handler(new TriggerPattern(t.Pattern), t.Pattern, t.On, null, t)),
        ];
        this.database = database;
        this.logger = logger;
    }

    public bool Records(DatabaseChange change) => handlers.Any(handler => handler.Match.Touches(change.Path));

    /// <summary>Completes once the outbox is empty: every change committed so far has had its upkeep (for tests and operators).</summary>
    public async Task DrainAsync()
    {
        while (!quitting.IsCancellationRequested && database.ReadOutbox(0, 1).Count > 0)
        {
            await Task.Delay(10);
        }
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        worker = Task.Run(RunAsync, CancellationToken.None);
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        // The page in progress still runs; a stop that must not wait cancels the handler in progress.
        quitting.Cancel();
        using var abandon = cancellationToken.Register(abandoning.Cancel);
        if (worker is not null)
        {
            await worker;
        }
    }

    private async Task RunAsync()
    {
        long cursor = 0;
        while (!quitting.IsCancellationRequested)
        {
            IReadOnlyList<OutboxEntry> page;
            try
            {
                page = database.ReadOutbox(cursor, PageSize);
            }
            catch (Exception fault) when (fault is not OutOfMemoryException)
            {
                logger.LogError(fault, "The trigger outbox could not be read");
                await PauseAsync(RetryDelay);
                continue;
            }
            if (page.Count == 0)
            {
                await PauseAsync(Poll, database.OutboxSignal);
                continue;
            }
            var retryFrom = await RunPageAsync(page);
            if (retryFrom is { } id)
            {
                cursor = id - 1;
                await PauseAsync(RetryDelay);
            }
            else
            {
                cursor = page[^1].Id;
            }
        }
    }

    /// <summary>Runs the rows' trigger events; answers the first row whose marks could not be stored, if any.</summary>
    private async Task<long?> RunPageAsync(IReadOnlyList<OutboxEntry> page)
    {
        // Upkeep of consecutive events goes to the writer without waiting, so it shares its transactions.
        var inFlight = new List<(long Row, Handler? Handler, DatabaseTriggerEvent? Event, OutboxMark Mark, Task<DatabaseResult> Done)>();
        long? retryFrom = null;
        foreach (var row in page)
        {
            var events = EventsOf(row);
            if (row.Progress >= events.Count)
            {
                // nothing (more) to run: the row goes
                var cleared = new OutboxMark(row.Id, row.Progress + 1, true);
                inFlight.Add((row.Id, null, null, cleared, database.RunUpkeepAsync(null, cleared)));
                continue;
            }
            for (var i = row.Progress; i < events.Count; i++)
            {
                var (handler, change) = events[i];
                var mark = new OutboxMark(row.Id, i + 1, i + 1 == events.Count);
                if (handler.Upkeep is { } upkeep)
                {
                    inFlight.Add((row.Id, handler, change, mark, database.RunUpkeepAsync(transaction => upkeep.Apply(change, transaction), mark)));
                    continue;
                }
                retryFrom = Min(retryFrom, await SettleAsync(inFlight));
                try
                {
                    await handler.Plain!.HandleAsync(change, abandoning.Token);
                }
                catch (OperationCanceledException) when (abandoning.IsCancellationRequested)
                {
                    // given up by the stop: still owed, it runs again at the next start
                    return Min(retryFrom, Min(row.Id, await SettleAsync(inFlight)));
                }
                catch (Exception fault) when (fault is not OutOfMemoryException)
                {
                    logger.LogError(fault, "Trigger {Pattern} failed at {Path}", handler.Text, change.Path);
                }
                inFlight.Add((row.Id, null, change, mark, database.RunUpkeepAsync(null, mark)));
            }
        }
        return Min(retryFrom, await SettleAsync(inFlight));
    }

    /// <summary>Waits for the upkeep sent; a trigger that threw is logged and passed. Answers the first row to retry.</summary>
    private async Task<long?> SettleAsync(List<(long Row, Handler? Handler, DatabaseTriggerEvent? Event, OutboxMark Mark, Task<DatabaseResult> Done)> inFlight)
    {
        long? retryFrom = null;
        foreach (var (row, handler, change, mark, done) in inFlight)
        {
            var result = await done;
            if (result.Ok)
            {
                continue;
            }
            if (result.Status == DatabaseStatus.Internal && handler is not null)
            {
                logger.LogError("Trigger {Pattern} failed at {Path}: {Error}", handler.Text, change?.Path, result.Error);
                if ((await database.RunUpkeepAsync(null, mark)).Ok)
                {
                    continue;
                }
            }
            retryFrom = Min(retryFrom, row);
        }
        inFlight.Clear();
        return retryFrom;
    }

    private List<(Handler Handler, DatabaseTriggerEvent Event)> EventsOf(OutboxEntry row)
    {
        var events = new List<(Handler, DatabaseTriggerEvent)>();
        foreach (var change in row.Changes)
        {
            foreach (var handler in handlers)
            {
                foreach (var e in handler.Match.Events(change, row.Author))
                {
                    if ((handler.On & e.Kind) != 0)
                    {
                        events.Add((handler, e));
                    }
                }
            }
        }
        return events;
    }

    private async Task PauseAsync(TimeSpan delay, OutboxSignal? signal = null)
    {
        try
        {
            if (signal is null)
            {
                await Task.Delay(delay, quitting.Token);
            }
            else
            {
                await signal.WaitAsync(delay, quitting.Token);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static long? Min(long? a, long? b) => a is null ? b : b is null ? a : Math.Min(a.Value, b.Value);

    private sealed record Handler(TriggerPattern Match, string Text, TriggerKinds On, IDatabaseTrigger? Plain, IUpkeepTrigger? Upkeep);
}

using System.Threading.Channels;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Database;

namespace Zanfaro.Server.Functions;

/// <summary>
/// Runs database triggers after each commit, on its own worker and in commit order, so the
/// writer never waits for them. A failing trigger is logged and does not stop the others.
/// </summary>
public sealed class DatabaseTriggerDispatcher : IDatabaseCommitListener, IHostedService
{
    private readonly (TriggerPattern Pattern, IDatabaseTrigger Trigger)[] triggers;
    private readonly Channel<Work> queue = Channel.CreateUnbounded<Work>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource stopping = new();
    private readonly ILogger<DatabaseTriggerDispatcher> logger;
    private Task? worker;

    public DatabaseTriggerDispatcher(IEnumerable<IDatabaseTrigger> triggers, ILogger<DatabaseTriggerDispatcher> logger)
    {
        this.triggers = [.. triggers.Select(t => (new TriggerPattern(t.Pattern), t))];
        this.logger = logger;
    }

    public void OnCommitted(IReadOnlyList<DatabaseChange> changes, AuthIdentity? author)
    {
        if (triggers.Length > 0)
        {
            queue.Writer.TryWrite(new Work(changes, author, null));
        }
    }

    /// <summary>Completes once every commit handed to <see cref="OnCommitted"/> so far has been handled.</summary>
    public Task DrainAsync()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!queue.Writer.TryWrite(new Work([], null, done)))
        {
            done.SetResult();
        }
        return done.Task;
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        worker = Task.Run(RunAsync, CancellationToken.None);
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        queue.Writer.TryComplete();
        // Queued work still runs; a stop that must not wait cancels the handler in progress.
        using var abandon = cancellationToken.Register(stopping.Cancel);
        if (worker is not null)
        {
            await worker;
        }
    }

    private async Task RunAsync()
    {
        await foreach (var work in queue.Reader.ReadAllAsync())
        {
            foreach (var change in work.Changes)
            {
                foreach (var (pattern, trigger) in triggers)
                {
                    foreach (var e in pattern.Events(change, work.Author))
                    {
                        if ((trigger.On & e.Kind) == 0)
                        {
                            continue;
                        }
                        try
                        {
                            await trigger.HandleAsync(e, stopping.Token);
                        }
                        catch (Exception fault)
                        {
                            logger.LogError(fault, "Trigger {Pattern} failed at {Path}", trigger.Pattern, e.Path);
                        }
                    }
                }
            }
            work.Done?.SetResult();
        }
    }

    private sealed record Work(IReadOnlyList<DatabaseChange> Changes, AuthIdentity? Author, TaskCompletionSource? Done);
}

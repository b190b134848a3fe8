/*
 * Deletes call offers whose age has passed the limit for their state. ExecuteAsync waits on a
 * timer and runs SweepAsync at each tick; SweepAsync reads the whole list, asks IsOver about each
 * offer and deletes through updates that map paths to null. Nothing is carried from one pass to
 * the next, so offers missed by a failed pass are judged again at the next one.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Hosting;

namespace Zanfaro.Server.App.Social.Calls;

/// <summary>
/// Removes call offers that are over: ended ones after a short while (both sides have seen them end), unanswered
/// ones after a few minutes, and any after the longest call. Otherwise <c>UserCallList/&lt;uid&gt;</c> grows for ever.
/// </summary>
public sealed class CallOfferSweeper(SocialData data, SocialOptions options, TimeProvider time, ILogger<CallOfferSweeper> logger) : BackgroundService
{
    private const int BatchSize = 500;

    /// <summary>One pass over every offer; answers how many were removed.</summary>
    public async Task<int> SweepAsync(CancellationToken cancellationToken)
    {
        if (await data.ReadAsync(SocialPaths.UserCallList, cancellationToken).ConfigureAwait(false) is not JsonObject callees)
        {
            return 0;
        }
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var removals = new JsonObject();
        var removed = 0;
        foreach (var (callee, offers) in callees)
        {
            foreach (var (key, offer) in offers as JsonObject ?? [])
            {
                if (!IsOver(offer, now))
                {
                    continue;
                }
                removals[$"{SocialPaths.UserCallList}/{callee}/{key}"] = null;
                // Bounds the size of one update: 1,200 finished offers go out as 500, 500 and,
                // after the loops, 200. The count is added before the object is replaced, since
                // the new one starts empty.
                if (removals.Count >= BatchSize)
                {
                    removed += removals.Count;
                    await data.UpdateAsync(removals, cancellationToken).ConfigureAwait(false);
                    removals = [];
                }
            }
        }
        removed += removals.Count;
        await data.UpdateAsync(removals, cancellationToken).ConfigureAwait(false);
        if (removed > 0)
        {
            logger.LogInformation("Removed {Count} call offers that are over", removed);
        }
        return removed;
    }

    private bool IsOver(JsonNode? offer, long now)
    {
        // The timestamp must be a JSON string of plain digits: a JSON number, a sign or a space
        // fails the parse, and the offer is then removed whatever its age.
        if (offer is not JsonObject call || !long.TryParse((string?)(call["CreateTimeStamp"] as JsonValue is { } v && v.TryGetValue<string>(out var s) ? s : null),
            NumberStyles.None, CultureInfo.InvariantCulture, out var created))
        {
            // not an offer the app could have made
            return true;
        }
        // A creation time ahead of the server's clock counts as age zero, not as a negative age.
        var age = TimeSpan.FromMilliseconds(Math.Max(0, now - created));
        var active = SocialCall.IsTrue(call["IsActive"]);
        var answered = SocialCall.IsTrue(call["HasAnswer"]);
        // The ended state is tested first, so an answered call that has ended falls under
        // EndedAge, not AnsweredAge. An age equal to the limit already counts as over.
        return !active ? age >= options.CallOffers.EndedAge
            : !answered ? age >= options.CallOffers.UnansweredAge
            : age >= options.CallOffers.AnsweredAge;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // The first sweep comes one interval after start, not at start itself.
        using var timer = new PeriodicTimer(options.CallOffers.SweepInterval, time);
        while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
        {
            // Caught inside the loop so that one failed pass is logged and the next tick still
            // sweeps; cancellation is let through to end the loop at shutdown.
            try
            {
                await SweepAsync(stoppingToken).ConfigureAwait(false);
            }
            catch (Exception fault) when (fault is not OperationCanceledException)
            {
                logger.LogError(fault, "Sweeping call offers failed");
            }
        }
    }
}

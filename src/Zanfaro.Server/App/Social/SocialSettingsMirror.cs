/*
 * At host start, copies the e-mail confirmation setting from the options into the database as the
 * admin caller, once per start, so a changed option reaches the database only at the next start.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Hosting;
using Zanfaro.Server.Database;
using Zanfaro.Server.Database.Paths;

namespace Zanfaro.Server.App.Social;

/// <summary>Writes the operator's social settings that the access rules read into <c>SocialSettings</c> at start.</summary>
public sealed class SocialSettingsMirror(IRealtimeDatabase database, SocialOptions options, ILogger<SocialSettingsMirror> logger) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var settings = new JsonObject { ["RequireVerifiedEmail"] = options.RequireVerifiedEmail };
        var written = await database.SetAsync(DatabaseCaller.Admin, DatabasePath.Parse(SocialPaths.Settings), settings, null, cancellationToken).ConfigureAwait(false);
        if (!written.Ok)
        {
            // Throwing here makes the host's start fail, so the server does not run on with a
            // stored setting that may differ from its options.
            throw new InvalidOperationException($"The social settings could not be written: {written.Status} {written.Error}");
        }
        logger.LogInformation("Social writes need a confirmed e-mail address: {Required}", options.RequireVerifiedEmail);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

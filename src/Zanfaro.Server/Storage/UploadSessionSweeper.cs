using Microsoft.Extensions.Logging;

namespace Zanfaro.Server.Storage;

/// <summary>Removes abandoned resumable uploads and their bytes at start and then at every sweep interval.</summary>
public sealed class UploadSessionSweeper(StorageService storage, StorageOptions options, TimeProvider time, ILogger<UploadSessionSweeper> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                if (storage.SweepExpired() is > 0 and var removed)
                {
                    logger.LogInformation("Removed {Count} abandoned uploads", removed);
                }
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The server goes on serving; the next sweep tries again.
                logger.LogError(e, "Sweeping abandoned uploads failed");
            }
            try
            {
                await Task.Delay(options.UploadSweepInterval, time, stoppingToken);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}

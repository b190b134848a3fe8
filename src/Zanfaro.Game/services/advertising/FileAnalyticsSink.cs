/*
 * Appends each analytics event to a file as one JSON object, stamped with the time and user id.
 * The Record methods fill a dictionary and Append completes and writes it. Initialize must come
 * first, as earlier events are discarded; calling SetCustomId before it puts the id on the opening
 * line too.
 */
using System.Text.Json;

namespace Zanfaro.Game.Services.Advertising;

/// <summary>Writes the analytics events as JSON lines to a local log file, one line per event.</summary>
public sealed class FileAnalyticsSink : IAnalyticsSink
{
    public const string DefaultFileName = "ad-analytics.log";

    private readonly TimeProvider clock;
    private string userId = "";
    private bool initialized;

    public FileAnalyticsSink(string filePath, TimeProvider? clock = null)
    {
        // Made absolute here, so a later change of working directory does not move the log.
        FilePath = Path.GetFullPath(filePath);
        this.clock = clock ?? TimeProvider.System;
    }

    public string FilePath { get; }

    public void SetCustomId(string id) => userId = id;

    public void Initialize()
    {
        // AppendAllText creates a missing file but not a missing folder.
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // Set before Append, which would otherwise skip the initialize line.
        initialized = true;
        Append(new Dictionary<string, object?> { ["event"] = "initialize" });
    }

    public void RecordImpression(AdInfo info) => Append(new Dictionary<string, object?>
    {
        ["event"] = "impression",
        ["format"] = info.Format.ToString(),
        ["adUnitId"] = info.AdUnitId,
        ["network"] = info.NetworkName,
        ["placement"] = info.Placement,
        ["revenue"] = info.Revenue,
    });

    public void RecordAdEvent(AnalyticsAdAction action, AnalyticsAdType adType, string networkName, string placement) =>
        Append(new Dictionary<string, object?>
        {
            ["event"] = "ad",
            ["action"] = action.ToString(),
            ["adType"] = adType.ToString(),
            ["network"] = networkName,
            ["placement"] = placement,
        });

    private void Append(Dictionary<string, object?> line)
    {
        if (!initialized)
        {
            return;
        }
        // UTC in the round-trip format, so lines sort by time as text.
        line["time"] = clock.GetUtcNow().ToString("O");
        line["user"] = userId;
        File.AppendAllText(FilePath, JsonSerializer.Serialize(line) + "\n");
    }
}

/*
 * Writes analytics events to a file in a temporary folder and reads them back as one JSON object
 * per line. The order of calls matters: an event recorded before Initialize leaves no line, and
 * the custom id is set before it so that the first line already carries the user.
 */
using System.Text.Json;
using Zanfaro.Game.Services.Advertising;

namespace Zanfaro.Game.Tests.Services;

public sealed class FileAnalyticsSinkTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zanfaro-analytics-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Events_after_initialisation_are_appended_as_json_lines_with_the_user_id()
    {
        // The folder "sub" does not exist yet, so the sink has to create it before it can write.
        var path = Path.Combine(folder, "sub", FileAnalyticsSink.DefaultFileName);
        var sink = new FileAnalyticsSink(path);
        sink.RecordAdEvent(AnalyticsAdAction.RewardReceived, AnalyticsAdType.Video, "early", "Default");
        sink.SetCustomId("device-42");
        sink.Initialize();
        sink.RecordImpression(new AdInfo(AdFormat.Banner, "unit", "House", "Default", 0.25));
        sink.RecordAdEvent(AnalyticsAdAction.RewardReceived, AnalyticsAdType.Video, "House", "Default");

        var lines = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(["initialize", "impression", "ad"], lines.Select(l => l.GetProperty("event").GetString()));
        Assert.All(lines, l => Assert.Equal("device-42", l.GetProperty("user").GetString()));
        Assert.Equal(0.25, lines[1].GetProperty("revenue").GetDouble());
        Assert.Equal("RewardReceived", lines[2].GetProperty("action").GetString());
        Assert.Equal("Video", lines[2].GetProperty("adType").GetString());
        // Lines need not have a network, so the property is looked up without throwing.
        Assert.DoesNotContain(lines, l => l.TryGetProperty("network", out var n) && n.GetString() == "early");
    }
}

namespace Zanfaro.Engine.Platform;

/// <summary>Applies the same rules as the desktop opener but only remembers the addresses (headless runs).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> opened = new();

    public IReadOnlyList<string> Opened => opened;

    public UrlOpenResult Open(string url)
    {
        if (!UrlPolicy.TryValidate(url, out _, out var reason))
        {
            return new UrlOpenResult(UrlOpenStatus.Refused, reason);
        }
        opened.Add(url);
        return UrlOpenResult.Opened;
    }
}

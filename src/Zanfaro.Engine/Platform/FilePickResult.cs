namespace Zanfaro.Engine.Platform;

public enum FilePickStatus
{
    Picked,
    Cancelled,

    /// <summary>No desktop dialog here: the app shows its own browser (see <see cref="MediaFolderBrowser"/>).</summary>
    UseInAppBrowser,
    Failed,
}

public sealed record FilePickResult(FilePickStatus Status, string? Path = null, string Error = "")
{
    public static readonly FilePickResult Cancelled = new(FilePickStatus.Cancelled);

    public static readonly FilePickResult UseInAppBrowser = new(FilePickStatus.UseInAppBrowser);
}

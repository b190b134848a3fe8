namespace Zanfaro.Engine.Platform;

/// <summary>A picker that always leaves the choice to the app's own browser panel (headless runs, desktops without a dialog tool).</summary>
public sealed class InAppFilePicker : IFilePicker
{
    public Task<FilePickResult> PickAsync(MediaKind kind, CancellationToken cancellationToken) =>
        Task.FromResult(FilePickResult.UseInAppBrowser);
}

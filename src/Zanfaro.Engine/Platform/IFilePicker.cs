namespace Zanfaro.Engine.Platform;

public interface IFilePicker
{
    /// <summary>Lets the player choose one picture or video file.</summary>
    Task<FilePickResult> PickAsync(MediaKind kind, CancellationToken cancellationToken);
}

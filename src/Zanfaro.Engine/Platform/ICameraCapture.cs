namespace Zanfaro.Engine.Platform;

public interface ICameraCapture
{
    /// <summary>Takes one picture with the first camera that delivers one.</summary>
    Task<CameraCaptureResult> CaptureAsync(CancellationToken cancellationToken);
}

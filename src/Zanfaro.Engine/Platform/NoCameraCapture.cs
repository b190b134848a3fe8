namespace Zanfaro.Engine.Platform;

/// <summary>A device without a camera (headless runs, tests).</summary>
public sealed class NoCameraCapture : ICameraCapture
{
    public Task<CameraCaptureResult> CaptureAsync(CancellationToken cancellationToken) =>
        Task.FromResult(CameraCaptureResult.NoCamera);
}

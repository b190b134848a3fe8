using Zanfaro.Engine.Media;

namespace Zanfaro.Engine.Platform;

public enum CameraCaptureStatus
{
    Captured,
    NoCamera,
    Failed,
}

/// <summary>A captured frame (the caller owns and disposes it) or why there is none.</summary>
public sealed record CameraCaptureResult(CameraCaptureStatus Status, Picture? Picture, string Message)
{
    public const string NoCameraMessage = "No camera found";

    public static CameraCaptureResult NoCamera => new(CameraCaptureStatus.NoCamera, null, NoCameraMessage);
}

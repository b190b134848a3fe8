namespace Zanfaro.Engine.Media.Video;

/// <summary>What the probe found: the size frames are decoded at (upright), the frame rate as ffmpeg's rational text and its value.</summary>
public sealed record VideoInfo(int Width, int Height, string FrameRateText, double FramesPerSecond, TimeSpan Duration, bool HasAudio);

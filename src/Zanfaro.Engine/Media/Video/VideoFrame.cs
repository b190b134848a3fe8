namespace Zanfaro.Engine.Media.Video;

/// <summary>A decoded frame: its place in the decoding session, its index in the clip and its BGRA pixels.</summary>
internal sealed record VideoFrame(long Sequence, long ClipIndex, byte[] Pixels);

using System.Numerics;
using Zanfaro.Engine.Input;
using Zanfaro.Engine.Logging;

namespace Zanfaro.Engine.Hosting;

public sealed record HeadlessHostOptions
{
    /// <summary>Seed of the world's random source; fixed so that runs repeat.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Seconds of game time per frame.</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    public Vector2 CanvasSize { get; init; } = new(720, 1280);

    /// <summary>Pixel size of captured frames; the canvas size when not given.</summary>
    public Vector2? WindowSize { get; init; }

    public EngineLog? Log { get; init; }

    public IClipboard? Clipboard { get; init; }
}

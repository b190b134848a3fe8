using System.Numerics;
using Zanfaro.Engine.Logging;

namespace Zanfaro.Engine.Core;

public sealed record WorldOptions
{
    /// <summary>The canvas in reference units; the host scales it to the window.</summary>
    public Vector2 CanvasSize { get; init; } = new(720, 1280);

    public int? Seed { get; init; }

    public EngineLog? Log { get; init; }
}

using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Input;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Rendering;

namespace Zanfaro.Engine.Hosting;

/// <summary>
/// Runs a world without a window on a virtual clock: every frame advances game time by exactly
/// <see cref="FrameTime"/>, so timed routines and animations run in milliseconds and repeat exactly.
/// Frames are drawn only when asked for. The world is entered on the creating thread until disposal.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly IDisposable worldScope;
    private bool disposed;

    public HeadlessHost(HeadlessHostOptions? options = null)
    {
        options ??= new HeadlessHostOptions();
        if (options.FrameTime <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), options.FrameTime, "The frame time must be positive.");
        }
        FrameTime = options.FrameTime;
        World = new World(new WorldOptions { CanvasSize = options.CanvasSize, Seed = options.Seed, Log = options.Log });
        worldScope = World.Enter();
        Input = UiSystems.Install(World, options.Clipboard);
        Scaler = new CanvasScaler(options.CanvasSize, options.WindowSize ?? options.CanvasSize);
        World.SetService(Scaler);
        World.SetService<IScreenCapture>(new SceneScreenCapture(World));
    }

    public World World { get; }

    public InputSystem Input { get; }

    public CanvasScaler Scaler { get; }

    public EngineLog Log => World.Log;

    public float FrameTime { get; }

    /// <summary>Frames run so far.</summary>
    public long Frame => World.Time.FrameCount;

    /// <summary>Runs one frame.</summary>
    public void StepFrame() => World.Tick(FrameTime);

    public void StepFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            StepFrame();
        }
    }

    /// <summary>Runs as many whole frames as it takes for the given game time to pass.</summary>
    public void Step(float seconds) => StepFrames(FramesFor(seconds));

    /// <summary>
    /// Runs frames until the condition holds (checked before the first frame and after each one).
    /// Throws <see cref="TimeoutException"/> when it still fails after <paramref name="timeoutSeconds"/> of game time.
    /// </summary>
    public void StepUntil(Func<bool> condition, float timeoutSeconds, string? what = null)
    {
        var limit = FramesFor(timeoutSeconds);
        for (var frame = 0; ; frame++)
        {
            if (condition())
            {
                return;
            }
            if (frame >= limit)
            {
                throw new TimeoutException(
                    $"{what ?? "The condition"} did not hold within {timeoutSeconds} s of game time ({limit} frames).");
            }
            StepFrame();
        }
    }

    /// <summary>Draws the current frame at the window size.</summary>
    public SKBitmap Render() =>
        SceneRenderer.RenderToBitmap(World, (int)Scaler.WindowSize.X, (int)Scaler.WindowSize.Y);

    /// <summary>The current frame as PNG bytes.</summary>
    public byte[] CaptureFramePng() =>
        SceneRenderer.CaptureFramePng(World, (int)Scaler.WindowSize.X, (int)Scaler.WindowSize.Y);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        World.GetService<SceneRenderer>()?.Dispose();
        worldScope.Dispose();
    }

    private int FramesFor(float seconds) =>
        seconds <= 0 ? 0 : (int)Math.Ceiling(seconds / FrameTime - 1e-4);
}

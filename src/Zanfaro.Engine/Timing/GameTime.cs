namespace Zanfaro.Engine.Timing;

/// <summary>Frame and game clocks, advanced by the world once per frame.</summary>
public sealed class GameTime
{
    /// <summary>Longest frame the game clock accepts; a longer stall is cut to this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale { get; set; } = 1f;

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled game time at the start of this frame, in seconds.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>Game time of the fixed step now running (or the last one).</summary>
    public double FixedTime { get; private set; }

    public long FrameCount { get; private set; }

    internal bool InFixedStep { get; set; }

    internal void Advance(float unscaledSeconds)
    {
        var clamped = Math.Clamp(unscaledSeconds, 0f, MaximumDeltaTime);
        UnscaledDeltaTime = clamped;
        DeltaTime = clamped * TimeScale;
        UnscaledTime += clamped;
        Time += DeltaTime;
        FrameCount++;
    }

    internal void AdvanceFixed() => FixedTime += FixedDeltaTime;
}

namespace Zanfaro.Engine.Media.Video;

/// <summary>The player's clock as the audio thread sees it: seconds since the session started, and whether it runs.</summary>
internal sealed class PlaybackClock
{
    private long elapsedBits;
    private volatile bool running;

    public double Elapsed
    {
        get => BitConverter.Int64BitsToDouble(Interlocked.Read(ref elapsedBits));
        set => Interlocked.Exchange(ref elapsedBits, BitConverter.DoubleToInt64Bits(value));
    }

    public bool IsRunning
    {
        get => running;
        set => running = value;
    }
}

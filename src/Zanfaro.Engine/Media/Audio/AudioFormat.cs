namespace Zanfaro.Engine.Media.Audio;

/// <summary>Interleaved signed 16-bit PCM at a sample rate with a number of channels.</summary>
public readonly record struct AudioFormat(int SampleRate, int Channels)
{
    public static readonly AudioFormat Stereo48K = new(48_000, 2);

    public static readonly AudioFormat Mono44K = new(44_100, 1);
}

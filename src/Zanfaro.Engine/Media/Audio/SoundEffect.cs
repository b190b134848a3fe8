namespace Zanfaro.Engine.Media.Audio;

/// <summary>A short mono effect as 16-bit samples.</summary>
public sealed record SoundEffect(string Name, int SampleRate, short[] Samples)
{
    public TimeSpan Duration => TimeSpan.FromSeconds((double)Samples.Length / SampleRate);
}

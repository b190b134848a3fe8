namespace Zanfaro.Engine.Media.Audio;

/// <summary>Sound an audio output pulls from, on the output's own thread.</summary>
public interface IPcmSource
{
    AudioFormat Format { get; }

    /// <summary>Fills the start of <paramref name="samples"/> with interleaved samples and returns how many it wrote; the output plays silence for the rest.</summary>
    int Read(Span<short> samples);
}

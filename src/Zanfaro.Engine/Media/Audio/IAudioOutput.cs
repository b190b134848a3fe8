namespace Zanfaro.Engine.Media.Audio;

/// <summary>A sound device that pulls PCM from the sources attached to it and mixes them.</summary>
public interface IAudioOutput
{
    /// <summary>The format sources should deliver.</summary>
    AudioFormat Format { get; }

    void Attach(IPcmSource source);

    void Detach(IPcmSource source);
}

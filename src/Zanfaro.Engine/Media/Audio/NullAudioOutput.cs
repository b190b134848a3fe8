namespace Zanfaro.Engine.Media.Audio;

/// <summary>An output that plays nothing (headless runs and tests); sources attached to it are never pulled.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public AudioFormat Format => AudioFormat.Stereo48K;

    public void Attach(IPcmSource source)
    {
    }

    public void Detach(IPcmSource source)
    {
    }
}

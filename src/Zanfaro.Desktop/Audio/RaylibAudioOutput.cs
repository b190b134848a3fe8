using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Media.Audio;

namespace Zanfaro.Desktop.Audio;

/// <summary>
/// The sound device through raylib: one stream whose callback, on raylib's audio thread, pulls the mix of
/// the attached sources. Only one can be open per process (raylib has one audio device).
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private static RaylibAudioOutput? open;
    private readonly PcmMixer mixer;
    private AudioStream stream;
    private bool disposed;

    private RaylibAudioOutput(AudioFormat format, AudioStream stream, EngineLog log)
    {
        mixer = new PcmMixer(format);
        mixer.SourceSkipped += s => log.Warning(
            $"Audio source {s.GetType().Name} delivers {s.Format.SampleRate} Hz/{s.Format.Channels} ch; the output plays {format.SampleRate} Hz: not mixed");
        this.stream = stream;
    }

    public AudioFormat Format => mixer.Format;

    /// <summary>Opens the default sound device, or returns the silent output (with one log line) when there is none.</summary>
    public static IAudioOutput OpenOrSilence(EngineLog log, AudioFormat? wanted = null)
    {
        if (open is not null)
        {
            return open;
        }
        var format = wanted ?? AudioFormat.Stereo48K;
        using (new QuietStandardError())
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("No audio device could be opened; sound is silent");
            return new NullAudioOutput();
        }
        var stream = Raylib.LoadAudioStream((uint)format.SampleRate, 16, (uint)format.Channels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            log.Warning("The audio device refused a 16-bit stream; sound is silent");
            return new NullAudioOutput();
        }
        open = new RaylibAudioOutput(format, stream, log);
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        log.Info($"Audio output open: {format.SampleRate} Hz, {format.Channels} channels");
        return open;
    }

    public void Attach(IPcmSource source) => mixer.Attach(source);

    public void Detach(IPcmSource source) => mixer.Detach(source);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        open = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = open;
        if (output is null)
        {
            return;
        }
        var samples = new Span<short>(buffer, (int)frames * output.Format.Channels);
        try
        {
            output.mixer.Mix(samples);
        }
        catch (Exception)
        {
            // an exception must never unwind into the native audio thread
            samples.Clear();
        }
    }
}

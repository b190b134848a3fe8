using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Media.Audio;

namespace Zanfaro.Engine.Media.Video;

/// <summary>
/// Plays a video file or http(s) address decoded by ffmpeg. Time moves only when the caller calls
/// <see cref="Update"/> with the frame's seconds; frames are decoded ahead on a worker thread and
/// <see cref="CurrentFrame"/> changes only inside Update, on the caller's thread. The picture handed out
/// stays valid until the Update that replaces it (it is disposed then), so read it again every frame.
/// Events are raised from Update as well. Failures set <see cref="Error"/>; nothing throws.
/// </summary>
public sealed class VideoPlayer : IDisposable
{
    private const double FrameEpsilon = 1e-6;

    private readonly EngineLog log;
    private readonly IAudioOutput audioOutput;
    private readonly VideoPlayerOptions options;
    private readonly VideoSource? source;
    private readonly CancellationTokenSource lifetime = new();
    private readonly PlaybackClock audioClock = new();
    private ClockedPcmBuffer? pcm;
    private Task<bool>? prepareTask;
    private volatile VideoInfo? info;
    private volatile string? error;
    private bool preparedRaised;
    private bool errorRaised;
    private bool playWhenPrepared;
    private VideoDecoder? video;
    private AudioDecoder? audio;
    private double sessionStart;
    private double elapsed;
    private bool finished;
    private volatile bool looping;
    private bool disposed;

    public VideoPlayer(string pathOrUrl, EngineLog log, IAudioOutput? audioOutput = null, VideoPlayerOptions? options = null)
    {
        this.log = log;
        this.audioOutput = audioOutput ?? new NullAudioOutput();
        this.options = options ?? new VideoPlayerOptions();
        if (VideoSource.TryCreate(pathOrUrl, out var created, out var problem))
        {
            source = created;
            DisplayName = created.DisplayName;
        }
        else
        {
            error = problem;
            DisplayName = pathOrUrl;
        }
    }

    public event Action<VideoPlayer>? Prepared;

    public event Action<VideoPlayer, string>? ErrorOccurred;

    /// <summary>Raised when a clip that does not loop has shown its last frame for its full time.</summary>
    public event Action<VideoPlayer>? Finished;

    /// <summary>The file path or the address without its query (safe to log).</summary>
    public string DisplayName { get; }

    public bool IsLooping
    {
        get => looping;
        set => looping = value;
    }

    public bool IsPrepared => info is not null && error is null;

    public bool IsPlaying { get; private set; }

    public string? Error => error;

    public int Width => info?.Width ?? 0;

    public int Height => info?.Height ?? 0;

    public TimeSpan Duration => info?.Duration ?? TimeSpan.Zero;

    public double FramesPerSecond => info?.FramesPerSecond ?? 0;

    public bool HasAudio => info?.HasAudio ?? false;

    /// <summary>The frame to draw, or null before the first frame arrived (and after Stop).</summary>
    public Picture? CurrentFrame { get; private set; }

    /// <summary>The clip index of <see cref="CurrentFrame"/>, -1 when there is none.</summary>
    public long CurrentFrameIndex { get; private set; } = -1;

    /// <summary>Seconds into the clip by the player's clock.</summary>
    public double Time
    {
        get
        {
            var time = sessionStart + elapsed;
            var length = Duration.TotalSeconds;
            return length <= 0 ? time : looping ? time % length : Math.Min(time, length);
        }
    }

    /// <summary>Probes the video on a worker; true when it can be played. State and events follow on the next Update.</summary>
    public Task<bool> Prepare()
    {
        if (prepareTask is not null)
        {
            return prepareTask;
        }
        if (source is null || disposed)
        {
            return prepareTask = Task.FromResult(false);
        }
        var runner = options.ProcessRunner;
        var token = lifetime.Token;
        return prepareTask = Task.Run(async () =>
        {
            try
            {
                var (probed, problem) = await VideoProbe.RunAsync(runner, options.FfprobeProgram, source, options.MaxFrameSide, token).ConfigureAwait(false);
                if (probed is null)
                {
                    error = problem;
                    return false;
                }
                info = probed;
                return true;
            }
            catch (OperationCanceledException)
            {
                return false;
            }
            catch (Exception e) when (e is IOException or InvalidOperationException)
            {
                error = $"Cannot open video {source.DisplayName}: {e.Message}";
                return false;
            }
        }, CancellationToken.None);
    }

    /// <summary>Starts or resumes playback, preparing first when needed; after the end it starts over.</summary>
    public void Play()
    {
        if (disposed || error is not null)
        {
            return;
        }
        if (!IsPrepared)
        {
            playWhenPrepared = true;
            Prepare();
            return;
        }
        if (finished)
        {
            Seek(0);
        }
        IsPlaying = true;
        audioClock.IsRunning = true;
        StartSession();
    }

    public void Pause()
    {
        playWhenPrepared = false;
        IsPlaying = false;
        audioClock.IsRunning = false;
    }

    /// <summary>Stops decoding, goes back to the start and lets go of the current frame.</summary>
    public void Stop()
    {
        Pause();
        EndSession();
        sessionStart = 0;
        elapsed = 0;
        finished = false;
        ReplaceFrame(null, -1);
    }

    /// <summary>Moves to <paramref name="seconds"/> into the clip (0 rewinds); the frame there shows on a following Update.</summary>
    public void Seek(double seconds)
    {
        if (disposed || !IsPrepared)
        {
            return;
        }
        var length = Duration.TotalSeconds;
        EndSession();
        sessionStart = Math.Clamp(double.IsFinite(seconds) ? seconds : 0, 0, length > 0 ? length : double.MaxValue);
        elapsed = 0;
        finished = false;
        StartSession();
    }

    /// <summary>Advances the player's clock by the frame time and picks up the frame that is due.</summary>
    public void Update(double deltaSeconds)
    {
        if (disposed)
        {
            return;
        }
        RaisePreparationEvents();
        if (playWhenPrepared && IsPrepared)
        {
            playWhenPrepared = false;
            Play();
        }
        if (video is null || info is null)
        {
            return;
        }
        if (video.Error is { } failure)
        {
            Fail(failure);
            return;
        }
        if (IsPlaying && deltaSeconds > 0)
        {
            elapsed += deltaSeconds;
        }
        audioClock.Elapsed = elapsed;
        var due = (long)Math.Floor(elapsed * info.FramesPerSecond + FrameEpsilon);
        TakeDueFrame(due);
        if (IsPlaying && video.EndSequence is { } end && due >= end && !video.TryPeek(out _))
        {
            elapsed = end / info.FramesPerSecond;
            finished = true;
            Pause();
            Finished?.Invoke(this);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        lifetime.Cancel();
        EndSession();
        if (pcm is not null)
        {
            audioOutput.Detach(pcm);
        }
        ReplaceFrame(null, -1);
    }

    private void TakeDueFrame(long due)
    {
        VideoFrame? latest = null;
        while (video!.TryPeek(out var next) && next.Sequence <= due && video.TryTake(out next))
        {
            if (latest is not null)
            {
                video.Return(latest.Pixels);
            }
            latest = next;
        }
        if (latest is null)
        {
            return;
        }
        // ffmpeg's bgra is unpremultiplied; video frames are opaque, where both forms are the same
        ReplaceFrame(Picture.FromBgraPixels(info!.Width, info.Height, latest.Pixels), latest.ClipIndex);
        video.Return(latest.Pixels);
    }

    private void ReplaceFrame(Picture? picture, long index)
    {
        var previous = CurrentFrame;
        CurrentFrame = picture;
        CurrentFrameIndex = index;
        previous?.Dispose();
    }

    private void StartSession()
    {
        if (video is not null || source is null || info is null)
        {
            return;
        }
        video = new VideoDecoder(source, info, sessionStart, () => looping, options.FfmpegProgram);
        if (info.HasAudio && audioOutput is not NullAudioOutput)
        {
            if (pcm is null)
            {
                pcm = new ClockedPcmBuffer(audioOutput.Format, audioClock);
                audioOutput.Attach(pcm);
            }
            audio = new AudioDecoder(source, pcm, sessionStart, () => looping, options.FfmpegProgram, log);
        }
    }

    private void EndSession()
    {
        audio?.Dispose();
        audio = null;
        video?.Dispose();
        video = null;
        audioClock.Elapsed = 0;
    }

    private void RaisePreparationEvents()
    {
        if (error is { } problem && !errorRaised)
        {
            Fail(problem);
        }
        else if (IsPrepared && !preparedRaised)
        {
            preparedRaised = true;
            Prepared?.Invoke(this);
        }
    }

    private void Fail(string problem)
    {
        error = problem;
        Pause();
        EndSession();
        if (errorRaised)
        {
            return;
        }
        errorRaised = true;
        log.Warning($"Video {DisplayName}: {problem}");
        ErrorOccurred?.Invoke(this, problem);
    }
}

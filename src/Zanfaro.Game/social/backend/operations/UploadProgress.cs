namespace SocialApp;

/// <summary>Upload progress as a fraction 0 … 1, handed to the main loop whenever it has grown by a percent.</summary>
internal sealed class UploadProgress(ReplyRunner replies, long total, Action<float>? onProgress) : IProgress<long>
{
    private int lastPercent = -1;

    public void Report(long sent)
    {
        if (onProgress is null || total <= 0)
        {
            return;
        }
        var fraction = Math.Clamp((float)sent / total, 0f, 1f);
        var percent = (int)(fraction * 100);
        if (Interlocked.Exchange(ref lastPercent, percent) != percent)
        {
            replies.Post(() => onProgress(fraction));
        }
    }
}

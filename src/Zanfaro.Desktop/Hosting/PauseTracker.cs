namespace Zanfaro.Desktop.Hosting;

/// <summary>
/// The app counts as in the background while its window is minimised or has lost focus; reports each change once.
/// </summary>
public sealed class PauseTracker
{
    public bool IsPaused { get; private set; }

    /// <summary>The new pause state when it changed with this observation, otherwise null.</summary>
    public bool? Observe(bool minimised, bool focused)
    {
        var paused = minimised || !focused;
        if (paused == IsPaused)
        {
            return null;
        }
        IsPaused = paused;
        return paused;
    }
}

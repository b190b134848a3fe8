using Zanfaro.Engine.Logging;

namespace Zanfaro.Engine.Platform;

/// <summary>Where the screen's sleep cannot be held off: remembers the wish and says so in the log, once.</summary>
public sealed class NoScreenSleepControl(EngineLog? log = null) : IScreenSleep
{
    private bool logged;

    public bool KeepsAwake { get; private set; }

    public void SetKeepAwake(bool keepAwake)
    {
        KeepsAwake = keepAwake;
        if (keepAwake && !logged && log is not null)
        {
            logged = true;
            log.Info("This desktop offers no way to keep the screen awake; it may dim during calls");
        }
    }
}

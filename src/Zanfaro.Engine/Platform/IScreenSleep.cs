namespace Zanfaro.Engine.Platform;

/// <summary>Keeps the screen from dimming and locking while something is watched (a call, a video).</summary>
public interface IScreenSleep
{
    bool KeepsAwake { get; }

    void SetKeepAwake(bool keepAwake);
}

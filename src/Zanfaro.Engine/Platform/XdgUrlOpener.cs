/*
 * Puts an address through UrlPolicy, launches the program only if it passes, and reports the
 * outcome both as a result and in the log.
 */
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Platform.Processes;

namespace Zanfaro.Engine.Platform;

/// <summary>Opens addresses with xdg-open, the address being its one argument.</summary>
public sealed class XdgUrlOpener(IProcessRunner runner, EngineLog log, string program = "xdg-open") : IUrlOpener
{
    public UrlOpenResult Open(string url)
    {
        if (!UrlPolicy.TryValidate(url, out var uri, out var reason))
        {
            // Only the reason is logged, since ForLog needs a parsed address.
            log.Warning($"Not opening an address: {reason}");
            return new UrlOpenResult(UrlOpenStatus.Refused, reason);
        }
        // Success means the program was launched, not that a page appeared.
        if (runner.Launch(program, [url]) is null)
        {
            log.Warning($"{program} could not open {UrlPolicy.ForLog(uri)}");
            return new UrlOpenResult(UrlOpenStatus.Failed, $"{program} is not available");
        }
        log.Info($"Opened {UrlPolicy.ForLog(uri)}");
        return UrlOpenResult.Opened;
    }
}

using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Platform.Processes;

namespace Zanfaro.Engine.Platform;

/// <summary>
/// Holds off screen sleep with <c>xdg-screensaver suspend &lt;window id&gt;</c> when the window's X id is known,
/// else with a running <c>systemd-inhibit</c> when logind answers, else not at all (logged once).
/// The means is chosen on first use.
/// </summary>
public sealed class LinuxScreenSleep : IScreenSleep
{
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(5);

    private readonly IProcessRunner runner;
    private readonly EngineLog log;
    private readonly Func<string?> windowId;
    private readonly NoScreenSleepControl none;
    private readonly string screensaverProgram;
    private readonly string inhibitProgram;
    /// <summary>
    /// Set only while a suspend is in force; kept so that resume names the same window even if the
    /// id has changed since.
    /// </summary>
    private string? suspendedWindow;
    private IRunningProcess? inhibitor;
    /// <summary>
    /// Null until first tested, then the lasting answer.
    /// </summary>
    private bool? inhibitWorks;

    public LinuxScreenSleep(
        IProcessRunner runner,
        EngineLog log,
        Func<string?> windowId,
        string screensaverProgram = "xdg-screensaver",
        string inhibitProgram = "systemd-inhibit")
    {
        this.runner = runner;
        this.log = log;
        this.windowId = windowId;
        this.screensaverProgram = screensaverProgram;
        this.inhibitProgram = inhibitProgram;
        none = new NoScreenSleepControl(log);
    }

    public bool KeepsAwake { get; private set; }

    public void SetKeepAwake(bool keepAwake)
    {
        // A repeated request must not reach Hold, which would start a second inhibitor and lose
        // the handle to the first.
        if (keepAwake == KeepsAwake)
        {
            return;
        }
        // Records the wish, not the effect: it turns true even when no means is found.
        KeepsAwake = keepAwake;
        if (keepAwake)
        {
            Hold();
        }
        else
        {
            Release();
        }
    }

    private void Hold()
    {
        // The length pattern matters because IsWindowId would accept an empty text, All being true
        // for no characters.
        if (windowId() is { Length: > 0 } window && IsWindowId(window) && runner.IsAvailable(screensaverProgram)
            && Run(screensaverProgram, ["suspend", window]))
        {
            suspendedWindow = window;
            return;
        }
        // Listing the inhibitors needs an answer from logind, so this shows more than that the
        // program is installed.
        inhibitWorks ??= runner.IsAvailable(inhibitProgram) && Run(inhibitProgram, ["--list", "--no-pager"]);
        if (inhibitWorks == true)
        {
            // The inhibition lasts as long as the wrapped command, so an endless sleep holds it
            // until Release stops the process.
            inhibitor = runner.Launch(inhibitProgram, ["--what=idle", "--who=Zanfaro", "--why=Keeping the screen on", "--mode=block", "sleep", "infinity"]);
            if (inhibitor is not null)
            {
                return;
            }
        }
        none.SetKeepAwake(true);
    }

    private void Release()
    {
        if (suspendedWindow is { } window)
        {
            Run(screensaverProgram, ["resume", window]);
            suspendedWindow = null;
        }
        inhibitor?.Stop();
        inhibitor = null;
        none.SetKeepAwake(false);
    }

    // X window ids are numbers, decimal or 0x-hexadecimal
    private static bool IsWindowId(string text) =>
        text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? text.Length > 2 && text[2..].All(char.IsAsciiHexDigit)
            : text.All(char.IsAsciiDigit);

    /// <summary>
    /// Blocks the caller until the program ends or the five-second limit passes. Task.Run keeps the
    /// awaited work off the caller's synchronization context, which would otherwise risk a
    /// deadlock. Failure is logged and returned, so Hold can try the next means.
    /// </summary>
    private bool Run(string program, string[] arguments)
    {
        var result = Task.Run(() => runner.RunAsync(program, arguments, null, CallTimeout, CancellationToken.None)).GetAwaiter().GetResult();
        if (!result.Succeeded)
        {
            log.Info($"{program} {arguments[0]} did not work (code {result.ExitCode})");
        }
        return result.Succeeded;
    }
}

using System.Runtime.InteropServices;

namespace Zanfaro.Desktop.Hosting;

/// <summary>
/// Turns Ctrl+C and SIGTERM into a request that the main loop sees, so the app quits the same way as when its
/// window is closed: components are told, preferences are saved.
/// </summary>
public sealed class QuitSignal : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private volatile bool requested;

    public QuitSignal()
    {
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    public bool Requested => requested;

    public void Request() => requested = true;

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        // the loop quits in order; a second signal falls through to the default and ends the process
        if (!requested)
        {
            context.Cancel = true;
            requested = true;
        }
    }
}

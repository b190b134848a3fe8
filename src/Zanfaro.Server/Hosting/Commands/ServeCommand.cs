using System.Runtime.InteropServices;

namespace Zanfaro.Server.Hosting.Commands;

/// <summary><c>serve</c>: runs the server until SIGINT or SIGTERM.</summary>
public static class ServeCommand
{
    public static async Task<int> RunAsync(CommandContext context, CancellationToken cancellationToken)
    {
        var options = context.Arguments.LoadServerOptions();
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, signal => { signal.Cancel = true; stop.Cancel(); });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal => { signal.Cancel = true; stop.Cancel(); });

        // before the connection budget is read from the files left
        AssemblyPreload.LoadReferencedFrom(typeof(ServeCommand).Assembly);
        await using var host = await ServerHost.StartAsync(options, cancellationToken).ConfigureAwait(false);
        // Scripts and the crash test read the bound origin from this line.
        await context.Out.WriteLineAsync($"Listening on {host.Origin}").ConfigureAwait(false);
        await context.Out.FlushAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        await host.StopAsync(CancellationToken.None).ConfigureAwait(false);
        return 0;
    }
}

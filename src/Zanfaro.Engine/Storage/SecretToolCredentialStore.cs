using System.Text;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Platform.Processes;

namespace Zanfaro.Engine.Storage;

/// <summary>
/// Secrets in the desktop key ring through libsecret's <c>secret-tool</c>. The secret travels on standard
/// input, never on the command line, where other users could read it from the process list.
/// </summary>
public sealed class SecretToolCredentialStore : ICredentialStore
{
    public const string DefaultProgram = "secret-tool";

    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(10);

    private readonly IProcessRunner runner;
    private readonly string program;
    private readonly string application;
    private readonly EngineLog log;

    public SecretToolCredentialStore(IProcessRunner runner, EngineLog log, string application = "zanfaro", string program = DefaultProgram)
    {
        this.runner = runner;
        this.log = log;
        this.application = application;
        this.program = program;
    }

    /// <summary>Whether a key ring answers: stores, reads back and clears a probe entry.</summary>
    public bool Probe()
    {
        if (!runner.IsAvailable(program))
        {
            return false;
        }
        const string probeName = "key-ring-probe";
        var probeValue = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
        var works = Save(probeName, probeValue, quiet: true) && TryLoad(probeName, out var echoed) && echoed == probeValue;
        Run(["clear", .. Attributes(probeName)], null);
        return works;
    }

    public bool Save(string name, string secret) => Save(name, secret, quiet: false);

    public bool TryLoad(string name, out string secret)
    {
        CredentialName.Validate(name);
        var result = Run(["lookup", .. Attributes(name)], null);
        if (result.Succeeded)
        {
            secret = Encoding.UTF8.GetString(result.StandardOutput);
            return true;
        }
        secret = "";
        return false;
    }

    public bool Delete(string name)
    {
        CredentialName.Validate(name);
        var existed = TryLoad(name, out _);
        var result = Run(["clear", .. Attributes(name)], null);
        return existed && result.Succeeded;
    }

    private bool Save(string name, string secret, bool quiet)
    {
        CredentialName.Validate(name);
        ArgumentNullException.ThrowIfNull(secret);
        var result = Run(["store", $"--label={application}: {name}", .. Attributes(name)], Encoding.UTF8.GetBytes(secret));
        if (!result.Succeeded && !quiet)
        {
            log.Error($"The key ring refused to store the credential {name} (exit {result.ExitCode}, {result.Outcome})");
        }
        return result.Succeeded;
    }

    private string[] Attributes(string name) => ["application", application, "name", name];

    // the callers are synchronous; running on the pool keeps a main-thread context out of the wait
    private ProcessResult Run(string[] arguments, byte[]? input) =>
        Task.Run(() => runner.RunAsync(program, arguments, input, CallTimeout, CancellationToken.None)).GetAwaiter().GetResult();
}

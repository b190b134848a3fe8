namespace Zanfaro.Desktop.Options;

/// <summary>Result of reading the command line: options to run with, a request for help, or an error.</summary>
public sealed record ParseOutcome
{
    private ParseOutcome(DesktopOptions? options, bool helpRequested, string? error)
    {
        Options = options;
        HelpRequested = helpRequested;
        Error = error;
    }

    public DesktopOptions? Options { get; }

    public bool HelpRequested { get; }

    public string? Error { get; }

    public static ParseOutcome Run(DesktopOptions options) => new(options, false, null);

    public static ParseOutcome Help() => new(null, true, null);

    public static ParseOutcome Fail(string error) => new(null, false, error);
}

namespace Zanfaro.Server.Hosting;

/// <summary>The settings do not describe a server that can start.</summary>
public sealed class ServerOptionsException(IReadOnlyList<string> errors)
    : ArgumentException("Invalid server settings: " + string.Join(" ", errors))
{
    public IReadOnlyList<string> Errors { get; } = errors;
}

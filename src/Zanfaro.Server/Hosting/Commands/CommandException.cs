namespace Zanfaro.Server.Hosting.Commands;

/// <summary>A command line that cannot be carried out; its message is shown to the operator.</summary>
public sealed class CommandException(string message) : ArgumentException(message);

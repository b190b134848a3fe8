namespace Zanfaro.Server.Hosting.Commands;

/// <summary>Where a command writes: standard output for results, standard error for faults.</summary>
public sealed record CommandContext(CommandArguments Arguments, TextWriter Out, TextWriter Error);

namespace Zanfaro.Server.Hosting.Commands;

/// <summary>Moderation of submitted situations.</summary>
public static class SituationCommands
{
    public static Task<int> ListAsync(CommandContext context, CancellationToken cancellationToken) =>
        throw new CommandException("situations list is not built yet.");

    public static Task<int> ApproveAsync(CommandContext context, CancellationToken cancellationToken) =>
        throw new CommandException("situations approve is not built yet.");

    public static Task<int> RejectAsync(CommandContext context, CancellationToken cancellationToken) =>
        throw new CommandException("situations reject is not built yet.");
}

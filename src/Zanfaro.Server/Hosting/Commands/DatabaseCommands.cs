namespace Zanfaro.Server.Hosting.Commands;

/// <summary><c>db get</c> and <c>db set</c>: admin reads and writes on a data folder.</summary>
public static class DatabaseCommands
{
    public static Task<int> GetAsync(CommandContext context, CancellationToken cancellationToken) =>
        throw new CommandException("db get is not built yet.");

    public static Task<int> SetAsync(CommandContext context, CancellationToken cancellationToken) =>
        throw new CommandException("db set is not built yet.");
}

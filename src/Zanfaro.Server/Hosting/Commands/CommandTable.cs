namespace Zanfaro.Server.Hosting.Commands;

public delegate Task<int> CommandHandler(CommandContext context, CancellationToken cancellationToken);

/// <summary>
/// Commands of the server executable by their words ("db get", "situations approve"); the
/// longest matching word sequence wins, the rest of the line is the command's arguments.
/// </summary>
public sealed class CommandTable
{
    private readonly List<(string[] Words, string Usage, CommandHandler Handler)> commands = [];

    public CommandTable Add(string words, string usage, CommandHandler handler)
    {
        commands.Add((words.Split(' ', StringSplitOptions.RemoveEmptyEntries), usage, handler));
        return this;
    }

    public async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error, CancellationToken cancellationToken)
    {
        var match = commands
            .Where(command => command.Words.Length <= args.Count
                && command.Words.Select((word, i) => word == args[i]).All(equal => equal))
            .OrderByDescending(command => command.Words.Length)
            .FirstOrDefault();
        if (match.Words is null)
        {
            await error.WriteLineAsync("Usage:").ConfigureAwait(false);
            foreach (var command in commands)
            {
                await error.WriteLineAsync("  " + command.Usage).ConfigureAwait(false);
            }
            return 2;
        }
        try
        {
            var arguments = CommandArguments.Parse(args.Skip(match.Words.Length));
            return await match.Handler(new CommandContext(arguments, output, error), cancellationToken).ConfigureAwait(false);
        }
        catch (CommandException fault)
        {
            await error.WriteLineAsync(fault.Message).ConfigureAwait(false);
            await error.WriteLineAsync("Usage: " + match.Usage).ConfigureAwait(false);
            return 2;
        }
    }
}

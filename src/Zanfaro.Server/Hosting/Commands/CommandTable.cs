using System.CommandLine;
using System.CommandLine.Invocation;

namespace Zanfaro.Server.Hosting.Commands;

public delegate Task<int> CommandHandler(CommandContext context, CancellationToken cancellationToken);

/// <summary>
/// The executable's commands on System.CommandLine, one convention for all: <c>--help</c> (of the
/// executable or of any command) writes help to standard output and exits 0; an unknown command or
/// switch, a missing value or a refused line writes the fault and the usage to standard error and
/// exits 2; otherwise the command's handler gives the exit code.
/// </summary>
public sealed class CommandTable
{
    public const int UsageError = 2;

    private readonly List<CommandDefinition> definitions = [];
    private readonly Dictionary<string, string> groups = new(StringComparer.Ordinal);

    public CommandTable Add(CommandDefinition definition)
    {
        definitions.Add(definition);
        return this;
    }

    /// <summary>Describes the first word of several commands ("db") for help.</summary>
    public CommandTable Group(string word, string description)
    {
        groups[word] = description;
        return this;
    }

    public IReadOnlyList<CommandDefinition> Commands => definitions;

    public async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error, CancellationToken cancellationToken)
    {
        var (root, leaves) = Build();
        // No response files: a value such as a database path may start with '@'.
        var parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Help and --version; the handlers are called below, so any other action is the parse-error one.
        if (parsed.Action is not null and not ParseErrorAction)
        {
            return await parsed.InvokeAsync(new InvocationConfiguration { Output = output, Error = error }, cancellationToken).ConfigureAwait(false);
        }
        var command = parsed.CommandResult.Command;
        if (parsed.Errors.Count > 0 || !leaves.TryGetValue(command, out var leaf))
        {
            foreach (var fault in parsed.Errors)
            {
                await error.WriteLineAsync(fault.Message).ConfigureAwait(false);
            }
            await WriteUsageAsync(error, leaves.TryGetValue(command, out var reached) ? [reached.Definition] : Under(command)).ConfigureAwait(false);
            return UsageError;
        }
        var arguments = new CommandArguments(
            leaf.Values.Select(value => parsed.GetValue(value)!).ToList(),
            leaf.Options.Select(o => (o.Switch.Name, Value: parsed.GetValue(o.Option)))
                .Where(o => o.Value is not null).ToDictionary(o => o.Name, o => o.Value!, StringComparer.Ordinal));
        try
        {
            return await leaf.Definition.Handler(new CommandContext(arguments, output, error), cancellationToken).ConfigureAwait(false);
        }
        catch (CommandException fault)
        {
            await error.WriteLineAsync(fault.Message).ConfigureAwait(false);
            await WriteUsageAsync(error, [leaf.Definition]).ConfigureAwait(false);
            return UsageError;
        }
    }

    private sealed record Leaf(CommandDefinition Definition, List<Argument<string>> Values, List<(CommandSwitch Switch, Option<string> Option)> Options);

    private (RootCommand Root, Dictionary<Command, Leaf> Leaves) Build()
    {
        var root = new RootCommand("The Zanfaro server and its operator commands.");
        var leaves = new Dictionary<Command, Leaf>();
        foreach (var definition in definitions)
        {
            Command parent = root;
            var words = definition.Words.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            foreach (var word in words[..^1])
            {
                parent = parent.Subcommands.FirstOrDefault(c => c.Name == word) ?? Added(parent, new Command(word, groups.GetValueOrDefault(word)));
            }
            var command = Added(parent, new Command(words[^1], definition.Description));
            var values = definition.Values.Select(name => new Argument<string>(name)).ToList();
            values.ForEach(command.Arguments.Add);
            var options = definition.Switches.Select(s => (s, new Option<string>("--" + s.Name) { Description = s.Description, HelpName = s.ValueName, Required = s.Required })).ToList();
            options.ForEach(o => command.Options.Add(o.Item2));
            leaves[command] = new Leaf(definition, values, options);
        }
        return (root, leaves);
    }

    private static Command Added(Command parent, Command child)
    {
        parent.Subcommands.Add(child);
        return child;
    }

    /// <summary>The commands below a group, in the order they were added (all of them below the root).</summary>
    private List<CommandDefinition> Under(Command command)
    {
        var words = new List<string>();
        for (var at = command; at is not RootCommand; at = at.Parents.OfType<Command>().First())
        {
            words.Insert(0, at.Name);
        }
        var prefix = string.Join(' ', words);
        return definitions.Where(definition => prefix.Length == 0 || definition.Words == prefix || definition.Words.StartsWith(prefix + " ", StringComparison.Ordinal)).ToList();
    }

    private static async Task WriteUsageAsync(TextWriter error, IEnumerable<CommandDefinition> commands)
    {
        var list = commands.ToList();
        if (list.Count == 1)
        {
            await error.WriteLineAsync("Usage: " + list[0].Usage).ConfigureAwait(false);
            await error.WriteLineAsync($"'{list[0].Words} --help' describes it.").ConfigureAwait(false);
            return;
        }
        await error.WriteLineAsync("Usage:").ConfigureAwait(false);
        foreach (var definition in list)
        {
            await error.WriteLineAsync("  " + definition.Usage).ConfigureAwait(false);
        }
        await error.WriteLineAsync("'--help' after a command describes it.").ConfigureAwait(false);
    }
}

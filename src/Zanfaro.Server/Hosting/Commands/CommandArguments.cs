namespace Zanfaro.Server.Hosting.Commands;

/// <summary>What follows a command's words: positional values and <c>--name value</c> switches.</summary>
public sealed class CommandArguments
{
    private readonly Dictionary<string, string> switches;

    private CommandArguments(IReadOnlyList<string> positional, Dictionary<string, string> switches)
    {
        Positional = positional;
        this.switches = switches;
    }

    public IReadOnlyList<string> Positional { get; }

    public static CommandArguments Parse(IEnumerable<string> args)
    {
        var positional = new List<string>();
        var switches = new Dictionary<string, string>(StringComparer.Ordinal);
        using var items = args.GetEnumerator();
        while (items.MoveNext())
        {
            var item = items.Current;
            if (item.StartsWith("--", StringComparison.Ordinal) && item.Length > 2)
            {
                var name = item[2..];
                var equals = name.IndexOf('=');
                if (equals >= 0)
                {
                    switches[name[..equals]] = name[(equals + 1)..];
                }
                else
                {
                    switches[name] = items.MoveNext() ? items.Current : throw new CommandException($"--{name} needs a value.");
                }
            }
            else
            {
                positional.Add(item);
            }
        }
        return new CommandArguments(positional, switches);
    }

    public string? Switch(string name) => switches.GetValueOrDefault(name);

    public string Required(int index, string what) =>
        index < Positional.Count ? Positional[index] : throw new CommandException($"Missing {what}.");

    /// <summary>Server settings from <c>--settings FILE</c>, the environment and the usual switches.</summary>
    public ServerOptions LoadServerOptions()
    {
        var overrides = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var (switchName, key) in SwitchKeys)
        {
            if (Switch(switchName) is { } value)
            {
                overrides[key] = value;
            }
        }
        var options = ServerOptionsLoader.Load(Switch("settings"), overrides);
        var errors = options.Validate();
        return errors.Count == 0 ? options : throw new CommandException(string.Join(Environment.NewLine, errors));
    }

    private static readonly (string Switch, string Key)[] SwitchKeys =
    [
        ("data", nameof(ServerOptions.DataFolder)),
        ("port", nameof(ServerOptions.Port)),
        ("rules", nameof(ServerOptions.RulesFile)),
        ("bind", nameof(ServerOptions.BindAddress)),
        ("cert", nameof(ServerOptions.TlsCertificateFile)),
    ];
}

using Zanfaro.Server.Database;

namespace Zanfaro.Server.Hosting.Commands;

/// <summary>What the command line gave a command, once parsed: its positional values and the switches present.</summary>
public sealed class CommandArguments(IReadOnlyList<string> positional, IReadOnlyDictionary<string, string> switches)
{
    public IReadOnlyList<string> Positional { get; } = positional;

    public string? Switch(string name) => switches.GetValueOrDefault(name);

    public string RequiredSwitch(string name) =>
        Switch(name) ?? throw new CommandException($"Missing --{name}.");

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

    /// <summary>
    /// The settings of an operator command, which works on an existing server's data: a folder without the
    /// server's database (a misspelt path, say) is refused rather than filled with empty databases.
    /// </summary>
    public ServerOptions LoadOperatorOptions()
    {
        var options = LoadServerOptions();
        var database = Path.Combine(options.DataFolder, DatabaseServiceExtensions.DatabaseFileName);
        return File.Exists(database)
            ? options
            : throw new CommandException($"{Path.GetFullPath(options.DataFolder)} holds no server database ({DatabaseServiceExtensions.DatabaseFileName}); give the data folder of a server with --data.");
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

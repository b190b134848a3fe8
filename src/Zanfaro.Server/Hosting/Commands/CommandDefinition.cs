namespace Zanfaro.Server.Hosting.Commands;

/// <summary>One command of the executable: its words ("db get"), positional values, switches and handler.</summary>
public sealed record CommandDefinition(string Words, string Description, CommandHandler Handler)
{
    /// <summary>Names of the positional values, in order ("PATH", "JSON"); each is required.</summary>
    public IReadOnlyList<string> Values { get; init; } = [];

    public IReadOnlyList<CommandSwitch> Switches { get; init; } = [];

    public string Usage => string.Join(' ', new[] { Words }.Concat(Values).Concat(Switches.Select(s => s.Usage)));
}

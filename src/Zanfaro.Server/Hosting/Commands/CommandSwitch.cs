namespace Zanfaro.Server.Hosting.Commands;

/// <summary>A <c>--name VALUE</c> switch of a command; <paramref name="ValueName"/> is how help shows its value.</summary>
public sealed record CommandSwitch(string Name, string ValueName, string Description, bool Required = false)
{
    public CommandSwitch AsRequired() => this with { Required = true };

    public string Usage => Required ? $"--{Name} {ValueName}" : $"[--{Name} {ValueName}]";
}

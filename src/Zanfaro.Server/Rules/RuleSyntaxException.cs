namespace Zanfaro.Server.Rules;

/// <summary>A rule expression that cannot be parsed; the message names the fault and its position.</summary>
public sealed class RuleSyntaxException(string message, int position) : FormatException($"{message} (at {position})")
{
    public int Position { get; } = position;
}

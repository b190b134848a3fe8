using Zanfaro.Server.Rules;

namespace Zanfaro.Server.Database.Access;

/// <summary>The rules declared at one level of the rules tree.</summary>
public sealed class RuleNode
{
    public RuleExpression? Read { get; init; }

    public RuleExpression? Write { get; init; }

    public RuleExpression? Validate { get; init; }

    public IReadOnlyList<string> IndexOn { get; init; } = [];

    public Dictionary<string, RuleNode> Named { get; } = new(StringComparer.Ordinal);

    /// <summary>The <c>$name</c> child that matches every key without a named rule.</summary>
    public (string Variable, RuleNode Node)? Wildcard { get; set; }

    /// <summary>The rules for child <paramref name="key"/>: the named child first, else the wildcard.</summary>
    public (RuleNode Node, string? Variable)? ChildFor(string key)
    {
        if (Named.TryGetValue(key, out var named))
        {
            return (named, null);
        }
        return Wildcard is { } wildcard ? (wildcard.Node, wildcard.Variable) : null;
    }
}

namespace Zanfaro.Server.Rules;

/// <summary>Resolves the free names of an expression (<c>auth</c>, <c>data</c>, <c>$uid</c>, <c>request</c> …).</summary>
public interface IRuleVariableContext
{
    bool TryGetVariable(string name, out RuleValue value);
}

/// <summary>A variable context from a dictionary, optionally layered over another context.</summary>
public sealed class RuleVariables(IRuleVariableContext? parent = null) : IRuleVariableContext
{
    private readonly Dictionary<string, RuleValue> values = new(StringComparer.Ordinal);

    public RuleVariables Set(string name, RuleValue value)
    {
        values[name] = value;
        return this;
    }

    public bool TryGetVariable(string name, out RuleValue value)
    {
        if (values.TryGetValue(name, out value))
        {
            return true;
        }
        if (parent is not null)
        {
            return parent.TryGetVariable(name, out value);
        }
        value = RuleValue.Null;
        return false;
    }
}

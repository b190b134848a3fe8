namespace Zanfaro.Server.Rules;

/// <summary>A value with members and methods seen by rule expressions (snapshots, <c>auth</c>, requests).</summary>
public interface IRuleObject
{
    /// <summary>Property access <c>x.name</c> or <c>x['name']</c>.</summary>
    bool TryGetMember(string name, out RuleValue value);

    /// <summary>Method call <c>x.name(args)</c>.</summary>
    bool TryInvoke(string name, IReadOnlyList<RuleValue> arguments, out RuleValue result);
}

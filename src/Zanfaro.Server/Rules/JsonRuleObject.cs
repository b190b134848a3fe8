using System.Text.Json.Nodes;

namespace Zanfaro.Server.Rules;

/// <summary>A JSON object seen by rules (claims of <c>auth.token</c>, request metadata); missing members are null.</summary>
public sealed class JsonRuleObject(JsonObject json) : IRuleObject
{
    public bool TryGetMember(string name, out RuleValue value)
    {
        value = json.TryGetPropertyValue(name, out var member) ? RuleValue.FromJson(member) : RuleValue.Null;
        return true;
    }

    public bool TryInvoke(string name, IReadOnlyList<RuleValue> arguments, out RuleValue result)
    {
        result = RuleValue.Null;
        return false;
    }
}

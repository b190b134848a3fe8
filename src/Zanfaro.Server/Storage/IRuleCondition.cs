using System.Text.Json.Nodes;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Rules;

namespace Zanfaro.Server.Storage;

/// <summary>
/// What a storage rule expression sees: <c>auth</c> (<c>uid</c>, <c>provider</c>, <c>token</c>), the
/// <c>$</c> variables of the path, <c>now</c>, and for writes <c>resource</c> (<c>size</c>, <c>contentType</c>).
/// </summary>
public sealed record RuleScope(AuthIdentity? Auth, IReadOnlyDictionary<string, string> Variables, long Now, long? Size, string? ContentType)
{
    public IRuleVariableContext ToVariables()
    {
        var variables = new RuleVariables()
            .Set("auth", RuleValue.FromJson(Auth is null ? null : new JsonObject
            {
                ["uid"] = Auth.Uid,
                ["provider"] = Auth.Provider,
                ["token"] = Auth.Token.DeepClone(),
            }))
            .Set("now", RuleValue.Of(Now))
            .Set("resource", RuleValue.FromJson(new JsonObject { ["size"] = Size, ["contentType"] = ContentType }));
        foreach (var (name, value) in Variables)
        {
            variables.Set(name, RuleValue.Of(value));
        }
        return variables;
    }
}

/// <summary>One compiled <c>.read</c> or <c>.write</c> expression.</summary>
public interface IRuleCondition
{
    bool Holds(RuleScope scope);
}

/// <summary>A storage rule written in the rules language of the database rules.</summary>
public sealed class RuleCondition(RuleExpression expression) : IRuleCondition
{
    public bool Holds(RuleScope scope) => expression.Allows(scope.ToVariables());
}

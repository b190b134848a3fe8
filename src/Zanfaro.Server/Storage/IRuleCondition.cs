using System.Text.Json.Nodes;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Rules;

namespace Zanfaro.Server.Storage;

/// <summary>
/// What a storage rule expression sees: <c>auth</c> (<c>uid</c>, <c>provider</c>, <c>token</c>), the
/// <c>$</c> variables of the path, <c>now</c>, <c>resource</c> — the object stored now under the name
/// (<c>name</c>, <c>owner</c>, <c>size</c>, <c>contentType</c>, <c>metadata</c>), null when there is none —
/// and for writes <c>request.resource</c>, the object as it would be (<c>size</c>, <c>contentType</c>).
/// </summary>
public sealed record RuleScope(AuthIdentity? Auth, IReadOnlyDictionary<string, string> Variables, long Now, long? Size, string? ContentType,
    ObjectRecord? Existing = null, bool IsWrite = false)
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
            .Set("resource", RuleValue.FromJson(Existing is null ? null : Stored(Existing)))
            .Set("request", RuleValue.FromJson(new JsonObject
            {
                ["resource"] = IsWrite ? new JsonObject { ["size"] = Size, ["contentType"] = ContentType } : null,
            }));
        foreach (var (name, value) in Variables)
        {
            variables.Set(name, RuleValue.Of(value));
        }
        return variables;
    }

    private static JsonObject Stored(ObjectRecord record)
    {
        var metadata = new JsonObject();
        foreach (var (key, value) in record.Fields.Custom)
        {
            metadata[key] = value;
        }
        return new JsonObject
        {
            ["name"] = record.Name,
            ["owner"] = record.Owner,
            ["size"] = record.Size,
            ["contentType"] = record.Fields.ContentType,
            ["metadata"] = metadata,
        };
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

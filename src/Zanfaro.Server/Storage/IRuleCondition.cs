using System.Text.Json.Nodes;
using Zanfaro.Server.Auth;

namespace Zanfaro.Server.Storage;

/// <summary>What a storage rule expression sees: <c>auth</c>, the <c>$</c> variables of the path, <c>now</c> and the written <c>resource</c>.</summary>
public sealed record RuleScope(AuthIdentity? Auth, IReadOnlyDictionary<string, string> Variables, long Now, long? Size, string? ContentType)
{
    public JsonNode? AuthNode => Auth is null ? null : new JsonObject
    {
        ["uid"] = Auth.Uid,
        ["provider"] = Auth.Provider,
        ["token"] = Auth.Token.DeepClone(),
    };

    public JsonNode ResourceNode => new JsonObject { ["size"] = Size, ["contentType"] = ContentType };
}

/// <summary>One compiled <c>.read</c> or <c>.write</c> expression.</summary>
public interface IRuleCondition
{
    bool Holds(RuleScope scope);
}

/*
 * Exposes the caller's identity to rule expressions as an object with readable members and no
 * methods; AccessChecker binds it as auth.
 */
using Zanfaro.Server.Auth;
using Zanfaro.Server.Rules;

namespace Zanfaro.Server.Database.Access;

/// <summary><c>auth</c> in rules: <c>uid</c>, <c>provider</c> and the token's claims under <c>token</c>.</summary>
public sealed class AuthRuleObject(AuthIdentity identity) : IRuleObject
{
    public bool TryGetMember(string name, out RuleValue value)
    {
        // An unknown name still succeeds and reads as null, so a rule that mentions one goes on
        // evaluating.
        value = name switch
        {
            "uid" => RuleValue.Of(identity.Uid),
            "provider" => RuleValue.Of(identity.Provider),
            "token" => RuleValue.Of(new JsonRuleObject(identity.Token)),
            _ => RuleValue.Null,
        };
        return true;
    }

    public bool TryInvoke(string name, IReadOnlyList<RuleValue> arguments, out RuleValue result)
    {
        result = RuleValue.Null;
        return false;
    }
}

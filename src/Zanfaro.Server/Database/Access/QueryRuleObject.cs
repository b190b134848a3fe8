using Zanfaro.Server.Database.Queries;
using Zanfaro.Server.Rules;

namespace Zanfaro.Server.Database.Access;

/// <summary>
/// <c>query</c> in read rules, as the hosted rules language has it: <c>orderByKey</c>, <c>orderByValue</c>
/// (booleans), <c>orderByChild</c> (the child path or null), <c>startAt</c>, <c>endAt</c>, <c>equalTo</c> (the bound
/// values or null) and <c>limitToFirst</c>, <c>limitToLast</c> (numbers or null). A plain read has none of them.
/// </summary>
public sealed class QueryRuleObject(QueryParameters query) : IRuleObject
{
    public bool TryGetMember(string name, out RuleValue value)
    {
        value = name switch
        {
            "orderByKey" => RuleValue.Of(query.Order == QueryOrder.Key),
            "orderByValue" => RuleValue.Of(query.Order == QueryOrder.Value),
            "orderByPriority" => RuleValue.False,
            "orderByChild" => RuleValue.Of(query.Order == QueryOrder.Child ? query.ChildPath : null),
            "startAt" => Bound(query.Start),
            "endAt" => Bound(query.End),
            "equalTo" => query.Start is { Exclusive: false } start && query.End is { Exclusive: false } end && Json.TreeNodes.DeepEquals(start.Value, end.Value)
                ? RuleValue.FromJson(start.Value)
                : RuleValue.Null,
            "limitToFirst" => query.LimitToFirst is { } first ? RuleValue.Of(first) : RuleValue.Null,
            "limitToLast" => query.LimitToLast is { } last ? RuleValue.Of(last) : RuleValue.Null,
            _ => RuleValue.Null,
        };
        return true;
    }

    public bool TryInvoke(string name, IReadOnlyList<RuleValue> arguments, out RuleValue result)
    {
        result = RuleValue.Null;
        return false;
    }

    private static RuleValue Bound(QueryBound? bound) => bound is null ? RuleValue.Null : RuleValue.FromJson(bound.Value);
}

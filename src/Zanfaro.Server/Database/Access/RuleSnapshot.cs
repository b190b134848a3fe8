/*
 * Answers the method calls a rule expression makes on one tree location, such as val() or child().
 * TryInvoke picks the case, navigation returns a new RuleSnapshot over the same ITreeSource, and
 * the tests read from that source when called. The source therefore decides whether a rule sees
 * stored data or the tree with pending writes applied. Misuse raises RuleEvaluationException
 * instead of yielding a value.
 */
using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Json;
using Zanfaro.Server.Database.Paths;
using Zanfaro.Server.Rules;

namespace Zanfaro.Server.Database.Access;

/// <summary>A location of the tree seen by rules, with the snapshot methods of the hosted rules language.</summary>
public sealed class RuleSnapshot(ITreeSource source, DatabasePath path) : IRuleObject
{
    public DatabasePath Path { get; } = path;

    /// <summary>
    /// Reports false for each name, since a snapshot is used through method calls alone.
    /// </summary>
    public bool TryGetMember(string name, out RuleValue value)
    {
        value = RuleValue.Null;
        return false;
    }

    public bool TryInvoke(string name, IReadOnlyList<RuleValue> arguments, out RuleValue result)
    {
        // Name and argument count are matched together, so hasChildren() and hasChildren([...])
        // are separate cases, and a known name with a wrong count reaches the throwing arm.
        result = (name, arguments.Count) switch
        {
            ("val", 0) => Val(),
            ("child", 1) => RuleValue.Of(new RuleSnapshot(source, Path.Append(RelativePath(arguments[0])))),
            ("parent", 0) => Path.IsRoot ? RuleValue.Null : RuleValue.Of(new RuleSnapshot(source, Path.Parent)),
            ("exists", 0) => RuleValue.Of(source.Exists(Path)),
            ("hasChild", 1) => RuleValue.Of(source.Exists(Path.Append(RelativePath(arguments[0])))),
            ("hasChildren", 0) => RuleValue.Of(source.ValueAt(Path) is JsonObject { Count: > 0 }),
            ("hasChildren", 1) => RuleValue.Of(HasChildren(arguments[0])),
            ("numChildren", 0) => RuleValue.Of(source.ValueAt(Path) is JsonObject obj ? obj.Count : 0),
            ("isNumber", 0) => RuleValue.Of(ValueOrder.Rank(source.ValueAt(Path)) == ValueOrder.NumberRank),
            ("isString", 0) => RuleValue.Of(ValueOrder.Rank(source.ValueAt(Path)) == ValueOrder.StringRank),
            ("isBoolean", 0) => RuleValue.Of(ValueOrder.Rank(source.ValueAt(Path)) is ValueOrder.TrueRank or ValueOrder.FalseRank),
            // Priorities are not stored, so no location has one.
            ("getPriority", 0) => RuleValue.Null,
            _ => throw new RuleEvaluationException($"Snapshot has no method '{name}' taking {arguments.Count} arguments."),
        };
        return true;
    }

    /// <summary>
    /// Wraps an object so the rule can go on into its members; other values, and null for an absent
    /// location, convert through FromJson.
    /// </summary>
    private RuleValue Val()
    {
        var value = source.ValueAt(Path);
        return value is JsonObject obj ? RuleValue.Of(new JsonRuleObject(obj)) : RuleValue.FromJson(value);
    }

    private bool HasChildren(RuleValue names)
    {
        if (names.Kind != RuleValueKind.List)
        {
            throw new RuleEvaluationException("hasChildren() takes a list of child names.");
        }
        // Stops at the first missing name. An empty list gives true even where the location has no
        // children.
        return names.List!.All(name => source.Exists(Path.Append(RelativePath(name))));
    }

    private static DatabasePath RelativePath(RuleValue argument)
    {
        if (argument.Kind != RuleValueKind.String)
        {
            throw new RuleEvaluationException("A child path must be a string.");
        }
        return DatabasePath.TryParse(argument.Text, out var relative, out var error)
            ? relative
            : throw new RuleEvaluationException("Bad child path: " + error);
    }
}

/*
 * Decides whether a caller may read or write a path under the parsed rules. CanRead and
 * WriteAllowed walk from the root of the rules to the path and stop at the first expression that
 * grants; Valid makes the same walk but stops at the first that refuses. At the target,
 * ChildrenGranted and ValidBelow continue into the subtree. Each step gives the rule its own data
 * and newData snapshots, while the $ variables bound on the way down stay visible to deeper rules.
 */
using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Json;
using Zanfaro.Server.Database.Paths;
using Zanfaro.Server.Database.Queries;
using Zanfaro.Server.Rules;

namespace Zanfaro.Server.Database.Access;

/// <param name="DependsOnData">The grant reads the tree, so it may change with later writes.</param>
public readonly record struct ReadDecision(bool Allowed, bool DependsOnData);

/// <summary>
/// Applies the rules tree: default deny; a <c>.read</c> or <c>.write</c> that holds at a location
/// or any ancestor grants everything below it; a write not granted from above is allowed when
/// every child it changes is granted below; <c>.validate</c> must hold at every level of the new
/// data that the write reaches (ancestors and the written subtree), except where it deletes.
/// </summary>
public sealed class AccessChecker(DatabaseRules rules)
{
    /// <param name="query">The read's query; rules see it as <c>query</c> (a plain read when null).</param>
    public ReadDecision CanRead(DatabaseCaller caller, DatabasePath path, ITreeSource data, long now, QueryParameters? query = null)
    {
        // Admins skip the rules, so their grant does not depend on data.
        if (caller.IsAdmin)
        {
            return new ReadDecision(true, false);
        }
        var variables = BaseVariables(caller, data, now).Set("query", RuleValue.Of(new QueryRuleObject(query ?? QueryParameters.None)));
        RuleNode? node = rules.Root;
        // Level 0 is the root: a read of /a/b tries /, /a and /a/b. The loop also ends, and the
        // read is denied, when the rules have no child for the next key.
        for (var level = 0; node is not null; level++)
        {
            var here = Prefix(path, level);
            if (node.Read is { } read)
            {
                // A new set for each level, so data points at this location while variables keeps
                // only what deeper levels share.
                var context = new RuleVariables(variables).Set("data", Snapshot(data, here));
                if (read.Allows(context))
                {
                    // Only the expression that granted counts; earlier ones that refused are not
                    // reported, even if they read data.
                    return new ReadDecision(true, read.Uses("data") || read.Uses("root"));
                }
            }
            if (level == path.Depth)
            {
                break;
            }
            node = Descend(node, path.Segments[level], variables);
        }
        return new ReadDecision(false, false);
    }

    /// <returns>True when every write is permitted and valid.</returns>
    public bool CanWrite(DatabaseCaller caller, IReadOnlyList<(DatabasePath Path, JsonNode? Value)> writes, ITreeSource data, ITreeSource newData, long now)
    {
        // This skips the validate rules as well as the write rules.
        if (caller.IsAdmin)
        {
            return true;
        }
        var variables = BaseVariables(caller, data, now);
        foreach (var (path, _) in writes)
        {
            // Every path is judged against the same newData, which must already hold all the
            // writes; the values in the list are not read. Each walk gets its own variables, so a
            // $ name bound for one path is not seen by the next. An empty list is allowed.
            if (!WriteAllowed(path, data, newData, new RuleVariables(variables))
                || !Valid(path, newData, data, new RuleVariables(variables)))
            {
                return false;
            }
        }
        return true;
    }

    private bool WriteAllowed(DatabasePath path, ITreeSource data, ITreeSource newData, RuleVariables variables)
    {
        RuleNode? node = rules.Root;
        for (var level = 0; node is not null; level++)
        {
            var here = Prefix(path, level);
            if (node.Write is { } write && write.Allows(WriteContext(variables, data, newData, here)))
            {
                return true;
            }
            if (level == path.Depth)
            {
                // No rule from the root down to the target has granted the write, so only its
                // children's rules still can.
                return ChildrenGranted(path, node, data, newData, variables);
            }
            node = Descend(node, path.Segments[level], variables);
        }
        return false;
    }

    /// <summary>A write not granted from above: each changed child must be granted by its own rules.</summary>
    private static bool ChildrenGranted(DatabasePath path, RuleNode node, ITreeSource data, ITreeSource newData, RuleVariables variables)
    {
        var before = data.ValueAt(path);
        var after = newData.ValueAt(path);
        if (before is JsonValue || after is JsonValue)
        {
            // The location itself changes, not only its children.
            return false;
        }
        // Takes keys from both sides so that deletions count. With {a:1, b:2} before and {a:1,
        // c:3} after, b and c need a grant and a does not.
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, _) in (JsonObject?)before ?? [])
        {
            keys.Add(key);
        }
        foreach (var (key, _) in (JsonObject?)after ?? [])
        {
            keys.Add(key);
        }
        var changed = keys.Where(key => !TreeNodes.DeepEquals(TreeNodes.Child(before, key), TreeNodes.Child(after, key))).ToList();
        // A write that changes nothing has no child to grant it, so it is refused rather than
        // passed by an empty loop.
        if (changed.Count == 0)
        {
            return false;
        }
        foreach (var key in changed)
        {
            if (node.ChildFor(key) is not { } child)
            {
                return false;
            }
            // Siblings can match the same $ variable with different keys, so each gets its own
            // set.
            var childVariables = new RuleVariables(variables);
            if (child.Variable is { } name)
            {
                childVariables.Set(name, RuleValue.Of(key));
            }
            var childPath = path.Child(key);
            var granted = child.Node.Write is { } write && write.Allows(WriteContext(childVariables, data, newData, childPath));
            // A child without its own grant can still pass if all its changed children are
            // granted, and so on down.
            if (!granted && !ChildrenGranted(childPath, child.Node, data, newData, childVariables))
            {
                return false;
            }
        }
        return true;
    }

    private bool Valid(DatabasePath path, ITreeSource newData, ITreeSource data, RuleVariables variables)
    {
        RuleNode? node = rules.Root;
        for (var level = 0; node is not null; level++)
        {
            var here = Prefix(path, level);
            // The rule is skipped where newData has nothing, which is how deletions pass.
            if (node.Validate is { } validate && newData.Exists(here)
                && !validate.Allows(WriteContext(variables, data, newData, here)))
            {
                return false;
            }
            if (level == path.Depth)
            {
                return ValidBelow(path, node, newData, data, variables);
            }
            node = Descend(node, path.Segments[level], variables);
        }
        // The rules ended above the target, so nothing is left to validate. A missing rule passes
        // here, whereas in WriteAllowed it denies.
        return true;
    }

    /// <summary>
    /// Checks the whole subtree as it stands in newData, including children the write left
    /// unchanged. Deleted children don't appear in it, so no existence check is needed, and plain
    /// values or null end the recursion.
    /// </summary>
    private static bool ValidBelow(DatabasePath path, RuleNode node, ITreeSource newData, ITreeSource data, RuleVariables variables)
    {
        if (newData.ValueAt(path) is not JsonObject written)
        {
            return true;
        }
        foreach (var (key, _) in written)
        {
            if (node.ChildFor(key) is not { } child)
            {
                continue;
            }
            var childVariables = new RuleVariables(variables);
            if (child.Variable is { } name)
            {
                childVariables.Set(name, RuleValue.Of(key));
            }
            var childPath = path.Child(key);
            if (child.Node.Validate is { } validate && !validate.Allows(WriteContext(childVariables, data, newData, childPath)))
            {
                return false;
            }
            if (!ValidBelow(childPath, child.Node, newData, data, childVariables))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Returns the rules for the child key, or null when there are none. It binds a matched $
    /// variable in the passed set itself, so callers must pass one that belongs to a single walk.
    /// </summary>
    private static RuleNode? Descend(RuleNode node, string key, RuleVariables variables)
    {
        if (node.ChildFor(key) is not { } child)
        {
            return null;
        }
        if (child.Variable is { } name)
        {
            variables.Set(name, RuleValue.Of(key));
        }
        return child.Node;
    }

    /// <summary>
    /// Holds what stays the same for a whole check. In a write, root is taken from data, not
    /// newData; auth is the rule null when the caller has no identity.
    /// </summary>
    private static RuleVariables BaseVariables(DatabaseCaller caller, ITreeSource data, long now) => new RuleVariables()
        .Set("auth", caller.Identity is null ? RuleValue.Null : RuleValue.Of(new AuthRuleObject(caller.Identity)))
        .Set("now", RuleValue.Of(now))
        .Set("root", Snapshot(data, DatabasePath.Root));

    private static RuleVariables WriteContext(RuleVariables variables, ITreeSource data, ITreeSource newData, DatabasePath here) =>
        new RuleVariables(variables).Set("data", Snapshot(data, here)).Set("newData", Snapshot(newData, here));

    private static RuleValue Snapshot(ITreeSource source, DatabasePath path) => RuleValue.Of(new RuleSnapshot(source, path));

    /// <summary>
    /// The first level segments of path: for /a/b/c, level 0 gives the root and level 2 gives /a/b.
    /// The segments come from an existing path, so they are not checked again.
    /// </summary>
    private static DatabasePath Prefix(DatabasePath path, int level) =>
        level == path.Depth ? path : DatabasePath.FromValidSegments(path.Segments.Take(level));
}

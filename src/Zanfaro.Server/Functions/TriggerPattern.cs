/*
 * Matches a slash-separated pattern against committed changes and builds the trigger events for
 * them. Touches tests the path alone; Events also binds the parameters and compares the old and
 * new values. A change at or below the pattern's depth gives at most one event, while for one
 * above it Descend walks the values and can find many. In both cases Classify picks the kind or
 * drops the event.
 */
using System.Text.Json.Nodes;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Database;

namespace Zanfaro.Server.Functions;

/// <summary>A parsed trigger path pattern and the events one committed change yields for it.</summary>
public sealed class TriggerPattern
{
    private readonly string[] segments;

    public TriggerPattern(string pattern)
    {
        // Surplus slashes are dropped: "/users//{id}/" gives "users" and "{id}".
        segments = pattern.Trim('/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0)
        {
            throw new ArgumentException("A trigger pattern needs at least one segment.", nameof(pattern));
        }
    }

    /// <summary>Whether a change at <paramref name="path"/> can yield an event: it lies on, above or below a matching location.</summary>
    public bool Touches(string path)
    {
        // The empty path is the root and has no segments, so it touches every pattern; Split alone
        // would give one empty segment.
        var changed = path.Length == 0 ? [] : path.Split('/');
        var common = Math.Min(changed.Length, segments.Length);
        for (var i = 0; i < common; i++)
        {
            if (!(IsParameter(segments[i]) || segments[i] == changed[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// "{}" is too short to hold a name and counts as a literal segment.
    /// </summary>
    private static bool IsParameter(string segment) => segment.Length > 2 && segment[0] == '{' && segment[^1] == '}';

    public IEnumerable<DatabaseTriggerEvent> Events(DatabaseChange change, AuthIdentity? author)
    {
        var changed = change.Path.Length == 0 ? [] : change.Path.Split('/');
        var bound = new Dictionary<string, string>(StringComparer.Ordinal);
        var common = Math.Min(changed.Length, segments.Length);
        for (var i = 0; i < common; i++)
        {
            if (!Bind(segments[i], changed[i], bound))
            {
                return [];
            }
        }
        if (changed.Length >= segments.Length)
        {
            // For pattern users/{id} and a change at users/7/name, the event is an Update with
            // Path users/7, id bound to 7 and ChangedPath users/7/name.
            var kind = Classify(change.Before, change.After, deeper: changed.Length > segments.Length);
            return kind is null ? [] : [new DatabaseTriggerEvent(kind.Value, string.Join('/', changed[..segments.Length]), bound, change.Before, change.After, change.Path, author)];
        }
        // The write replaced a location above the pattern: look for matches inside its old and new values.
        var found = new List<DatabaseTriggerEvent>();
        Descend(changed, changed.Length, change.Before, change.After, bound, author, change.Path, found);
        return found;
    }

    private void Descend(string[] prefix, int depth, JsonNode? before, JsonNode? after, Dictionary<string, string> bound, AuthIdentity? author, string changedPath, List<DatabaseTriggerEvent> found)
    {
        if (depth == segments.Length)
        {
            if (Classify(before, after, deeper: false) is { } kind)
            {
                found.Add(new DatabaseTriggerEvent(kind, string.Join('/', prefix), new Dictionary<string, string>(bound), before, after, changedPath, author));
            }
            return;
        }
        // Keys of both sides are needed: one only in before is a deletion, one only in after a
        // creation. The sorted order keeps the event list repeatable, which the dispatcher relies
        // on when it resumes a row by event index.
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var side in (JsonNode?[])[before, after])
        {
            if (side is JsonObject children)
            {
                keys.UnionWith(children.Select(p => p.Key));
            }
        }
        foreach (var key in keys)
        {
            // Each key binds into its own copy, so siblings do not see each other's parameters.
            var local = new Dictionary<string, string>(bound);
            if (Bind(segments[depth], key, local))
            {
                // A side that is not an object, or lacks the key, goes down as null.
                Descend([.. prefix, key], depth + 1, (before as JsonObject)?[key], (after as JsonObject)?[key], local, author, changedPath, found);
            }
        }
    }

    private static bool Bind(string pattern, string key, Dictionary<string, string> bound)
    {
        if (IsParameter(pattern))
        {
            // "{id}" binds under "id"; if a pattern repeats a name, the later segment wins.
            bound[pattern[1..^1]] = key;
            return true;
        }
        return pattern == key;
    }

    private static TriggerKinds? Classify(JsonNode? before, JsonNode? after, bool deeper)
    {
        // Equal values give no event, and neither does a location that is null on both sides.
        if (JsonNode.DeepEquals(before, after))
        {
            return null;
        }
        // A change below the location leaves the location itself in place.
        if (deeper)
        {
            return TriggerKinds.Update;
        }
        return (before, after) switch
        {
            (null, _) => TriggerKinds.Create,
            (_, null) => TriggerKinds.Delete,
            _ => TriggerKinds.Update,
        };
    }
}

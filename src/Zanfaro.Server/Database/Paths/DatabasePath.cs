/*
 * Represents a tree location as an array of keys that does not change once built, so paths can be
 * compared, hashed and shared. Text from outside enters through TryParse, Parse or
 * TryFromSegments, which check depth and run KeyRules on each key. Child, Append, Parent and
 * RelativeTo derive new paths from checked ones and leave the original untouched. Contains is the
 * basis for Overlaps and RelativeTo.
 */
using System.Text;

namespace Zanfaro.Server.Database.Paths;

/// <summary>A validated location in the tree: zero or more keys (the root has none).</summary>
public sealed class DatabasePath : IEquatable<DatabasePath>
{
    /// <summary>
    /// Counts keys, not characters: "a/b" has depth 2. TryParse and TryFromSegments enforce it,
    /// whereas Child and Append do not, so code that extends a path has to compare the depth
    /// itself.
    /// </summary>
    public const int MaxDepth = 31;

    private readonly string[] segments;
    /// <summary>
    /// Filled at the first ToString call and reused; this holds only because the segments stay the
    /// same.
    /// </summary>
    private string? text;

    private DatabasePath(string[] segments) => this.segments = segments;

    public static DatabasePath Root { get; } = new([]);

    public IReadOnlyList<string> Segments => segments;

    public int Depth => segments.Length;

    public bool IsRoot => segments.Length == 0;

    public string? Key => segments.Length == 0 ? null : segments[^1];

    /// <summary>
    /// The root is its own parent, so a loop that walks upwards must stop on IsRoot rather than
    /// wait for null.
    /// </summary>
    public DatabasePath Parent => segments.Length == 0 ? this : new DatabasePath(segments[..^1]);

    /// <summary>Slash-separated keys without leading or trailing slash; "" for the root.</summary>
    public override string ToString() => text ??= string.Join('/', segments);

    /// <summary>Parses a slash-separated path; empty segments (leading, trailing, doubled slashes) are ignored.</summary>
    public static DatabasePath Parse(string path) =>
        TryParse(path, out var parsed, out var error) ? parsed : throw new DatabasePathException(error);

    /// <summary>
    /// On failure parsed is the root, not null, so the return value or the error has to be looked
    /// at before the path is used.
    /// </summary>
    public static bool TryParse(string? path, out DatabasePath parsed, out string error)
    {
        parsed = Root;
        if (path is null)
        {
            error = "Path is missing.";
            return false;
        }
        // "/a//b/" gives the keys a and b; "" and "/" give no keys and therefore the root.
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length > MaxDepth)
        {
            error = $"Path is deeper than {MaxDepth} levels.";
            return false;
        }
        foreach (var part in parts)
        {
            if (KeyRules.Check(part) is { } fault)
            {
                error = $"Invalid key in path: {fault}";
                return false;
            }
        }
        parsed = parts.Length == 0 ? Root : new DatabasePath(parts);
        error = "";
        return true;
    }

    /// <summary>Builds a path from decoded keys, checking each.</summary>
    public static bool TryFromSegments(IReadOnlyList<string> keys, out DatabasePath parsed, out string error)
    {
        parsed = Root;
        if (keys.Count > MaxDepth)
        {
            error = $"Path is deeper than {MaxDepth} levels.";
            return false;
        }
        foreach (var key in keys)
        {
            if (KeyRules.Check(key) is { } fault)
            {
                error = $"Invalid key in path: {fault}";
                return false;
            }
        }
        parsed = FromValidSegments(keys);
        error = "";
        return true;
    }

    /// <summary>Builds a path from keys that are already known to be valid.</summary>
    internal static DatabasePath FromValidSegments(IEnumerable<string> keys)
    {
        // Copies the keys, so a later change to the caller's list cannot reach into the path.
        var array = keys.ToArray();
        return array.Length == 0 ? Root : new DatabasePath(array);
    }

    public DatabasePath Child(string key)
    {
        if (KeyRules.Check(key) is { } fault)
        {
            throw new DatabasePathException($"Invalid key: {fault}");
        }
        return new DatabasePath([.. segments, key]);
    }

    /// <summary>
    /// Both sides were checked when they were built, so no key is checked again; if either is the
    /// root, the other instance is returned as it is.
    /// </summary>
    public DatabasePath Append(DatabasePath relative) =>
        relative.IsRoot ? this : IsRoot ? relative : new DatabasePath([.. segments, .. relative.segments]);

    /// <summary>True when this path is <paramref name="other"/> or one of its ancestors.</summary>
    public bool Contains(DatabasePath other)
    {
        if (other.segments.Length < segments.Length)
        {
            return false;
        }
        // Whole keys are compared, so "a" contains "a/b" but not "ab", which a plain text prefix
        // test would accept.
        for (var i = 0; i < segments.Length; i++)
        {
            if (!string.Equals(segments[i], other.segments[i], StringComparison.Ordinal))
            {
                return false;
            }
        }
        return true;
    }

    public bool Overlaps(DatabasePath other) => Contains(other) || other.Contains(this);

    /// <summary>The part of <paramref name="descendant"/> below this path.</summary>
    public DatabasePath RelativeTo(DatabasePath descendant) =>
        Contains(descendant) ? FromValidSegments(descendant.segments[segments.Length..]) : throw new ArgumentException("Not a descendant.", nameof(descendant));

    public bool Equals(DatabasePath? other) => other is not null && segments.AsSpan().SequenceEqual(other.segments);

    public override bool Equals(object? obj) => obj is DatabasePath other && Equals(other);

    public override int GetHashCode()
    {
        var hash = new HashCode();
        foreach (var segment in segments)
        {
            // Must stay ordinal like Equals, otherwise equal paths could land in different hash
            // buckets.
            hash.Add(segment, StringComparer.Ordinal);
        }
        return hash.ToHashCode();
    }

    /// <summary>"/a/b" form used in stream events.</summary>
    public string ToEventPath()
    {
        // The root gives "/" alone, because joining no keys adds nothing.
        var builder = new StringBuilder("/");
        builder.AppendJoin('/', segments);
        return builder.ToString();
    }
}

/*
 * Decides whether a storage request is allowed, using a tree built from the rules file. Build
 * turns the JSON section into Nodes once, refusing malformed rules at that point, and the tree
 * isn't changed afterwards. Allows then walks it for each request, one level per segment of the
 * object name, evaluating conditions and limits on the way down. Variables bound by $ segments
 * belong to a single walk, so calls share only the finished tree and the clock.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Rules;

namespace Zanfaro.Server.Storage;

public enum StorageOperation
{
    Read,
    Write,
    Delete,
}

/// <summary>
/// One request to check: who does what to which object, for writes the new size and type, and the object
/// stored under the name now (null when there is none).
/// </summary>
public sealed record StorageAccess(StorageOperation Operation, string Name, AuthIdentity? Auth, long? Size = null, string? ContentType = null, ObjectRecord? Existing = null);

/// <summary>
/// The "storage" section of the rules file: a tree of path segments (<c>$name</c> matches any
/// segment) whose <c>.read</c> / <c>.write</c> expressions grant access to everything below them,
/// and whose <c>.maxSize</c> (bytes) and <c>.contentType</c> (a regular expression) limit every
/// write below them. Nothing granted is denied.
/// </summary>
public sealed class StorageRules
{
    private readonly Node root;
    private readonly TimeProvider time;

    private StorageRules(Node root, TimeProvider time)
    {
        this.root = root;
        this.time = time;
    }

    /// <summary>
    /// An empty root has no condition, so no walk can ever be granted.
    /// </summary>
    public static StorageRules DenyAll(TimeProvider time) => new(new Node(), time);

    /// <exception cref="FormatException">The section is not a valid rules tree.</exception>
    public static StorageRules Parse(JsonObject? section, TimeProvider time) => new(section is null ? new Node() : Build(section, "storage"), time);

    /// <summary>The "storage" section of the rules file; without one everything is denied.</summary>
    public static StorageRules FromFile(RulesFile file, TimeProvider time) => file.Section("storage") switch
    {
        null => DenyAll(time),
        JsonObject section => Parse(section, time),
        _ => throw new RulesFileException("The \"storage\" section of the rules file must be an object."),
    };

    public bool Allows(StorageAccess access)
    {
        // "images/a.png" gives two segments and visits up to three nodes: the root, "images" and
        // "a.png".
        var segments = access.Name.Split('/');
        var variables = new Dictionary<string, string>(StringComparer.Ordinal);
        var granted = false;
        var node = root;
        var depth = 0;
        while (true)
        {
            var scope = new RuleScope(access.Auth, variables, time.GetUtcNow().ToUnixTimeMilliseconds(), access.Size, access.ContentType,
                access.Existing, access.Operation == StorageOperation.Write);
            // A delete is decided by the .write expression, but the size and type limits below
            // apply to writes alone.
            var condition = access.Operation == StorageOperation.Read ? node.Read : node.Write;
            // Once a level has granted access, deeper conditions are no longer evaluated and can't
            // take it back.
            granted = granted || (condition?.Holds(scope) ?? false);
            // Checked at each level even after a grant, so a deeper limit can only tighten the
            // ones above it.
            if (access.Operation == StorageOperation.Write && !WithinLimits(node, access))
            {
                return false;
            }
            // Tested after the node's rules have run, so that the node matching the last segment
            // still counts.
            if (depth == segments.Length)
            {
                break;
            }
            var segment = segments[depth++];
            // A literal child wins over the $ segment, and the walk never goes back: if "public"
            // exists as a child, rules under $folder don't apply to "public/a.png".
            if (node.Children.TryGetValue(segment, out var child))
            {
                node = child;
            }
            else if (node.Wildcard is { } wildcard)
            {
                // Bound before the next pass, so the rules of the $ node itself can already use
                // the variable. The key keeps its "$", as Build stored it.
                variables[wildcard.Name] = segment;
                node = wildcard.Node;
            }
            else
            {
                // The name goes deeper than the rules. What was granted so far stands, so a .read
                // on "images" covers "images/a/b.png" too.
                break;
            }
        }
        return granted;
    }

    private static bool WithinLimits(Node node, StorageAccess access)
    {
        try
        {
            // The size limit is inclusive. Once a pattern is set, a write without a content type
            // is refused.
            return (node.MaxSize is null || (access.Size ?? 0) <= node.MaxSize)
                && (node.ContentType is null || (access.ContentType is not null && node.ContentType.IsMatch(access.ContentType)));
        }
        catch (RegexMatchTimeoutException)
        {
            // A pattern that runs out of time counts as no match, so the write is refused.
            return false;
        }
    }

    private static Node Build(JsonObject json, string where)
    {
        var node = new Node();
        foreach (var (key, value) in json)
        {
            switch (key)
            {
                case ".read":
                    node.Read = Condition(value, where + "/.read");
                    break;
                case ".write":
                    node.Write = Condition(value, where + "/.write");
                    break;
                case ".maxSize":
                    // Read as a double, so forms like 5e6 work; a fraction is cut off, and 1000.9
                    // becomes 1000.
                    node.MaxSize = value?.GetValueKind() == JsonValueKind.Number ? (long)value.GetValue<double>()
                        : throw new FormatException($"{where}/.maxSize must be a number of bytes.");
                    break;
                case ".contentType":
                    // The group makes the anchors hold for the whole pattern. Without it
                    // "image/png|image/jpeg" would become ^image/png or image/jpeg$, and
                    // "image/pngx" would pass.
                    node.ContentType = value?.GetValueKind() == JsonValueKind.String
                        ? new Regex("^(?:" + (string)value! + ")$", RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100))
                        : throw new FormatException($"{where}/.contentType must be a regular expression.");
                    break;
                default:
                    if (key.StartsWith('.'))
                    {
                        // Refusing unknown dot keys keeps a misspelt limit from being silently
                        // ignored.
                        throw new FormatException($"Unknown rule {where}/{key}.");
                    }
                    if (value is not JsonObject child)
                    {
                        throw new FormatException($"{where}/{key} must be an object.");
                    }
                    if (key.StartsWith('$'))
                    {
                        // Allows follows a single $ branch, so a second one at the same level
                        // would have no defined meaning.
                        if (node.Wildcard is not null)
                        {
                            throw new FormatException($"{where} has two $ segments.");
                        }
                        node.Wildcard = (key, Build(child, where + "/" + key));
                    }
                    else
                    {
                        node.Children[key] = Build(child, where + "/" + key);
                    }
                    break;
            }
        }
        return node;
    }

    private static IRuleCondition Condition(JsonNode? value, string where)
    {
        try
        {
            // A missing or null value falls to the last arm and is refused like a number. That
            // FormatException passes the catch below, which only adds the rule's place to syntax
            // faults.
            return new RuleCondition(value?.GetValueKind() switch
            {
                JsonValueKind.True => RuleExpression.Constant(true),
                JsonValueKind.False => RuleExpression.Constant(false),
                JsonValueKind.String => RuleExpression.Parse((string)value!),
                _ => throw new FormatException($"{where} must be an expression or a boolean."),
            });
        }
        catch (RuleSyntaxException fault)
        {
            throw new FormatException($"{where}: {fault.Message}");
        }
    }

    /// <summary>
    /// One level of the tree. A null condition grants nothing at this level, and a null limit
    /// restricts nothing.
    /// </summary>
    private sealed class Node
    {
        public IRuleCondition? Read { get; set; }

        public IRuleCondition? Write { get; set; }

        public long? MaxSize { get; set; }

        public Regex? ContentType { get; set; }

        public Dictionary<string, Node> Children { get; } = new(StringComparer.Ordinal);

        public (string Name, Node Node)? Wildcard { get; set; }
    }
}

/*
 * Parses the section into a tree of nodes and decides accesses by walking it. Build makes one Node
 * per level and recurses, handing each rule to Condition. Allows then follows the segments of the
 * document's path from the root, testing at each node the keys that KeysFor names for the
 * operation. Nodes are filled only while building, and Allows keeps its state in locals.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Zanfaro.Server.Rules;

namespace Zanfaro.Server.Documents;

/// <summary>
/// The "documents" section of the rules file: a tree of collection and document ids (<c>$name</c> matches any)
/// whose <c>.read</c> grants gets and queries, and whose <c>.write</c>, or the narrower <c>.create</c>,
/// <c>.update</c> and <c>.delete</c>, grant writes — to the documents at that level and below. Nothing granted is denied.
/// </summary>
public sealed class DocumentRules
{
    private static readonly string[] Keys = [".read", ".write", ".create", ".update", ".delete"];

    private readonly Node root;

    private DocumentRules(Node root) => this.root = root;

    public static DocumentRules DenyAll { get; } = new(new Node());

    /// <exception cref="FormatException">The section is not a valid rules tree.</exception>
    public static DocumentRules Parse(JsonObject section) => new(Build(section, "documents"));

    /// <summary>
    /// A file without the section denies everything; a section of the wrong type is an error.
    /// </summary>
    public static DocumentRules FromFile(RulesFile file) => file.Section("documents") switch
    {
        null => DenyAll,
        JsonObject section => Parse(section),
        _ => throw new RulesFileException("The \"documents\" section of the rules file must be an object."),
    };

    /// <summary>
    /// The first condition that allows ends the walk, so a grant high in the tree cannot be taken
    /// back further down. Conditions are tested before the depth check, so the root's rules apply
    /// to every path and the last segment's node is tested too.
    /// </summary>
    public bool Allows(DocumentAccess access)
    {
        var variables = new Dictionary<string, string>(StringComparer.Ordinal);
        var node = root;
        var depth = 0;
        var segments = access.Path.Segments;
        while (true)
        {
            foreach (var key in KeysFor(access.Operation))
            {
                // The condition sees only the $ names passed on the way to this node, not those
                // further down.
                if (node.Conditions.TryGetValue(key, out var condition) && condition.Allows(access.ToVariables(variables)))
                {
                    return true;
                }
            }
            if (depth == segments.Count)
            {
                return false;
            }
            var segment = segments[depth++];
            // A literal id wins over the wildcard, and the walk does not come back: with both
            // alice and $user under users, a path through users/alice never tries the rules below
            // $user.
            if (node.Children.TryGetValue(segment, out var child))
            {
                node = child;
            }
            else if (node.Wildcard is { } wildcard)
            {
                variables[wildcard.Name] = segment;
                node = wildcard.Node;
            }
            else
            {
                return false;
            }
        }
    }

    /// <summary>
    /// Either key is enough, so .write covers all three kinds of write and the narrower key only
    /// adds to it.
    /// </summary>
    private static string[] KeysFor(DocumentOperation operation) => operation switch
    {
        DocumentOperation.Get or DocumentOperation.List => [".read"],
        DocumentOperation.Create => [".write", ".create"],
        DocumentOperation.Update => [".write", ".update"],
        _ => [".write", ".delete"],
    };

    /// <summary>
    /// The first character decides what a key is: a dot marks a rule, $ a wildcard, anything else a
    /// literal id. The where text grows with each level, so that an error can name its place, such
    /// as documents/users/$id/.read.
    /// </summary>
    private static Node Build(JsonObject json, string where)
    {
        var node = new Node();
        foreach (var (key, value) in json)
        {
            if (key.StartsWith('.'))
            {
                if (!Keys.Contains(key))
                {
                    throw new FormatException($"Unknown rule {where}/{key}.");
                }
                node.Conditions[key] = Condition(value, where + "/" + key);
                continue;
            }
            if (value is not JsonObject child)
            {
                throw new FormatException($"{where}/{key} must be an object.");
            }
            if (key.StartsWith('$'))
            {
                // One wildcard per level at most, since Allows could not tell which of two should
                // take a segment.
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
        }
        return node;
    }

    /// <summary>
    /// Turns true, false or expression text into a condition; a JSON null has no kind and falls to
    /// the error. Syntax errors are rethrown as FormatException with the rule's place, so callers
    /// of Parse meet the exception it documents.
    /// </summary>
    private static RuleExpression Condition(JsonNode? value, string where)
    {
        try
        {
            return value?.GetValueKind() switch
            {
                JsonValueKind.True => RuleExpression.Constant(true),
                JsonValueKind.False => RuleExpression.Constant(false),
                JsonValueKind.String => RuleExpression.Parse((string)value!),
                _ => throw new FormatException($"{where} must be an expression or a boolean."),
            };
        }
        catch (RuleSyntaxException fault)
        {
            throw new FormatException($"{where}: {fault.Message}");
        }
    }

    private sealed class Node
    {
        public Dictionary<string, RuleExpression> Conditions { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, Node> Children { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// The name keeps its $, and that is how expressions refer to the matched segment.
        /// </summary>
        public (string Name, Node Node)? Wildcard { get; set; }
    }
}

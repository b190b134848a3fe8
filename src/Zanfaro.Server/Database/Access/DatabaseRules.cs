/*
 * Turns the JSON rules section into the RuleNode tree that AccessChecker walks, plus a flat list
 * of declared indexes. Parse handles a missing or wrongly typed section and starts ParseNode at
 * the root, which calls itself for each child object and hands expressions and index lists to
 * ParseExpression and ParseIndexOn. Anything malformed throws a RulesFileException, so no partly
 * parsed rules are returned.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Paths;
using Zanfaro.Server.Database.Storage;
using Zanfaro.Server.Rules;

namespace Zanfaro.Server.Database.Access;

/// <summary>The parsed <c>"rules"</c> section: the rules tree and the indexes it declares.</summary>
public sealed class DatabaseRules
{
    private DatabaseRules(RuleNode root, IReadOnlyList<IndexSpec> indexes)
    {
        Root = root;
        Indexes = indexes;
    }

    public RuleNode Root { get; }

    public IReadOnlyList<IndexSpec> Indexes { get; }

    /// <summary>The hosted syntax for an index of the children's own values (<c>"orderBy": "$value"</c>).</summary>
    public const string ValueIndex = ".value";

    /// <summary>
    /// A root with no expressions and no children: AccessChecker finds nothing that grants, so only
    /// admins get through.
    /// </summary>
    public static DatabaseRules DenyAll { get; } = new(new RuleNode(), []);

    /// <exception cref="RulesFileException">A malformed rule; the message names its location.</exception>
    public static DatabaseRules FromFile(RulesFile file) => Parse(file.Section("rules"));

    public static DatabaseRules Parse(JsonNode? section)
    {
        // A missing section closes the database instead of opening it.
        if (section is null)
        {
            return DenyAll;
        }
        if (section is not JsonObject obj)
        {
            throw new RulesFileException("\"rules\" must be an object.");
        }
        var indexes = new List<IndexSpec>();
        var root = ParseNode(obj, [], indexes);
        return new DatabaseRules(root, indexes);
    }

    /// <summary>
    /// location holds the keys from the root to obj. indexes is one list shared by the whole
    /// recursion, so a child's indexes are added before those of its parent.
    /// </summary>
    private static RuleNode ParseNode(JsonObject obj, List<string> location, List<IndexSpec> indexes)
    {
        RuleExpression? read = null, write = null, validate = null;
        var indexOn = new List<string>();
        var named = new List<(string, RuleNode)>();
        (string, RuleNode)? wildcard = null;
        var where = "/" + string.Join('/', location);
        foreach (var (key, value) in obj)
        {
            switch (key)
            {
                case ".read":
                    read = ParseExpression(value, where, key);
                    break;
                case ".write":
                    write = ParseExpression(value, where, key);
                    break;
                case ".validate":
                    validate = ParseExpression(value, where, key);
                    break;
                case ".indexOn":
                    indexOn.AddRange(ParseIndexOn(value, where));
                    break;
                default:
                    if (key.StartsWith('.'))
                    {
                        // Refusing unknown dot keys makes a misspelled rule such as ".writ" fail
                        // at load instead of being silently ignored.
                        throw new RulesFileException($"Rules at {where}: unknown rule \"{key}\".");
                    }
                    if (value is not JsonObject child)
                    {
                        throw new RulesFileException($"Rules at {where}/{key}: must be an object.");
                    }
                    var isWildcard = key.StartsWith('$');
                    // The $ only marks a variable, so the key check sees just the name after it.
                    var keyToCheck = isWildcard ? key[1..] : key;
                    if (KeyRules.Check(keyToCheck) is { } fault)
                    {
                        throw new RulesFileException($"Rules at {where}: bad child \"{key}\": {fault}");
                    }
                    // Builds a new list for the child, so location still names this node for its
                    // later children and for the index entries below.
                    var node = ParseNode(child, [.. location, key], indexes);
                    if (isWildcard)
                    {
                        // With two variables at one level, a key without a named child would match
                        // both.
                        if (wildcard is not null)
                        {
                            throw new RulesFileException($"Rules at {where}: more than one $ variable child.");
                        }
                        wildcard = (key, node);
                    }
                    else
                    {
                        named.Add((key, node));
                    }
                    break;
            }
        }
        foreach (var child in indexOn)
        {
            // The location keeps its $ keys: ".indexOn": "created" under rooms/$room gives the
            // path rooms/$room with the child created.
            indexes.Add(new IndexSpec(string.Join('/', location), child));
        }
        var result = new RuleNode { Read = read, Write = write, Validate = validate, IndexOn = indexOn, Wildcard = wildcard };
        foreach (var (key, node) in named)
        {
            result.Named[key] = node;
        }
        return result;
    }

    private static RuleExpression ParseExpression(JsonNode? value, string where, string rule)
    {
        // A JSON true or false becomes a constant; the string "true" goes through the expression
        // parser instead.
        if (value is JsonValue json && json.GetValueKind() is JsonValueKind.True or JsonValueKind.False)
        {
            return RuleExpression.Constant(json.GetValue<bool>());
        }
        if (value is JsonValue text && text.GetValueKind() == JsonValueKind.String)
        {
            try
            {
                return RuleExpression.Parse(text.GetValue<string>());
            }
            catch (RuleSyntaxException fault)
            {
                // The syntax error knows only the expression, so the location and rule name are
                // added here.
                throw new RulesFileException($"Rules at {where} {rule}: {fault.Message}");
            }
        }
        throw new RulesFileException($"Rules at {where} {rule}: must be a string expression or a boolean.");
    }

    /// <summary>
    /// Runs lazily: its errors are thrown while AddRange in ParseNode enumerates the result.
    /// </summary>
    private static IEnumerable<string> ParseIndexOn(JsonNode? value, string where)
    {
        // A list item that isn't a string becomes null here, so the loop below rejects it with the
        // location in the message.
        var items = value switch
        {
            JsonArray array => array.Select(item => item is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null),
            JsonValue single when single.GetValueKind() == JsonValueKind.String => [single.GetValue<string>()],
            _ => throw new RulesFileException($"Rules at {where} .indexOn: must be a string or a list of strings."),
        };
        foreach (var item in items)
        {
            if (item == ValueIndex)
            {
                // Ordering by value reads the children of one location; there is nothing to keep beside them.
                continue;
            }
            // The root is refused too, since an index has to name something below each child.
            if (item is null || !DatabasePath.TryParse(item, out var path, out _) || path.IsRoot)
            {
                throw new RulesFileException($"Rules at {where} .indexOn: \"{item}\" is not a child path.");
            }
            yield return path.ToString();
        }
    }
}

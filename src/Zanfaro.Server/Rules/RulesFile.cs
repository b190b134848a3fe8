using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zanfaro.Server.Rules;

/// <summary>
/// The access rules file: JSON with comments and trailing commas. <c>"rules"</c> holds the
/// database rules; other sections (e.g. <c>"storage"</c>) belong to their service families.
/// </summary>
public sealed class RulesFile
{
    private RulesFile(JsonObject document) => Document = document;

    public JsonObject Document { get; }

    public JsonNode? Section(string name) => Document[name];

    /// <exception cref="RulesFileException">Unreadable or malformed file.</exception>
    public static RulesFile Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (IOException fault)
        {
            throw new RulesFileException($"Cannot read rules file '{path}': {fault.Message}");
        }
        return Parse(text, path);
    }

    public static RulesFile Parse(string text, string source = "rules")
    {
        try
        {
            var node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                MaxDepth = 128,
            });
            return node is JsonObject obj ? new RulesFile(obj) : throw new RulesFileException($"{source}: the rules file must hold a JSON object.");
        }
        catch (JsonException fault)
        {
            throw new RulesFileException($"{source}: not valid JSON: {fault.Message}");
        }
    }
}

/// <summary>A rules file that cannot be used; the server does not start with it.</summary>
public sealed class RulesFileException(string message) : FormatException(message);

using System.Text.Json.Nodes;

namespace Zanfaro.Cloud.Database;

/// <summary>The data a transaction handler reads and changes; its <see cref="Value"/> is written when the handler succeeds.</summary>
public sealed class MutableData
{
    private readonly MutableData? root;
    private readonly string[] path;
    private JsonNode? tree;

    internal MutableData(JsonNode? value, string? key)
    {
        tree = value;
        Key = key;
        path = [];
    }

    private MutableData(MutableData root, string[] path)
    {
        this.root = root;
        this.path = path;
        Key = path.Length == 0 ? root.Key : path[^1];
    }

    public string? Key { get; }

    private MutableData Root => root ?? this;

    internal JsonNode? Node => JsonTree.At(Root.tree, path);

    /// <summary>Plain .NET value (as <see cref="DataSnapshot.Value"/>); setting replaces the data here.</summary>
    public object? Value
    {
        get => ValueConverter.ToValue(Node);
        set => Root.tree = JsonTree.SetAt(Root.tree, path, JsonTree.Normalize(ValueConverter.ToJson(value)));
    }

    public bool HasChildren => Node is JsonObject { Count: > 0 };

    public long ChildrenCount => Node is JsonObject obj ? obj.Count : 0;

    public bool HasChild(string childPath) => JsonTree.At(Node, JsonTree.Split(childPath)) is not null;

    public MutableData Child(string childPath) => new(Root, [.. path, .. JsonTree.Split(childPath)]);

    public IEnumerable<MutableData> Children =>
        QueryParameters.Default.Window(Node).Select(child => Child(child.Key)).ToList();
}

/// <summary>What a transaction handler decides: write its data, or stop without writing.</summary>
public sealed class TransactionResult
{
    private TransactionResult(MutableData? data) => Data = data;

    internal MutableData? Data { get; }

    public bool IsSuccess => Data is not null;

    public static TransactionResult Success(MutableData data) => new(data);

    public static TransactionResult Abort() => new(null);
}

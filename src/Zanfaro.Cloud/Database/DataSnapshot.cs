using System.Text.Json.Nodes;

namespace Zanfaro.Cloud.Database;

/// <summary>An unchanging copy of the data at a location (or in a query's window) at one moment.</summary>
public sealed class DataSnapshot
{
    private readonly JsonNode? node;
    private readonly QueryParameters order;
    private object? value;
    private bool converted;

    internal DataSnapshot(DatabaseReference reference, JsonNode? node, QueryParameters? order = null)
    {
        Reference = reference;
        this.node = node;
        this.order = order ?? QueryParameters.Default;
    }

    public DatabaseReference Reference { get; }

    public string? Key => Reference.Key;

    public bool Exists => node is not null;

    /// <summary>Plain .NET: <c>Dictionary&lt;string, object?&gt;</c>, <c>List&lt;object?&gt;</c>, long, double, string, bool or null.</summary>
    public object? Value
    {
        get
        {
            if (!converted)
            {
                value = ValueConverter.ToValue(node);
                converted = true;
            }
            return value;
        }
    }

    public long ChildrenCount => node is JsonObject obj ? obj.Count : 0;

    public bool HasChildren => ChildrenCount > 0;

    /// <summary>The children in the query's order (key order for a plain location).</summary>
    public IEnumerable<DataSnapshot> Children =>
        order.Window(node).Select(child => new DataSnapshot(Reference.Child(child.Key), child.Value));

    public bool HasChild(string path) => JsonTree.At(node, JsonTree.Split(path)) is not null;

    public DataSnapshot Child(string path) => new(Reference.Child(path), JsonTree.At(node, JsonTree.Split(path)));

    /// <summary>The value as JSON text, members in key order ("null" when there is none).</summary>
    public string GetRawJsonValue() => JsonTree.Serialize(node);

    internal JsonNode? Node => node;

    public override string ToString() => $"DataSnapshot {{ key = {Key}, value = {GetRawJsonValue()} }}";
}

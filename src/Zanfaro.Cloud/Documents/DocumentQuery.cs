/*
 * Builds queries as immutable values and turns them into the JSON that the server expects. Where,
 * Order and Limit each return a new DocumentQuery with the earlier parts carried over, so a query
 * can be kept and refined in several directions. GetAsync passes the query to
 * CloudDocuments.RunQueryAsync, which reads StructuredQuery for the body and ParentPath for the
 * place to run it. A CollectionReference is such a query with no filters, plus ways to name and
 * add documents.
 */
using System.Text.Json.Nodes;

namespace Zanfaro.Cloud.Documents;

/// <summary>A query over one collection: filters joined by AND, an order, a limit. Each call makes a new query.</summary>
public class DocumentQuery
{
    /// <summary>
    /// The filter objects are shared between a query and those derived from it, so they must not be
    /// changed or attached to another node directly.
    /// </summary>
    private readonly IReadOnlyList<JsonObject> filters;
    private readonly IReadOnlyList<JsonObject> orders;
    private readonly int? limit;

    internal DocumentQuery(CloudDocuments documents, string collectionPath, IReadOnlyList<JsonObject>? filters = null, IReadOnlyList<JsonObject>? orders = null, int? limit = null)
    {
        Documents = documents;
        CollectionPath = collectionPath;
        this.filters = filters ?? [];
        this.orders = orders ?? [];
        this.limit = limit;
    }

    internal CloudDocuments Documents { get; }

    public string CollectionPath { get; }

    public DocumentQuery WhereEqualTo(string field, object? value) => Where(field, "EQUAL", value);

    public DocumentQuery WhereLessThan(string field, object? value) => Where(field, "LESS_THAN", value);

    public DocumentQuery WhereGreaterThan(string field, object? value) => Where(field, "GREATER_THAN", value);

    public DocumentQuery OrderBy(string field) => Order(field, "ASCENDING");

    public DocumentQuery OrderByDescending(string field) => Order(field, "DESCENDING");

    /// <summary>
    /// The count replaces an earlier limit, unlike filters and orders, which add up. It is passed
    /// on without a range check.
    /// </summary>
    public DocumentQuery Limit(int count) => new(Documents, CollectionPath, filters, orders, count);

    /// <summary>
    /// Runs outside any transaction, hence the null.
    /// </summary>
    public Task<IReadOnlyList<DocumentSnapshot>> GetAsync(CancellationToken cancellationToken = default) => Documents.RunQueryAsync(this, null, cancellationToken);

    /// <summary>
    /// Builds a new tree on each call. Filters and orders are cloned because a JsonNode can have
    /// only one parent; attaching the stored ones would make a second call fail. Parts that were
    /// not set are left out.
    /// </summary>
    internal JsonObject StructuredQuery()
    {
        var query = new JsonObject
        {
            ["from"] = new JsonArray(new JsonObject { ["collectionId"] = CollectionPath[(CollectionPath.LastIndexOf('/') + 1)..] }),
        };
        // A single filter stands alone, and only two or more are wrapped in an AND composite.
        if (filters.Count == 1)
        {
            query["where"] = filters[0].DeepClone();
        }
        else if (filters.Count > 1)
        {
            query["where"] = new JsonObject
            {
                ["compositeFilter"] = new JsonObject { ["op"] = "AND", ["filters"] = new JsonArray(filters.Select(f => f.DeepClone()).ToArray()) },
            };
        }
        if (orders.Count > 0)
        {
            query["orderBy"] = new JsonArray(orders.Select(o => o.DeepClone()).ToArray());
        }
        if (limit is { } count)
        {
            query["limit"] = count;
        }
        return query;
    }

    /// <summary>The document that holds the collection ("" for a top-level one).</summary>
    internal string ParentPath => CollectionPath.Contains('/') ? CollectionPath[..CollectionPath.LastIndexOf('/')] : "";

    /// <summary>
    /// The value is encoded now and not when the query runs. The new filter goes after the existing
    /// ones, and orders and limit are carried over unchanged.
    /// </summary>
    private DocumentQuery Where(string field, string op, object? value) => new(Documents, CollectionPath, [.. filters, new JsonObject
    {
        ["fieldFilter"] = new JsonObject
        {
            ["field"] = new JsonObject { ["fieldPath"] = WriteBuilder.Quote(field) },
            ["op"] = op,
            ["value"] = DocumentValueCodec.Encode(value),
        },
    }], orders, limit);

    /// <summary>
    /// Orders are kept in call order, so the first call sorts and later ones decide between equal
    /// entries.
    /// </summary>
    private DocumentQuery Order(string field, string direction) => new(Documents, CollectionPath, filters, [.. orders, new JsonObject
    {
        ["field"] = new JsonObject { ["fieldPath"] = WriteBuilder.Quote(field) },
        ["direction"] = direction,
    }], limit);
}

/// <summary>A collection: a query over all its documents, and the place to add new ones.</summary>
public sealed class CollectionReference : DocumentQuery
{
    /// <summary>
    /// Starts with no filters, orders or limit, so reading it directly asks for the whole
    /// collection.
    /// </summary>
    internal CollectionReference(CloudDocuments documents, string path) : base(documents, path)
    {
    }

    /// <summary>
    /// The last path segment: "orders" for "users/ann/orders". Without a slash LastIndexOf gives
    /// -1, so the cut starts at 0 and keeps the whole path.
    /// </summary>
    public string Id => CollectionPath[(CollectionPath.LastIndexOf('/') + 1)..];

    public DocumentReference Document(string id) => new(Documents, CollectionPath + "/" + id);

    /// <summary>A reference to a new document with a random 20-character id.</summary>
    public DocumentReference Document() => Document(CloudDocuments.NewId());

    /// <summary>Creates a document with a new id and answers its reference.</summary>
    public async Task<DocumentReference> AddAsync(IReadOnlyDictionary<string, object?> data, CancellationToken cancellationToken = default)
    {
        // The id is chosen here before anything is sent, so the reference is known without reading
        // the server's answer. If the create fails, its exception reaches the caller and no
        // reference is returned.
        var reference = Document();
        await reference.CreateAsync(data, cancellationToken).ConfigureAwait(false);
        return reference;
    }
}

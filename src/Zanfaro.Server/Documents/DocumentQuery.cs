/*
 * Turns a structured query in JSON into predicates and sort keys, then applies them to documents
 * in memory. Parse is the only way to get an instance: it checks the collection, the allowed keys,
 * the filters, the order and the counts, and returns the first fault it meets. Filters are
 * compiled to closures while parsing, so Run does no more checking of the query. Run filters,
 * sorts, then cuts out the page; it relies on the caller to pass documents of the right
 * collection, as it does not look at CollectionId.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zanfaro.Server.Documents;

/// <summary>
/// A structured query over one collection: field filters (comparisons, equality, <c>IN</c>, <c>ARRAY_CONTAINS</c>,
/// null and NaN tests, joined by <c>AND</c>), an order (documents without an ordered field are left out, ties by
/// name), an offset and a limit.
/// </summary>
public sealed class DocumentQuery
{
    public const int MaxLimit = 10_000;
    private const string NameField = "__name__";

    /// <summary>
    /// Joined by AND: a document must pass each one, and an empty list lets every document through.
    /// </summary>
    private readonly List<Func<DocumentRecord, bool>> filters = [];
    /// <summary>
    /// Sort keys, the most significant first; a null Field stands for the document name.
    /// </summary>
    private readonly List<(FieldPath? Field, bool Descending)> order = [];

    private DocumentQuery(string collectionId) => CollectionId = collectionId;

    public string CollectionId { get; }

    public int? Limit { get; private set; }

    public int Offset { get; private set; }

    public static DocumentResult<DocumentQuery> Parse(JsonNode? node)
    {
        if (node is not JsonObject json)
        {
            return DocumentFault.Invalid("structuredQuery must be an object.");
        }
        // The count is checked before from[0] is read, so an empty list gives a fault and not an
        // exception.
        if (json["from"] is not JsonArray { Count: 1 } from || from[0] is not JsonObject selector
            || selector["collectionId"]?.GetValueKind() != JsonValueKind.String)
        {
            return DocumentFault.Invalid("'from' must name exactly one collection.");
        }
        if (selector["allDescendants"]?.GetValueKind() == JsonValueKind.True)
        {
            return DocumentFault.Invalid("Queries over all descendants are not served.");
        }
        var collection = (string)selector["collectionId"]!;
        if (DocumentPath.SegmentFault(collection) is { } bad)
        {
            return DocumentFault.Invalid(bad);
        }
        var query = new DocumentQuery(collection);
        // A key outside this list is refused, so a query with startAt, for instance, gets a fault
        // and not an answer that ignored it.
        foreach (var key in json.Select(m => m.Key))
        {
            if (key is not ("from" or "where" or "orderBy" or "limit" or "offset" or "select"))
            {
                return DocumentFault.Invalid($"'{key}' is not served in structured queries.");
            }
        }
        // AddFilter and AddOrder return null on success. On a fault they may have added some
        // entries already, which does no harm because the query is then dropped.
        if (json["where"] is { } where && query.AddFilter(where) is { } filterFault)
        {
            return filterFault;
        }
        if (json["orderBy"] is { } orderBy && query.AddOrder(orderBy) is { } orderFault)
        {
            return orderFault;
        }
        var limit = Count(json["limit"]);
        if (!limit.Ok)
        {
            return limit.Fault;
        }
        query.Limit = limit.Value;
        var offset = Count(json["offset"]);
        if (!offset.Ok)
        {
            return offset.Fault;
        }
        query.Offset = offset.Value ?? 0;
        return query;
    }

    /// <summary>The matching documents of <paramref name="documents"/> (all of one collection), in order, within offset and limit.</summary>
    public IReadOnlyList<DocumentRecord> Run(IEnumerable<DocumentRecord> documents)
    {
        // Leaving out documents that lack an ordered field is also what lets Compare use the
        // results of Get without a null check.
        var matching = documents.Where(d => filters.All(f => f(d)) && order.All(o => o.Field is null || o.Field.Get(d.Fields) is not null)).ToList();
        matching.Sort(Compare);
        // The offset counts before the limit: offset 2 and limit 3 give the third to fifth match.
        // A limit of 0 gives none, a missing limit all the rest.
        return matching.Skip(Offset).Take(Limit ?? int.MaxValue).ToList();
    }

    /// <summary>
    /// Goes through the sort keys until one differs. Ties fall to the name, in the direction of the
    /// last key: ordering by age descending puts b before a when both are 30. The name also makes
    /// the result repeatable, since List.Sort does not keep equal items in place.
    /// </summary>
    private int Compare(DocumentRecord a, DocumentRecord b)
    {
        foreach (var (field, descending) in order)
        {
            var result = field is null ? CompareNames(a, b) : DocumentValues.Compare(field.Get(a.Fields)!, field.Get(b.Fields)!);
            if (result != 0)
            {
                return descending ? -result : result;
            }
        }
        var tie = CompareNames(a, b);
        return order.Count > 0 && order[^1].Descending ? -tie : tie;
    }

    /// <summary>
    /// Ordinal, so the order does not depend on the server's culture; within one collection the
    /// paths differ only in the id.
    /// </summary>
    private static int CompareNames(DocumentRecord a, DocumentRecord b) => string.CompareOrdinal(a.Path.ToString(), b.Path.ToString());

    /// <summary>
    /// Reads a count given either bare (5) or wrapped ({"value": 5}). A missing or null node is Ok
    /// with no value, which Parse takes as no limit or as offset 0; negative numbers, text and
    /// numbers above MaxLimit are faults.
    /// </summary>
    private static DocumentResult<int?> Count(JsonNode? node)
    {
        if (node is JsonObject wrapped && wrapped.Count == 1 && wrapped.ContainsKey("value"))
        {
            node = wrapped["value"];
        }
        if (node is null)
        {
            return new DocumentResult<int?>(DocumentStatus.Ok, null, null);
        }
        return node.GetValueKind() == JsonValueKind.Number && node.AsValue().TryGetValue<int>(out var count) && count is >= 0 and <= MaxLimit
            ? count
            : DocumentFault.Invalid($"limit and offset must be whole numbers from 0 to {MaxLimit}.");
    }

    private DocumentFault? AddOrder(JsonNode node)
    {
        if (node is not JsonArray list || list.Count > 16)
        {
            return DocumentFault.Invalid("orderBy must be a list of at most 16 orders.");
        }
        foreach (var item in list)
        {
            if (item is not JsonObject entry || Field(entry["field"]) is not { } text)
            {
                return DocumentFault.Invalid("An order names a field.");
            }
            // A direction that is not text counts as absent, and absent means ascending.
            var direction = entry["direction"]?.GetValueKind() == JsonValueKind.String ? (string?)entry["direction"] : null;
            if (direction is not (null or "ASCENDING" or "DESCENDING" or "DIRECTION_UNSPECIFIED"))
            {
                return DocumentFault.Invalid("The direction of an order is ASCENDING or DESCENDING.");
            }
            // The path stays null for the name field, which is not looked up among the document's
            // fields.
            FieldPath? path = null;
            if (text != NameField && !FieldPath.TryParse(text, out path, out var fault))
            {
                return DocumentFault.Invalid(fault);
            }
            order.Add((path, direction == "DESCENDING"));
        }
        return null;
    }

    /// <summary>
    /// Adds one filter node to the flat list, recursing into composites. Flattening is right only
    /// because AND is the one join accepted; an OR would need a predicate of its own. The outermost
    /// node has depth 0, so nodes down to depth 8 are accepted and the recursion stays bounded.
    /// </summary>
    private DocumentFault? AddFilter(JsonNode node, int depth = 0)
    {
        if (node is not JsonObject { Count: 1 } json || depth > 8)
        {
            return DocumentFault.Invalid("A filter holds one of compositeFilter, fieldFilter or unaryFilter.");
        }
        var (kind, inner) = json.First();
        switch (kind)
        {
            // The guards check the body too: a known kind whose body is not an object falls to the
            // default fault.
            case "compositeFilter" when inner is JsonObject composite:
                if ((string?)(composite["op"]?.GetValueKind() == JsonValueKind.String ? composite["op"] : null) != "AND" || composite["filters"] is not JsonArray parts || parts.Count > 100)
                {
                    return DocumentFault.Invalid("A composite filter joins at most 100 filters with AND.");
                }
                foreach (var part in parts)
                {
                    if (part is null)
                    {
                        return DocumentFault.Invalid("A filter is missing.");
                    }
                    if (AddFilter(part, depth + 1) is { } fault)
                    {
                        return fault;
                    }
                }
                return null;
            case "fieldFilter" when inner is JsonObject field:
                return AddFieldFilter(field);
            case "unaryFilter" when inner is JsonObject unary:
                return AddUnaryFilter(unary);
            default:
                return DocumentFault.Invalid($"'{kind}' is not a filter.");
        }
    }

    private DocumentFault? AddFieldFilter(JsonObject json)
    {
        if (Field(json["field"]) is not { } text || !FieldPath.TryParse(text, out var path, out _))
        {
            return DocumentFault.Invalid("A field filter names a field.");
        }
        if (!DocumentValues.TryNormalize(json["value"], out var value, out var fault))
        {
            return DocumentFault.Invalid(fault);
        }
        var op = json["op"]?.GetValueKind() == JsonValueKind.String ? (string?)json["op"] : null;
        // Picks the predicate for a value that is present. Range operators need values of one
        // kind, so text never satisfies LESS_THAN 5. NOT_EQUAL also rejects a stored null. IN
        // takes at most 30 options; a longer list, or a value that is no array, falls through to
        // null and becomes a fault.
        Func<JsonObject, bool>? test = op switch
        {
            "EQUAL" => v => DocumentValues.AreEqual(v, value),
            "NOT_EQUAL" => v => !DocumentValues.AreEqual(v, value) && !v.ContainsKey("nullValue"),
            "LESS_THAN" => v => Comparable(v, value) && DocumentValues.Compare(v, value) < 0,
            "LESS_THAN_OR_EQUAL" => v => Comparable(v, value) && DocumentValues.Compare(v, value) <= 0,
            "GREATER_THAN" => v => Comparable(v, value) && DocumentValues.Compare(v, value) > 0,
            "GREATER_THAN_OR_EQUAL" => v => Comparable(v, value) && DocumentValues.Compare(v, value) >= 0,
            "ARRAY_CONTAINS" => v => v["arrayValue"]?["values"] is JsonArray items && items.Any(i => DocumentValues.AreEqual((JsonObject)i!, value)),
            "IN" when value["arrayValue"]?["values"] is JsonArray { Count: <= 30 } options =>
                v => options.Any(o => DocumentValues.AreEqual(v, (JsonObject)o!)),
            _ => null,
        };
        if (test is null)
        {
            return DocumentFault.Invalid($"The filter operator '{op}' is not served (or its value does not fit it).");
        }
        // A document without the field fails whatever the operator, NOT_EQUAL included.
        filters.Add(document => path.Get(document.Fields) is { } found && test(found));
        return null;
    }

    private DocumentFault? AddUnaryFilter(JsonObject json)
    {
        if (Field(json["field"]) is not { } text || !FieldPath.TryParse(text, out var path, out _))
        {
            return DocumentFault.Invalid("A unary filter names a field.");
        }
        var op = json["op"]?.GetValueKind() == JsonValueKind.String ? (string?)json["op"] : null;
        // These test the type key of the value: IS_NOT_NAN also passes text, as only a doubleValue
        // can be NaN.
        Func<JsonObject, bool>? test = op switch
        {
            "IS_NULL" => v => v.ContainsKey("nullValue"),
            "IS_NOT_NULL" => v => !v.ContainsKey("nullValue"),
            "IS_NAN" => v => v.ContainsKey("doubleValue") && double.IsNaN(DocumentValues.AsDouble(v)),
            "IS_NOT_NAN" => v => !(v.ContainsKey("doubleValue") && double.IsNaN(DocumentValues.AsDouble(v))),
            _ => null,
        };
        if (test is null)
        {
            return DocumentFault.Invalid($"The unary operator '{op}' is not served.");
        }
        // A missing field is not a null one: IS_NULL matches only a field stored with nullValue.
        filters.Add(document => path.Get(document.Fields) is { } found && test(found));
        return null;
    }

    /// <summary>Range filters compare only values of one kind (numbers with numbers, text with text …).</summary>
    private static bool Comparable(JsonObject a, JsonObject b)
    {
        // A value is an object whose first key names its type, so it must not be empty. Integer 3
        // and double 3.5 are both "number" and can be compared; a stringValue "3" and integer 3
        // cannot.
        static string Kind(JsonObject v) => v.First().Key is "integerValue" or "doubleValue" ? "number" : v.First().Key;
        return Kind(a) == Kind(b) && !a.ContainsKey("nullValue");
    }

    /// <summary>
    /// Returns the text of fieldPath, or null if the reference is malformed, which the callers turn
    /// into their own fault.
    /// </summary>
    private static string? Field(JsonNode? node) =>
        node is JsonObject reference && reference["fieldPath"]?.GetValueKind() == JsonValueKind.String ? (string?)reference["fieldPath"] : null;
}

/*
 * Turns the JSON of one write into a checked record and computes the fields it leaves behind.
 * DocumentWrite.Parse reads the precondition, picks the one kind present, and resolves the
 * document name; updates continue in Update, which normalizes the fields and checks them against
 * the mask. Nothing here touches storage: the committing code is expected to call Check with the
 * current record, then Apply with its fields and the commit time.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zanfaro.Server.Documents;

/// <summary>A precondition of a write: the document must (not) exist, or must carry this update time.</summary>
public sealed record Precondition(bool? Exists, long? UpdateTime)
{
    /// <summary>
    /// Both conditions null, so Check passes whether or not the document exists.
    /// </summary>
    public static Precondition None { get; } = new(null, null);

    public static DocumentResult<Precondition> Parse(JsonNode? node)
    {
        if (node is null)
        {
            return None;
        }
        // An empty object gets past this test and, like a member holding JSON null, ends as None.
        if (node is not JsonObject json || json.Count > 1)
        {
            return DocumentFault.Invalid("currentDocument holds one of 'exists' or 'updateTime'.");
        }
        if (json["exists"] is { } exists)
        {
            return exists.GetValueKind() is JsonValueKind.True or JsonValueKind.False
                ? new Precondition(exists.GetValue<bool>(), null)
                : DocumentFault.Invalid("currentDocument.exists must be a boolean.");
        }
        if (json["updateTime"] is { } updated)
        {
            return updated.GetValueKind() == JsonValueKind.String && DocumentTime.TryParse((string?)updated, out var micros)
                ? new Precondition(null, micros)
                : DocumentFault.Invalid("currentDocument.updateTime must be a timestamp.");
        }
        return None;
    }

    /// <summary>
    /// Null means the write may go ahead. The answer holds only for the record passed in, so that
    /// record should be read in the same transaction as the write.
    /// </summary>
    public DocumentFault? Check(DocumentRecord? existing, string name)
    {
        if (Exists == true && existing is null)
        {
            return new DocumentFault(DocumentStatus.NotFound, $"No document to update: {name}");
        }
        if (Exists == false && existing is not null)
        {
            return new DocumentFault(DocumentStatus.AlreadyExists, $"Document already exists: {name}");
        }
        // For a missing document the left side is null and never equals the time, so the result is
        // FailedPrecondition, not NotFound.
        if (UpdateTime is { } time && existing?.UpdateTime != time)
        {
            return new DocumentFault(DocumentStatus.FailedPrecondition, "The document's update time does not match the precondition.");
        }
        return null;
    }
}

public enum WriteKind
{
    /// <summary>
    /// Covers both set and merge; a null Mask tells them apart.
    /// </summary>
    Update,
    Delete,
    Transform,
}

/// <summary>
/// One write of a commit: set or merge fields (with an update mask), delete, or only transform; transforms set
/// fields to the commit's time (<c>setToServerValue: "REQUEST_TIME"</c>).
/// </summary>
public sealed record DocumentWrite(WriteKind Kind, DocumentPath Path, JsonObject Fields, IReadOnlyList<FieldPath>? Mask,
    IReadOnlyList<FieldPath> ServerTimes, Precondition Precondition)
{
    public const int MaxWrites = 500;

    public static DocumentResult<DocumentWrite> Parse(JsonNode? node, string project)
    {
        if (node is not JsonObject json)
        {
            return DocumentFault.Invalid("A write must be an object.");
        }
        // Read before the kind, so a bad precondition is reported first, whichever kind the write
        // has.
        var precondition = Precondition.Parse(json["currentDocument"]);
        if (!precondition.Ok)
        {
            return precondition.Fault;
        }
        // Tests for the key, not its value: "delete": null still counts as a delete and is then
        // refused for lacking a name.
        var kinds = new[] { "update", "delete", "transform" }.Where(json.ContainsKey).ToList();
        if (kinds.Count != 1)
        {
            return DocumentFault.Invalid("A write holds exactly one of 'update', 'delete' or 'transform'.");
        }
        switch (kinds[0])
        {
            case "delete":
                if (json["delete"]?.GetValueKind() != JsonValueKind.String || !Document(project, (string?)json["delete"], out var deleted, out var fault))
                {
                    return DocumentFault.Invalid("'delete' must name a document.");
                }
                return new DocumentWrite(WriteKind.Delete, deleted, [], null, [], precondition.Value!);
            case "transform":
                if (json["transform"] is not JsonObject transform || transform["document"]?.GetValueKind() != JsonValueKind.String
                    || !Document(project, (string?)transform["document"], out var transformed, out fault))
                {
                    return DocumentFault.Invalid("'transform' must name a document.");
                }
                // A missing list gives no transforms, and such a write leaves the fields as they
                // were.
                var only = Transforms(transform["fieldTransforms"]);
                return only.Ok ? new DocumentWrite(WriteKind.Transform, transformed, [], null, only.Value!, precondition.Value!) : only.Fault;
            // Exactly one of the three kinds is present, so only update can reach this arm.
            default:
                if (json["update"] is not JsonObject update || update["name"]?.GetValueKind() != JsonValueKind.String
                    || !Document(project, (string?)update["name"], out var path, out fault))
                {
                    return DocumentFault.Invalid("'update' must be a document with a name.");
                }
                return Update(path, update["fields"], json["updateMask"], json["updateTransforms"], precondition.Value!);
        }
    }

    /// <summary>A set (no mask) or a merge (a mask of field paths) of <paramref name="fields"/>, with optional transforms.</summary>
    public static DocumentResult<DocumentWrite> Update(DocumentPath path, JsonNode? fields, JsonNode? mask, JsonNode? transforms, Precondition precondition)
    {
        // Normalizing first means the mask check and the resulting fields both work on canonical
        // values.
        if (!DocumentValues.TryNormalizeFields(fields, out var normalized, out var fault))
        {
            return DocumentFault.Invalid(fault);
        }
        // Null and empty differ: null replaces the whole document, while an empty list is a merge
        // that touches no masked field. A mask object without fieldPaths gives the empty list.
        List<FieldPath>? maskPaths = null;
        if (mask is not null)
        {
            if (mask is not JsonObject maskJson || maskJson.Any(m => m.Key != "fieldPaths"))
            {
                return DocumentFault.Invalid("updateMask holds 'fieldPaths'.");
            }
            var parsed = FieldPaths(maskJson["fieldPaths"]);
            if (!parsed.Ok)
            {
                return parsed.Fault;
            }
            maskPaths = parsed.Value!;
            // Refuses a value that the merge would otherwise silently drop. The reverse, a masked
            // path without a value, is allowed and removes the field in Apply.
            if (Uncovered(normalized, maskPaths) is { } stray)
            {
                return DocumentFault.Invalid($"The field '{stray}' is not in the update mask.");
            }
        }
        var times = Transforms(transforms);
        if (!times.Ok)
        {
            return times.Fault;
        }
        return new DocumentWrite(WriteKind.Update, path, normalized, maskPaths, times.Value!, precondition);
    }

    /// <summary>
    /// A missing list gives an empty one, and one bad entry refuses the whole list. Order and
    /// duplicates are kept.
    /// </summary>
    public static DocumentResult<List<FieldPath>> FieldPaths(JsonNode? node)
    {
        var paths = new List<FieldPath>();
        if (node is null)
        {
            return paths;
        }
        if (node is not JsonArray list)
        {
            return DocumentFault.Invalid("fieldPaths must be a list.");
        }
        foreach (var item in list)
        {
            if (item?.GetValueKind() != JsonValueKind.String || !FieldPath.TryParse((string?)item, out var path, out var fault))
            {
                return DocumentFault.Invalid("A field path is not valid.");
            }
            paths.Add(path);
        }
        return paths;
    }

    private static DocumentResult<IReadOnlyList<FieldPath>> Transforms(JsonNode? node)
    {
        var paths = new List<FieldPath>();
        if (node is null)
        {
            return paths;
        }
        if (node is not JsonArray list)
        {
            return DocumentFault.Invalid("Field transforms must be a list.");
        }
        foreach (var item in list)
        {
            // The count of two leaves room for the path and a single transform, so a second
            // transform in the same entry is refused here.
            if (item is not JsonObject transform || transform.Count != 2 || transform["fieldPath"]?.GetValueKind() != JsonValueKind.String
                || !FieldPath.TryParse((string?)transform["fieldPath"], out var path, out _))
            {
                return DocumentFault.Invalid("A field transform names one field path and one transform.");
            }
            if (transform["setToServerValue"]?.GetValueKind() != JsonValueKind.String || (string?)transform["setToServerValue"] != "REQUEST_TIME")
            {
                return DocumentFault.Invalid("The only field transform served is setToServerValue: REQUEST_TIME.");
            }
            paths.Add(path);
        }
        return paths;
    }

    /// <summary>A field given in <paramref name="fields"/> that no path of the mask covers.</summary>
    private static string? Uncovered(JsonObject fields, IReadOnlyList<FieldPath> mask)
    {
        foreach (var leaf in Leaves(fields, []))
        {
            // Either direction counts as covered: mask a covers the leaf a.b, and mask a.b accepts
            // the leaf a, as when a is sent as a plain value or an empty map.
            if (!mask.Any(m => m.IsPrefixOf(leaf) || leaf.IsPrefixOf(m)))
            {
                return leaf.ToString();
            }
        }
        return null;
    }

    /// <summary>
    /// Descends only into maps with members; an empty map is a leaf itself, otherwise it would
    /// escape the mask check. {a: {b: 1, c: {}}, d: 2} yields a.b, a.c and d.
    /// </summary>
    private static IEnumerable<FieldPath> Leaves(JsonObject fields, List<string> prefix)
    {
        foreach (var (name, value) in fields)
        {
            // A new list per field keeps one sibling's name out of the next one's path.
            var here = new List<string>(prefix) { name };
            if (value?["mapValue"]?["fields"] is JsonObject { Count: > 0 } inner)
            {
                foreach (var leaf in Leaves(inner, here))
                {
                    yield return leaf;
                }
            }
            else
            {
                yield return new FieldPath(here);
            }
        }
    }

    /// <summary>
    /// A name that parses may still point at something other than a document, so that is tested
    /// second. Fail sets the fault and returns false, which lets both steps stay in one expression.
    /// </summary>
    private static bool Document(string project, string? name, out DocumentPath path, out string fault) =>
        ResourceNames.TryParse(project, name, out path, out fault) && (path.IsDocument || Fail("The name does not name a document.", out fault));

    private static bool Fail(string message, out string fault)
    {
        fault = message;
        return false;
    }

    /// <summary>The document's fields after this write over <paramref name="existing"/>, at <paramref name="commitTime"/>.</summary>
    public JsonObject Apply(JsonObject? existing, long commitTime)
    {
        JsonObject result;
        if (Kind == WriteKind.Update && Mask is null)
        {
            // A set ignores the existing fields. The clone leaves this write's own nodes
            // unattached to the result, so Apply can run again on the same write.
            result = (JsonObject)Fields.DeepClone();
        }
        else
        {
            // Merges and pure transforms start from a copy of the existing fields, or from nothing
            // for a new document; the caller's object is not changed.
            result = (JsonObject?)existing?.DeepClone() ?? [];
            foreach (var path in Mask ?? [])
            {
                // The mask decides what changes, and a path without a value deletes. With {a: 1,
                // b: 2} stored, fields {a: 5} and mask a, b, the result is {a: 5}.
                if (path.Get(Fields) is { } value)
                {
                    path.Set(result, (JsonObject)value.DeepClone());
                }
                else
                {
                    path.Remove(result);
                }
            }
        }
        // Runs last, so a server time wins over a value the same write gave for that field. The
        // fields set here share the one commit time.
        foreach (var path in ServerTimes)
        {
            path.Set(result, DocumentValues.Timestamp(commitTime));
        }
        return result;
    }
}

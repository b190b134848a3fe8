/*
 * Answers the HTTP calls of the document protocol by turning requests into calls on
 * DocumentsService and their results into JSON. HandleAsync checks the project, the database and
 * the caller, cuts the path and an optional verb out of the raw request target, and packs them
 * into a Call for the handlers. GET and DELETE go straight to their handler, while PATCH and POST
 * first pass through WithBodyAsync, which reads the body. The handlers judge the shape of a
 * request; access rules and stored documents are judged in the service. No state is kept here
 * between requests.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Features;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Wire;

namespace Zanfaro.Server.Documents;

/// <summary>
/// HTTP endpoints of the document protocol under
/// <c>/firestore/v1/projects/&lt;project&gt;/databases/(default)/documents</c>.
/// </summary>
public static class DocumentsEndpoints
{
    /// <summary>
    /// The catch-all part only makes the route match. HandleAsync does not bind it, because Target
    /// cuts the path from the raw request instead.
    /// </summary>
    private const string Prefix = "/firestore/v1/projects/{project}/databases/{database}/{**rest}";
    /// <summary>
    /// 4 * 1024 * 1024 is 4,194,304 bytes, applied by WithBodyAsync to PATCH and POST bodies.
    /// </summary>
    private const long MaxBodyBytes = 4 * 1024 * 1024;
    private static readonly string[] Verbs = [":runQuery", ":beginTransaction", ":commit", ":rollback"];

    public static void Map(IEndpointRouteBuilder app) =>
        app.MapMethods(Prefix, ["GET", "POST", "PATCH", "DELETE"], HandleAsync);

    private static async Task<IResult> HandleAsync(string project, string database, HttpContext context, DocumentsService documents,
        IIdTokenVerifier verifier, TimeProvider time)
    {
        if (DocumentPath.SegmentFault(project) is not null)
        {
            return DocumentWire.Error(DocumentFault.Invalid("The project id is not valid."));
        }
        if (database != ResourceNames.DefaultDatabase)
        {
            return DocumentWire.Error(new DocumentFault(DocumentStatus.NotFound, "Only the (default) database is served."));
        }
        // A request without a token goes on with a null identity and is left to the rules, but a
        // token that fails the check ends the request here instead of being treated as anonymous.
        if (!Caller(context, verifier, out var auth))
        {
            return DocumentWire.Error(new DocumentFault(DocumentStatus.Unauthenticated, "The ID token is not valid."));
        }
        var target = Target(context);
        // The suffix is compared with the still encoded target, so only a literal colon makes a
        // verb. A POST with no match keeps null and becomes a create.
        var verb = context.Request.Method == "POST" ? Verbs.FirstOrDefault(v => target.EndsWith(v, StringComparison.Ordinal)) : null;
        if (verb is not null)
        {
            // Leaves the path the verb acts on: "documents/users/a:runQuery" becomes
            // "documents/users/a", and "documents:commit" becomes "documents".
            target = target[..^verb.Length];
        }
        if (target != "documents" && !target.StartsWith("documents/", StringComparison.Ordinal))
        {
            return DocumentWire.Error(new DocumentFault(DocumentStatus.NotFound, "Nothing is served here."));
        }
        // A bare "documents" gives an empty path, the root; "documents/users/a" gives "users/a".
        if (!TryPath(target.Length > "documents".Length ? target["documents/".Length..] : "", out var path, out var pathFault))
        {
            return DocumentWire.Error(DocumentFault.Invalid(pathFault));
        }
        var call = new Call(project, path, auth, context, documents, time);
        // The last arm is reached only by ":rollback", since the route admits four methods and
        // Verbs holds four entries. A verb added to Verbs without its own arm would run Rollback.
        return (context.Request.Method, verb) switch
        {
            ("GET", _) => Get(call),
            ("DELETE", _) => Delete(call),
            ("PATCH", _) => await WithBodyAsync(call, Patch),
            ("POST", null) => await WithBodyAsync(call, Create),
            ("POST", ":runQuery") => await WithBodyAsync(call, RunQuery),
            ("POST", ":beginTransaction") => await WithBodyAsync(call, BeginTransaction),
            ("POST", ":commit") => await WithBodyAsync(call, Commit),
            _ => await WithBodyAsync(call, Rollback),
        };
    }

    private sealed record Call(string Project, DocumentPath Path, AuthIdentity? Auth, HttpContext Context, DocumentsService Documents, TimeProvider Time)
    {
        /// <summary>
        /// Null means the parameter is absent, while "name=" gives an empty string. If it is
        /// repeated, the first value counts.
        /// </summary>
        public string? Query(string name) => Context.Request.Query[name].FirstOrDefault();
    }

    private static IResult Get(Call call)
    {
        if (!call.Path.IsDocument)
        {
            return DocumentWire.Error(DocumentFault.Invalid("Only documents are read by name; use runQuery for a collection."));
        }
        var found = call.Documents.Get(call.Path, call.Auth, call.Query("transaction"));
        if (!found.Ok)
        {
            return DocumentWire.Error(found.Fault);
        }
        // The service reports a missing document as success with a null value, after the rules
        // have allowed the read, so a denied caller gets the denial and not this answer.
        return found.Value is { } record
            ? Results.Json(DocumentJson.Document(call.Project, record))
            : DocumentWire.Error(new DocumentFault(DocumentStatus.NotFound, $"Document \"{ResourceNames.Of(call.Project, call.Path)}\" not found."));
    }

    private static IResult Delete(Call call)
    {
        if (!call.Path.IsDocument)
        {
            return DocumentWire.Error(DocumentFault.Invalid("Only documents are deleted."));
        }
        var precondition = QueryPrecondition(call);
        if (!precondition.Ok)
        {
            return DocumentWire.Error(precondition.Fault);
        }
        var deleted = call.Documents.Delete(call.Path, precondition.Value!, call.Auth);
        return deleted.Ok ? Results.Json(new JsonObject()) : DocumentWire.Error(deleted.Fault);
    }

    private static IResult Patch(Call call, JsonObject body)
    {
        if (!call.Path.IsDocument)
        {
            return DocumentWire.Error(DocumentFault.Invalid("Only documents are patched."));
        }
        var precondition = QueryPrecondition(call);
        if (!precondition.Ok)
        {
            return DocumentWire.Error(precondition.Fault);
        }
        var maskValues = call.Context.Request.Query["updateMask.fieldPaths"];
        // Repeated parameters are gathered into one JSON mask:
        // "updateMask.fieldPaths=a&updateMask.fieldPaths=b" becomes {"fieldPaths":["a","b"]}.
        // Without any, null is passed on, so that no mask stays distinct from a mask.
        JsonNode? mask = maskValues.Count == 0 ? null
            : new JsonObject { ["fieldPaths"] = new JsonArray(maskValues.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray()) };
        var write = DocumentWrite.Update(call.Path, body["fields"], mask, null, precondition.Value!);
        if (!write.Ok)
        {
            return DocumentWire.Error(write.Fault);
        }
        var stored = call.Documents.Patch(write.Value!, call.Auth);
        return stored.Ok ? Results.Json(DocumentJson.Document(call.Project, stored.Value!)) : DocumentWire.Error(stored.Fault);
    }

    private static IResult Create(Call call, JsonObject body)
    {
        // The service checks that the path is a collection and picks an id when documentId is
        // absent.
        var created = call.Documents.Create(call.Path, call.Query("documentId"), body["fields"], call.Auth);
        return created.Ok ? Results.Json(DocumentJson.Document(call.Project, created.Value!)) : DocumentWire.Error(created.Fault);
    }

    private static IResult RunQuery(Call call, JsonObject body)
    {
        // Parsed before a transaction is begun, so a malformed query does not open one.
        var query = DocumentQuery.Parse(body["structuredQuery"]);
        if (!query.Ok)
        {
            return DocumentWire.Error(query.Fault);
        }
        var transaction = Text(body, "transaction");
        string? started = null;
        // A newTransaction object wins over a transaction id in the same body. Read-only is
        // decided by the presence of the readOnly key, whatever its value, and started stays null
        // unless a transaction was opened here, so the answer can tell the two cases apart.
        if (body["newTransaction"] is JsonObject options)
        {
            var begun = call.Documents.BeginTransaction(call.Auth, options.ContainsKey("readOnly"));
            if (!begun.Ok)
            {
                return DocumentWire.Error(begun.Fault);
            }
            transaction = started = begun.Value;
        }
        // Ticks are 100 nanoseconds, so dividing by 10 gives microseconds since the Unix epoch,
        // the unit of the stored times. It is taken before the query runs.
        var readTime = (call.Time.GetUtcNow().UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) / 10;
        var results = call.Documents.Query(call.Path, query.Value!, call.Auth, transaction);
        return results.Ok
            ? Results.Json(DocumentJson.Query(call.Project, results.Value!, readTime, started))
            : DocumentWire.Error(results.Fault);
    }

    private static IResult BeginTransaction(Call call, JsonObject body)
    {
        if (call.Path.Segments.Count > 0)
        {
            return DocumentWire.Error(DocumentFault.Invalid("Transactions begin at the database."));
        }
        var readOnly = body["options"] is JsonObject options && options.ContainsKey("readOnly");
        var begun = call.Documents.BeginTransaction(call.Auth, readOnly);
        return begun.Ok ? Results.Json(new JsonObject { ["transaction"] = begun.Value }) : DocumentWire.Error(begun.Fault);
    }

    private static IResult Commit(Call call, JsonObject body)
    {
        if (call.Path.Segments.Count > 0)
        {
            return DocumentWire.Error(DocumentFault.Invalid("Commits are made at the database."));
        }
        // A missing or null 'writes' passes and counts as an empty list; another kind of value or
        // too long a list is refused before any item is parsed.
        if (body["writes"] is not (null or JsonArray) || body["writes"] is JsonArray { Count: > DocumentWrite.MaxWrites })
        {
            return DocumentWire.Error(DocumentFault.Invalid($"'writes' is a list of at most {DocumentWrite.MaxWrites} writes."));
        }
        var writes = new List<DocumentWrite>();
        foreach (var item in body["writes"] as JsonArray ?? [])
        {
            // Every item is parsed before Commit is called, so one malformed write rejects the
            // request with nothing stored.
            var write = DocumentWrite.Parse(item, call.Project);
            if (!write.Ok)
            {
                return DocumentWire.Error(write.Fault);
            }
            writes.Add(write.Value!);
        }
        // Text gives null both for a missing value and for one that is not a string. Without this
        // check a number sent as the transaction would commit outside any transaction, skipping
        // the check of its reads.
        if (body["transaction"] is not null && Text(body, "transaction") is null)
        {
            return DocumentWire.Error(DocumentFault.Invalid("'transaction' must be text."));
        }
        var committed = call.Documents.Commit(writes, Text(body, "transaction"), call.Auth);
        return committed.Ok ? Results.Json(DocumentJson.Commit(committed.Value!)) : DocumentWire.Error(committed.Fault);
    }

    private static IResult Rollback(Call call, JsonObject body)
    {
        if (call.Path.Segments.Count > 0 || Text(body, "transaction") is not { } transaction)
        {
            return DocumentWire.Error(DocumentFault.Invalid("A rollback names its transaction."));
        }
        return call.Documents.Rollback(transaction, call.Auth)
            ? Results.Json(new JsonObject())
            : DocumentWire.Error(DocumentFault.Invalid("The transaction is not open."));
    }

    private static async Task<IResult> WithBodyAsync(Call call, Func<Call, JsonObject, IResult> handle)
    {
        // The request's abort token covers only the reading of the body. The handlers are
        // synchronous and get no token, so a commit that has started is not cancelled when the
        // client goes away.
        var read = await RequestJson.ReadAsync(call.Context.Request.Body, MaxBodyBytes, emptyIsObject: true, call.Context.RequestAborted);
        if (read.Value is not { } body)
        {
            return DocumentWire.Error(read.Fault == RequestJson.TooLarge
                ? new DocumentFault(DocumentStatus.InvalidArgument, "The request is too large.")
                : DocumentFault.Invalid("The body is not valid: " + read.Fault + "."));
        }
        return handle(call, body);
    }

    /// <summary>
    /// Reads at most one condition from the query string; with neither parameter it returns
    /// Precondition.None. The match on "true" and "false" is exact, so "True" is a fault, and
    /// "false" demands that the document does not exist.
    /// </summary>
    private static DocumentResult<Precondition> QueryPrecondition(Call call)
    {
        var exists = call.Query("currentDocument.exists");
        var updated = call.Query("currentDocument.updateTime");
        if (exists is not null && updated is not null)
        {
            return DocumentFault.Invalid("currentDocument holds one of 'exists' or 'updateTime'.");
        }
        if (exists is not null)
        {
            return exists is "true" or "false" ? new Precondition(exists == "true", null) : DocumentFault.Invalid("currentDocument.exists must be true or false.");
        }
        if (updated is not null)
        {
            return DocumentTime.TryParse(updated, out var micros) ? new Precondition(null, micros) : DocumentFault.Invalid("currentDocument.updateTime must be a timestamp.");
        }
        return Precondition.None;
    }

    /// <summary>What follows the database in the raw request target, each segment percent-decoded on its own.</summary>
    private static string Target(HttpContext context)
    {
        // The raw target keeps percent-encoding as sent, which TryPath needs to tell an encoded
        // slash from a separator.
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.ToString();
        var query = raw.IndexOf('?');
        if (query >= 0)
        {
            raw = raw[..query];
        }
        var marker = raw.IndexOf("/databases/", StringComparison.Ordinal);
        // The search starts behind "/databases/", so it finds the slash that ends the database
        // name: ".../databases/(default)/documents/users/a%20b" gives "documents/users/a%20b",
        // still encoded. With no such slash the result is empty, which HandleAsync answers as not
        // found.
        var afterDatabase = marker < 0 ? -1 : raw.IndexOf('/', marker + "/databases/".Length);
        return afterDatabase < 0 ? "" : raw[(afterDatabase + 1)..];
    }

    private static bool TryPath(string encoded, out DocumentPath path, out string fault)
    {
        // Splitting comes before decoding, so "a%2Fb" stays one segment and reaches SegmentFault
        // as "a/b". The check has to precede the join below, after which a decoded slash would
        // look like a separator.
        var segments = encoded.Length == 0 ? [] : encoded.Split('/');
        var decoded = new List<string>(segments.Length);
        foreach (var segment in segments)
        {
            var text = Uri.UnescapeDataString(segment);
            if (DocumentPath.SegmentFault(text) is { } problem)
            {
                path = DocumentPath.Root;
                fault = problem;
                return false;
            }
            decoded.Add(text);
        }
        return DocumentPath.TryParse(string.Join('/', decoded), out path, out fault);
    }

    /// <summary>
    /// Returns false only for a token that is present and not valid. The identity is filled in
    /// before the status is checked, so use it only when the result is true.
    /// </summary>
    private static bool Caller(HttpContext context, IIdTokenVerifier verifier, out AuthIdentity? auth)
    {
        auth = null;
        var token = BearerToken.From(context.Request);
        if (token is null)
        {
            return true;
        }
        var check = verifier.Verify(token);
        auth = check.Identity;
        return check.Status == TokenStatus.Valid;
    }

    /// <summary>
    /// The kind is tested first because casting a JSON number or object to string throws.
    /// </summary>
    private static string? Text(JsonObject body, string name) =>
        body[name]?.GetValueKind() == JsonValueKind.String ? (string?)body[name] : null;
}

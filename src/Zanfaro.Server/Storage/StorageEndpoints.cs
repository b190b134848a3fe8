/*
 * Translates HTTP requests into StorageService calls and the results back into protocol answers.
 * Each handler first runs Caller, which settles who is asking, then gathers the object name and
 * metadata, calls the service, and turns a failed result into JSON through Error. Uploads share
 * one route: UploadAsync picks a raw, multipart or resumable upload from the query and headers. A
 * resumable upload takes several requests: the start returns a URL carrying an upload_id, and
 * later requests with that id go to ContinueAsync until one finalizes or cancels. The class keeps
 * no state of its own between requests.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Wire;

namespace Zanfaro.Server.Storage;

/// <summary>HTTP endpoints of the storage protocol, under <c>/storage</c> and at the hosted client libraries' emulator path.</summary>
public static class StorageEndpoints
{
    /// <summary>
    /// Caps only the JSON metadata read through ReadJsonAsync; object bytes go to the service as
    /// streams and are not counted here.
    /// </summary>
    private const long MaxJsonBytes = 64 * 1024;

    public static void Map(IEndpointRouteBuilder app)
    {
        foreach (var prefix in (string[])["/storage", ""])
        {
            app.MapPost(prefix + "/v0/b/{bucket}/o", UploadAsync);
            // The catch-all only makes the route match names of any depth. Handlers take the name
            // from ObjectName, not from this route value.
            app.MapGet(prefix + "/v0/b/{bucket}/o/{**rest}", Get);
            app.MapMethods(prefix + "/v0/b/{bucket}/o/{**rest}", ["PATCH"], PatchAsync);
            app.MapDelete(prefix + "/v0/b/{bucket}/o/{**rest}", Delete);
        }
    }

    private static async Task<IResult> UploadAsync(string bucket, HttpContext context, StorageService storage, IIdTokenVerifier verifier)
    {
        if (!Caller(context, verifier, out var auth))
        {
            return Error(StorageError.Unauthenticated);
        }
        var request = context.Request;
        var ct = context.RequestAborted;
        // Must come before the protocol switch: a request that carries an upload_id belongs to a
        // running session, whatever its protocol header says.
        if (request.Query["upload_id"].FirstOrDefault() is { } uploadId)
        {
            return await ContinueAsync(uploadId, context, storage, auth);
        }
        var protocol = request.Headers["X-Goog-Upload-Protocol"].ToString().ToLowerInvariant();
        var name = request.Query["name"].FirstOrDefault();
        switch (protocol)
        {
            case "multipart":
                return await MultipartAsync(bucket, name, context, storage, auth);
            case "resumable":
                if (!request.Headers["X-Goog-Upload-Command"].ToString().Equals("start", StringComparison.OrdinalIgnoreCase))
                {
                    return Error(StorageError.BadRequest("A resumable upload begins with the command 'start'."));
                }
                var read = await ReadJsonAsync(request.Body);
                if (read.Value is not { } body)
                {
                    return Error(MetadataFault(read));
                }
                // A name in the query wins over one in the metadata. Text gives null for a name
                // that isn't a string, so that ends in the same error as no name.
                name ??= Text(body, "name");
                if (name is null)
                {
                    return Error(StorageError.BadRequest("The object name is missing."));
                }
                var fields = ObjectFieldsJson.Apply(ObjectFields.Default, body, request.Headers["X-Goog-Upload-Header-Content-Type"].FirstOrDefault());
                // NumberStyles.None takes plain digits only, so "-5", "+5" or an absent header
                // leaves the size undeclared rather than failing the request.
                long? declared = long.TryParse(request.Headers["X-Goog-Upload-Header-Content-Length"], NumberStyles.None, CultureInfo.InvariantCulture, out var size) ? size : null;
                var started = storage.StartResumable(bucket, name, fields, declared, auth);
                if (!started.Ok)
                {
                    return Error(started.Error);
                }
                // Built from the request's own scheme, host and path, so the client continues
                // under the prefix it started with. Name and id are escaped because either could
                // hold characters that would split the query. Only upload_id is read when the
                // session continues.
                var url = $"{request.Scheme}://{request.Host}{request.PathBase}{request.Path}?name={Uri.EscapeDataString(name)}&upload_id={Uri.EscapeDataString(started.Value)}&upload_protocol=resumable";
                context.Response.Headers["X-Goog-Upload-Status"] = "active";
                context.Response.Headers["X-Goog-Upload-URL"] = url;
                context.Response.Headers["X-Goog-Upload-Chunk-Granularity"] = "262144";
                return Results.Ok();
            default:
                // Any other protocol value, or none, means the request body is the object itself,
                // so the name can come only from the query.
                if (name is null)
                {
                    return Error(StorageError.BadRequest("The object name is missing."));
                }
                var type = string.IsNullOrEmpty(request.ContentType) ? ObjectFields.DefaultContentType : request.ContentType;
                var stored = await storage.UploadAsync(bucket, name, ObjectFields.Default with { ContentType = type }, request.Body, request.ContentLength, auth, ct);
                return stored.Ok ? Results.Json(StorageJson.Metadata(stored.Value)) : Error(stored.Error);
        }
    }

    private static async Task<IResult> MultipartAsync(string bucket, string? name, HttpContext context, StorageService storage, AuthIdentity? auth)
    {
        var request = context.Request;
        // The boundary may arrive in quotes, which aren't part of the delimiter and would keep it
        // from matching. An empty boundary is refused before the reader is built.
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var mediaType) || HeaderUtilities.RemoveQuotes(mediaType.Boundary).Value is not { Length: > 0 } boundary)
        {
            return Error(StorageError.BadRequest("A multipart upload needs a multipart/related body with a boundary."));
        }
        var reader = new MultipartReader(boundary, request.Body) { HeadersLengthLimit = 16 * 1024 };
        // Both handlers below are needed, because InvalidDataException doesn't derive from
        // IOException. The reader raises the first when a limit is exceeded and the second when
        // the body ends early.
        try
        {
            // The order of the parts is fixed: metadata first, then content. The reader only moves
            // forward, so the metadata has to be read before the next section is requested.
            var metadataPart = await reader.ReadNextSectionAsync(context.RequestAborted);
            if (metadataPart is null)
            {
                return Error(StorageError.BadRequest("The multipart body has no metadata part."));
            }
            var read = await ReadJsonAsync(metadataPart.Body);
            if (read.Value is not { } metadata)
            {
                return Error(MetadataFault(read));
            }
            var contentPart = await reader.ReadNextSectionAsync(context.RequestAborted);
            if (contentPart is null)
            {
                return Error(StorageError.BadRequest("The multipart body has no content part."));
            }
            name ??= Text(metadata, "name");
            if (name is null)
            {
                return Error(StorageError.BadRequest("The object name is missing."));
            }
            // The content part's own Content-Type header is handed over beside the metadata;
            // ObjectFieldsJson.Apply decides how the two combine.
            var fields = ObjectFieldsJson.Apply(ObjectFields.Default, metadata, contentPart.ContentType);
            // The part is streamed from the request without being buffered here. The size is
            // passed as null because the request's Content-Length covers both parts and the
            // boundaries, not the object alone.
            var stored = await storage.UploadAsync(bucket, name, fields, contentPart.Body, null, auth, context.RequestAborted);
            return stored.Ok ? Results.Json(StorageJson.Metadata(stored.Value)) : Error(stored.Error);
        }
        catch (IOException)
        {
            return Error(StorageError.BadRequest("The multipart body is malformed."));
        }
        catch (InvalidDataException)
        {
            return Error(StorageError.BadRequest("The multipart body is malformed."));
        }
    }

    private static async Task<IResult> ContinueAsync(string uploadId, HttpContext context, StorageService storage, AuthIdentity? auth)
    {
        var request = context.Request;
        // The header may join commands, as in "upload, finalize", which sends the last bytes and
        // completes the object in one request. Lower-casing makes the lookups below independent of
        // case.
        var commands = request.Headers["X-Goog-Upload-Command"].ToString().Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(c => c.ToLowerInvariant()).ToHashSet();
        // Cancel is tested first and so wins over any command sent with it. The answer is
        // "cancelled" whatever the service did with the id.
        if (commands.Contains("cancel"))
        {
            storage.CancelResumable(uploadId, auth);
            context.Response.Headers["X-Goog-Upload-Status"] = "cancelled";
            return Results.Ok();
        }
        if (commands.Contains("query"))
        {
            var status = storage.QueryResumable(uploadId, auth);
            if (!status.Ok)
            {
                return Error(status.Error);
            }
            context.Response.Headers["X-Goog-Upload-Status"] = "active";
            context.Response.Headers["X-Goog-Upload-Size-Received"] = status.Value.Received.ToString(CultureInfo.InvariantCulture);
            return Results.Ok();
        }
        // Past this point at least one of upload and finalize is present, and both need an offset.
        if (!commands.Contains("upload") && !commands.Contains("finalize"))
        {
            return Error(StorageError.BadRequest("Unknown upload command."));
        }
        // An offset that isn't plain digits gets the same answer as an absent one.
        if (!long.TryParse(request.Headers["X-Goog-Upload-Offset"], NumberStyles.None, CultureInfo.InvariantCulture, out var offset))
        {
            return Error(StorageError.BadRequest("X-Goog-Upload-Offset is missing."));
        }
        // A finalize without upload adds no bytes, so a body sent with it is ignored.
        var body = commands.Contains("upload") ? request.Body : Stream.Null;
        var step = await storage.ContinueResumableAsync(uploadId, offset, body, commands.Contains("finalize"), auth, context.RequestAborted);
        if (!step.Ok)
        {
            return Error(step.Error);
        }
        context.Response.Headers["X-Goog-Upload-Size-Received"] = step.Value.Session.Received.ToString(CultureInfo.InvariantCulture);
        // Stored is set only when this step completed the object. Otherwise the session goes on,
        // and the client learns from the size header where its next chunk starts.
        if (step.Value.Stored is { } stored)
        {
            context.Response.Headers["X-Goog-Upload-Status"] = "final";
            return Results.Json(StorageJson.Metadata(stored));
        }
        context.Response.Headers["X-Goog-Upload-Status"] = "active";
        return Results.Ok();
    }

    private static IResult Get(string bucket, HttpContext context, StorageService storage, IIdTokenVerifier verifier)
    {
        if (!Caller(context, verifier, out var auth))
        {
            return Error(StorageError.Unauthenticated);
        }
        var name = ObjectName(context);
        // Only alt=media, in exactly this spelling, asks for the bytes; any other request is
        // answered with the metadata.
        if (context.Request.Query["alt"].FirstOrDefault() != "media")
        {
            var metadata = storage.GetMetadata(bucket, name, auth);
            return metadata.Ok ? Results.Json(StorageJson.Metadata(metadata.Value)) : Error(metadata.Error);
        }
        // The token in the query is a download token and separate from the caller's identity; the
        // service receives both.
        var download = storage.OpenDownload(bucket, name, context.Request.Query["token"].FirstOrDefault(), auth);
        if (!download.Ok)
        {
            return Error(download.Error);
        }
        var (record, content) = download.Value;
        var headers = context.Response.Headers;
        var contentType = ObjectHeaders.ContentType(record.Fields);
        // Stops browsers from guessing another type from the content, so the type sent below is
        // the one that applies.
        headers.XContentTypeOptions = "nosniff";
        if (ObjectHeaders.CacheControl(record.Fields) is { } cacheControl)
        {
            headers.CacheControl = cacheControl;
        }
        if (ObjectHeaders.Disposition(record.Fields, contentType) is { } disposition)
        {
            headers.ContentDisposition = disposition;
        }
        // The result disposes the stream once the response is sent. The date and tag let clients
        // make conditional requests and resume ranges. The tag is the generation in the quotes
        // that the header syntax demands, so generation 17 is sent as "17"; it isn't the etag of
        // the JSON metadata, which is the MD5.
        return Results.Stream(content, contentType, enableRangeProcessing: true,
            lastModified: DateTimeOffset.FromUnixTimeMilliseconds(record.Updated),
            entityTag: new EntityTagHeaderValue("\"" + record.Generation.ToString(CultureInfo.InvariantCulture) + "\""));
    }

    private static async Task<IResult> PatchAsync(string bucket, HttpContext context, StorageService storage, IIdTokenVerifier verifier)
    {
        if (!Caller(context, verifier, out var auth))
        {
            return Error(StorageError.Unauthenticated);
        }
        var read = await ReadJsonAsync(context.Request.Body);
        if (read.Value is not { } changes)
        {
            return Error(MetadataFault(read));
        }
        var updated = storage.UpdateMetadata(bucket, ObjectName(context), changes, auth);
        return updated.Ok ? Results.Json(StorageJson.Metadata(updated.Value)) : Error(updated.Error);
    }

    private static IResult Delete(string bucket, HttpContext context, StorageService storage, IIdTokenVerifier verifier)
    {
        if (!Caller(context, verifier, out var auth))
        {
            return Error(StorageError.Unauthenticated);
        }
        // Success has no body: 204 instead of the metadata that the other handlers return.
        var deleted = storage.Delete(bucket, ObjectName(context), auth);
        return deleted.Ok ? Results.NoContent() : Error(deleted.Error);
    }

    /// <summary>The object name is one percent-encoded segment after <c>/o/</c>; read it from the raw target so "%2F" stays a slash in the name.</summary>
    private static string ObjectName(HttpContext context)
    {
        // The raw target still has its escapes, while Request.Path is already decoded and serves
        // only when there is no raw target.
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.ToString();
        var query = raw.IndexOf('?');
        if (query >= 0)
        {
            raw = raw[..query];
        }
        // The search starts behind "/v0/b/", so a bucket called "o" isn't taken for the marker:
        // "/v0/b/o/o/a%2Fb.png" gives "a/b.png". Unescaping comes last, after the cuts, so an
        // escaped "?" or slash can't shift them. Without a marker the name is empty.
        var marker = raw.IndexOf("/o/", raw.IndexOf("/v0/b/", StringComparison.Ordinal) + 6, StringComparison.Ordinal);
        return marker < 0 ? "" : Uri.UnescapeDataString(raw[(marker + 3)..]);
    }

    /// <summary>False when the request carries a token that does not verify; a request without one is anonymous.</summary>
    private static bool Caller(HttpContext context, IIdTokenVerifier verifier, out AuthIdentity? auth)
    {
        auth = null;
        var token = BearerToken.From(context.Request);
        if (token is null)
        {
            return true;
        }
        var check = verifier.Verify(token);
        // The identity is handed out whatever the status, so callers must look at the return value
        // before using it.
        auth = check.Identity;
        return check.Status == TokenStatus.Valid;
    }

    /// <summary>
    /// The status is sent twice, as the HTTP status and as the code inside the body.
    /// </summary>
    private static IResult Error(StorageError error) => Results.Json(StorageJson.Error(error), statusCode: error.Status);

    private static Task<RequestJsonResult> ReadJsonAsync(Stream body) => RequestJson.ReadAsync(body, MaxJsonBytes, emptyIsObject: true, CancellationToken.None);

    /// <summary>
    /// Separates valid JSON of the wrong shape, such as an array, from the other faults, whose own
    /// text is passed on.
    /// </summary>
    private static StorageError MetadataFault(RequestJsonResult read) => read.Fault == RequestJson.NotAnObject
        ? StorageError.BadRequest("The metadata must be a JSON object.")
        : StorageError.BadRequest("The metadata is not valid: " + read.Fault + ".");

    /// <summary>
    /// The kind is tested before the cast because casting a number or an object to string would
    /// throw.
    /// </summary>
    private static string? Text(JsonObject body, string name) =>
        body[name]?.GetValueKind() == JsonValueKind.String ? (string?)body[name] : null;
}

/*
 * Builds one storage request per call: bucket, object name, target and token are drawn first, then
 * a nine-way draw picks the upload, read, metadata change or delete that uses them. The one name
 * goes into both the target and the metadata, so the two usually agree. Metadata and Multipart
 * write bodies that input.Body may then damage or replace. The boundary fz ties Multipart to the
 * content type set in Next, so the two must change together.
 */
using System.Text;

namespace Zanfaro.Bench.Fuzz;

/// <summary>Requests of the storage family: simple, multipart and resumable uploads, metadata, downloads, deletes.</summary>
public static class StorageFuzz
{
    public static FuzzRequest Next(FuzzInput input, FuzzContext context)
    {
        var bucket = input.Chance(10) ? input.Segment() : context.Bucket;
        var name = Name(input, context);
        // One request in four leaves out the /storage prefix and starts at /v0/b/.
        var prefix = (input.Chance(4) ? "" : "/storage") + "/v0/b/" + bucket + "/o";
        // Escaping turns the slashes of the name into %2F, so public/fuzz/kept.bin stays a single
        // path segment. One target in eight names something unrelated instead.
        var objectTarget = prefix + "/" + (input.Chance(8) ? input.Segment() : Uri.EscapeDataString(name));
        var headers = new List<(string, string)>();
        if (input.Token(context.IdTokens) is { } token)
        {
            headers.Add(("Authorization", "Bearer " + token));
        }
        switch (input.Random.Next(9))
        {
            case 0:
                return new FuzzRequest("storage", "POST", prefix + "?name=" + Uri.EscapeDataString(name), input.Bytes(input.Random.Next(0, 5000)),
                    input.ContentType(input.Pick(["image/png", "text/plain", "application/octet-stream", "video/mp4"])), headers);
            case 1:
                headers.Add(("X-Goog-Upload-Protocol", "multipart"));
                // Four in five carry the boundary that the body really uses. The others go through
                // ContentType, whose usual value here has no boundary.
                return new FuzzRequest("storage", "POST", prefix + (input.Chance(2) ? "?name=" + Uri.EscapeDataString(name) : ""),
                    input.Body(Multipart(input, name)), input.Chance(5) ? input.ContentType("multipart/related") : "multipart/related; boundary=fz", headers);
            case 2:
                headers.Add(("X-Goog-Upload-Protocol", input.Pick(["resumable", "RESUMABLE", "other"])));
                headers.Add(("X-Goog-Upload-Command", input.Pick(["start", "START", "upload", ""])));
                if (input.Chance(2))
                {
                    // The declared length is drawn on its own and does not follow the size of the
                    // body.
                    headers.Add(("X-Goog-Upload-Header-Content-Length", input.Pick(["0", "10", "-5", "99999999999999", "x"])));
                }
                if (input.Chance(2))
                {
                    headers.Add(("X-Goog-Upload-Header-Content-Type", input.Pick(["image/png", "video/mp4", "", "x y"])));
                }
                return new FuzzRequest("storage", "POST", prefix + (input.Chance(2) ? "?name=" + Uri.EscapeDataString(name) : ""),
                    input.Body(Metadata(input, name)), input.ContentType("application/json"), headers);
            case 3:
                headers.Add(("X-Goog-Upload-Command", input.Pick(["upload", "upload, finalize", "finalize", "query", "cancel", "bogus", ""])));
                headers.Add(("X-Goog-Upload-Offset", input.Pick(["0", "1", "-1", "262144", "x", "99999999999999999999"])));
                // Requests are built before any is sent, so the upload_id is a generated segment
                // and not one taken from an answer.
                return new FuzzRequest("storage", "POST", prefix + "?upload_id=" + input.Segment() + "&name=" + Uri.EscapeDataString(name),
                    input.Bytes(input.Random.Next(0, 3000)), "application/octet-stream", headers);
            case 4:
            case 5:
                // A third of the reads ask without alt=media; of the rest, one in three adds a
                // generated download token.
                var media = input.Chance(3) ? "" : "?alt=media" + (input.Chance(3) ? "&token=" + input.Segment() : "");
                if (input.Chance(3))
                {
                    // The kept object has three bytes, so bytes=0-1 lies within it, bytes=5-
                    // starts past its end, and bytes=9-1 runs backwards.
                    headers.Add(("Range", input.Pick(["bytes=0-1", "bytes=5-", "bytes=-3", "bytes=9-1", "bytes=a-b", "bytes=0-0,2-3", "items=0-1"])));
                }
                return new FuzzRequest("storage", "GET", objectTarget + media, Headers: headers);
            case 6:
            case 7:
                return new FuzzRequest("storage", "PATCH", objectTarget, input.Body(Metadata(input, name)), input.ContentType("application/json"), headers);
            default:
                // The target can be the kept object, so what later reads of it find may depend on
                // the order in which parallel requests arrive.
                return new FuzzRequest("storage", "DELETE", objectTarget, Headers: headers);
        }
    }

    /// <summary>
    /// Draws 3 to 5 give a name under public/fuzz/, the folder that the campaign's rules open to
    /// signed-in writers. Word has only 1000 values, so names repeat and requests can meet the same
    /// object.
    /// </summary>
    private static string Name(FuzzInput input, FuzzContext context) => input.Random.Next(6) switch
    {
        0 => "public/fuzz/kept.bin",
        1 => input.Text(),
        2 => "users/" + input.Word() + "/" + input.Word(),
        _ => "public/fuzz/" + input.Word() + (input.Chance(3) ? "/" + (input.Text().Length > 300 ? "x" : input.Text()) : ""),
    };

    private static string Metadata(FuzzInput input, string name)
    {
        // Each call draws anew, so fields vary independently. Json(3) can put a number, array or
        // object where a text is expected.
        string Field() => input.Random.Next(4) switch
        {
            0 => "null",
            1 => input.Json(3),
            _ => System.Text.Json.JsonSerializer.Serialize(input.Pick(["image/png", "text/html", "max-age=60", "attachment; filename=\"a.png\"", "inline", "gzip", "fr", input.Text()])),
        };
        // JsonString may bring in a broken escape, so the metadata can fail to parse even when
        // Body leaves it undamaged.
        var custom = "{\"" + input.Word() + "\":" + Field() + ",\"k\":" + input.JsonString() + "}";
        return "{\"name\":" + System.Text.Json.JsonSerializer.Serialize(name) + ",\"contentType\":" + Field() + ",\"cacheControl\":" + Field()
            + ",\"contentDisposition\":" + Field() + ",\"contentEncoding\":" + Field() + ",\"contentLanguage\":" + Field() + ",\"metadata\":" + custom + "}";
    }

    /// <summary>
    /// Latin1 maps each random byte to the character of the same value, so the bytes fit in a
    /// string. Body encodes that string as UTF-8, where a value of 0x80 or more takes two bytes:
    /// 0xFF is sent as C3 BF.
    /// </summary>
    private static string Multipart(FuzzInput input, string name) =>
        $"--fz\r\nContent-Type: application/json; charset=utf-8\r\n\r\n{Metadata(input, name)}\r\n--fz\r\nContent-Type: {input.Pick(["image/png", "text/plain", "", "a/b"])}\r\n\r\n{Encoding.Latin1.GetString(input.Bytes(input.Random.Next(0, 200)))}\r\n--fz--\r\n";
}

/*
 * Checks on a real server how an object's metadata turns into response headers. One test sends
 * unusable values over HTTP and expects a refusal, one plants them directly in the store and
 * expects a download without them, and one checks which valid types are forced to be attachments.
 * The tests share one server, sign up a fresh account each and store under public/, where the
 * server's default test rules let a signed-in user write. A GET on an object's path answers its
 * metadata, and with alt=media its bytes.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Zanfaro.Server.Storage;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.Storage;

/// <summary>What a download's headers carry: metadata that cannot be a header is refused when written and left out when read.</summary>
public sealed class DownloadHeadersTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private const string Bucket = RunningServer.Bucket;

    private RunningServer Server => shared.Server;

    /// <summary>
    /// Escaping makes the whole name one path segment: "public/a" becomes "public%2Fa".
    /// </summary>
    private static string ObjectPath(string name) => $"/storage/v0/b/{Bucket}/o/{Uri.EscapeDataString(name)}";

    /// <summary>
    /// Signs up without an email or password, so each call creates a new account and answers its
    /// token.
    /// </summary>
    private async Task<string> TokenAsync()
    {
        var (_, body) = await Server.AuthAsync("signUp", new JsonObject { ["returnSecureToken"] = true });
        return (string)body["idToken"]!;
    }

    /// <summary>
    /// Disposing the request also disposes its content. The response belongs to the caller, who has
    /// to dispose it.
    /// </summary>
    private async Task<HttpResponseMessage> SendAsync(HttpMethod method, string target, string token, HttpContent? content = null)
    {
        using var request = new HttpRequestMessage(method, target) { Content = content };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await Server.Http.SendAsync(request);
    }

    private async Task UploadAsync(string name, string contentType, string token)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes("<svg xmlns='http://www.w3.org/2000/svg'/>"));
        // Parse accepts parameters, as in "text/html; charset=utf-8", which the constructor of
        // MediaTypeHeaderValue refuses.
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        using var response = await SendAsync(HttpMethod.Post, $"/storage/v0/b/{Bucket}/o?name={Uri.EscapeDataString(name)}", token, content);
        // Stops the test here if the upload fails, so later assertions are not made about a
        // missing object.
        response.EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Pairs of a metadata field and a value for it that cannot be sent as a header: characters
    /// outside ASCII, line breaks that would begin another header, a NUL, or text that is not a
    /// type and subtype.
    /// </summary>
    public static TheoryData<string, string> BadHeaderValues => new()
    {
        { "contentDisposition", "attachment; filename=\"résumé.pdf\"" },
        { "cacheControl", "max-age=60, ünicode" },
        { "contentType", "image/pñg" },
        { "contentType", "text/plain\r\nSet-Cookie: a=b" },
        { "cacheControl", "no-cache\nX-Injected: 1" },
        { "contentType", "not a media type" },
        { "contentEncoding", "gzïp" },
        { "contentLanguage", "fr\u0000" },
    };

    [Theory]
    [MemberData(nameof(BadHeaderValues))]
    public async Task Metadata_that_cannot_be_a_header_is_refused_when_written(string field, string value)
    {
        var token = await TokenAsync();
        var name = "public/headers/" + Guid.NewGuid().ToString("N");
        await UploadAsync(name, "image/png", token);
        // Metadata is kept as raw text, so the comparison after the refused change notices a
        // difference in any field.
        using var before = await SendAsync(HttpMethod.Get, ObjectPath(name), token);
        var metadata = await before.Content.ReadAsStringAsync();

        // The same bad value takes both ways in, a PATCH of an existing object and a multipart
        // upload of a new one. JSON escapes the line breaks, so they arrive as part of the value
        // and do not break the request.
        using var patched = await SendAsync(HttpMethod.Patch, ObjectPath(name), token, new StringContent(new JsonObject { [field] = value }.ToJsonString(), Encoding.UTF8, "application/json"));
        using var multipart = await MultipartAsync(name + "-new", new JsonObject { [field] = value }, token);

        Assert.Equal(HttpStatusCode.BadRequest, patched.StatusCode);
        // The refusal has to name the field at fault.
        Assert.Contains(field, await patched.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.BadRequest, multipart.StatusCode);
        // A refused write must leave no trace: the old object keeps its metadata, the new name
        // stays absent, and the old object still downloads.
        using var after = await SendAsync(HttpMethod.Get, ObjectPath(name), token);
        Assert.Equal(metadata, await after.Content.ReadAsStringAsync());
        using var absent = await SendAsync(HttpMethod.Get, ObjectPath(name + "-new"), token);
        Assert.Equal(HttpStatusCode.NotFound, absent.StatusCode);
        using var download = await SendAsync(HttpMethod.Get, ObjectPath(name) + "?alt=media", token);
        Assert.Equal(HttpStatusCode.OK, download.StatusCode);
    }

    [Fact]
    public async Task Bad_values_stored_earlier_still_download_without_them()
    {
        var token = await TokenAsync();
        var name = "public/headers/stored-earlier";
        await UploadAsync(name, "image/png", token);
        var objects = Server.Service<ObjectStore>();
        var record = objects.Get(Bucket, name)!;
        // Goes straight to the store because the HTTP routes refuse these values. The assertion
        // makes sure that they were really stored before the download is judged.
        Assert.True(objects.UpdateFields(record, record.Fields with
        {
            ContentType = "imàge/png",
            CacheControl = "max-âge=60",
            ContentDisposition = "inline; filename=\"é.png\"\r\nX-Injected: 1",
        }, record.Updated + 1));

        using var download = await SendAsync(HttpMethod.Get, ObjectPath(name) + "?alt=media", token);

        Assert.Equal(HttpStatusCode.OK, download.StatusCode);
        Assert.Equal("<svg xmlns='http://www.w3.org/2000/svg'/>", await download.Content.ReadAsStringAsync());
        // An unusable type is replaced by application/octet-stream, and an unusable Cache-Control
        // is left out.
        Assert.Equal("application/octet-stream", download.Content.Headers.ContentType?.MediaType);
        Assert.Null(download.Headers.CacheControl);
        Assert.False(download.Headers.Contains("X-Injected"));
        // The stored value began with "inline", so "attachment" shows that the server dropped the
        // value whole and did not keep its readable part.
        Assert.Equal("attachment", download.Content.Headers.ContentDisposition?.DispositionType);
    }

    /// <summary>
    /// True marks types that must be downloaded as attachments, among them HTML, SVG, XML, script
    /// and PDF; false marks those that may be shown inline.
    /// </summary>
    [Theory]
    [InlineData("image/svg+xml", true)]
    [InlineData("text/html; charset=utf-8", true)]
    [InlineData("application/xhtml+xml", true)]
    [InlineData("text/xml", true)]
    [InlineData("application/javascript", true)]
    [InlineData("application/pdf", true)]
    [InlineData("image/png", false)]
    [InlineData("image/jpeg", false)]
    [InlineData("video/mp4", false)]
    [InlineData("text/plain", false)]
    public async Task Downloads_are_never_sniffed_and_active_types_come_as_attachments(string contentType, bool attachment)
    {
        var token = await TokenAsync();
        var name = "public/types/" + Guid.NewGuid().ToString("N");
        await UploadAsync(name, contentType, token);
        // Asks for inline on each object, so that an attachment in the answer can come from
        // nothing but the server's own decision about the type.
        using (var inline = await SendAsync(HttpMethod.Patch, ObjectPath(name), token, new StringContent("""{"contentDisposition":"inline"}""", Encoding.UTF8, "application/json")))
        {
            inline.EnsureSuccessStatusCode();
        }

        using var download = await SendAsync(HttpMethod.Get, ObjectPath(name) + "?alt=media", token);

        Assert.Equal(HttpStatusCode.OK, download.StatusCode);
        Assert.Equal(["nosniff"], download.Headers.GetValues("X-Content-Type-Options"));
        Assert.Equal(attachment ? "attachment" : "inline", download.Content.Headers.ContentDisposition?.DispositionType);
        // MediaType leaves parameters out, so "text/html; charset=utf-8" is compared as
        // "text/html".
        Assert.Equal(MediaTypeHeaderValue.Parse(contentType).MediaType, download.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>
    /// Uploads metadata and bytes in a single request. The name is written into the caller's
    /// metadata object, which is therefore changed, and the URL does not carry it.
    /// </summary>
    private async Task<HttpResponseMessage> MultipartAsync(string name, JsonObject metadata, string token)
    {
        const string boundary = "headers-boundary";
        metadata["name"] = name;
        // The JSON part has to come before the bytes. A blank line ends each part's headers, each
        // part opens with "--" and the boundary, and the closing one has "--" at its end as well.
        var body = $"--{boundary}\r\nContent-Type: application/json; charset=utf-8\r\n\r\n{metadata.ToJsonString()}\r\n--{boundary}\r\nContent-Type: image/png\r\n\r\nbytes\r\n--{boundary}--\r\n";
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.ContentType = MediaTypeHeaderValue.Parse($"multipart/related; boundary={boundary}");
        using var request = new HttpRequestMessage(HttpMethod.Post, $"/storage/v0/b/{Bucket}/o") { Content = content };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        request.Headers.Add("X-Goog-Upload-Protocol", "multipart");
        return await Server.Http.SendAsync(request);
    }
}

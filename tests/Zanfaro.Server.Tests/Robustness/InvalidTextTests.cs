/*
 * Sends JSON with bad text in keys, values, names and metadata to the database, auth, storage and
 * function endpoints, and checks for a 400 that leaves stored data as it was. Requests lists the
 * cases with a marker where the bad text belongs, Broken swaps the marker for an escape or for raw
 * bytes, and Request adds the headers or multipart framing the target needs. The cases share one
 * server, so whatever one of them stored would still be there for the next; the checks rely on
 * db/invalid and public/text.bin staying empty.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.Robustness;

/// <summary>
/// Text that is not Unicode (a lone surrogate escape, bytes that are not UTF-8) anywhere in a JSON body is a
/// refusal with a clear error, and nothing is stored.
/// </summary>
public sealed class InvalidTextTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private const string Bucket = RunningServer.Bucket;

    private RunningServer Server => shared.Server;

    /// <summary>The JSON text with every "~" replaced by a lone surrogate escape or by a byte that is never UTF-8.</summary>
    private static byte[] Broken(string json, bool rawBytes) =>
        rawBytes
            ? [.. Encoding.UTF8.GetBytes(json).SelectMany(b => b == (byte)'~' ? new byte[] { 0xC3, 0x28 } : [b])]
            : Encoding.UTF8.GetBytes(json.Replace("~", "\\ud800", StringComparison.Ordinal));

    public static TheoryData<string, string, string, bool> Requests()
    {
        var data = new TheoryData<string, string, string, bool>();
        foreach (var raw in new[] { false, true })
        {
            // method, target, JSON with "~" where the bad text goes, whether the bad text is raw bytes
            data.Add("PUT", "/db/invalid/put.json", "\"a~b\"", raw);
            data.Add("PUT", "/db/invalid/put.json", "{\"k~\": 1}", raw);
            data.Add("POST", "/db/invalid/put.json", "{\"deep\": {\"text\": \"~\"}}", raw);
            data.Add("PATCH", "/db/invalid/put.json", "{\"a/~\": 1}", raw);
            data.Add("PATCH", "/db/invalid/put.json", "{\"a\": \"~\"}", raw);
            data.Add("POST", "/auth/v1/accounts:signUp", "{\"email\": \"~@example.com\", \"password\": \"secret-pass\"}", raw);
            data.Add("POST", "/auth/v1/accounts:signInWithPassword", "{\"email\": \"a@example.com\", \"password\": \"~\"}", raw);
            data.Add("POST", "/auth/v1/accounts:sendOobCode", "{\"requestType\": \"PASSWORD_RESET\", \"email\": \"~\"}", raw);
            data.Add("POST", "/auth/v1/token", "{\"grant_type\": \"refresh_token\", \"refresh_token\": \"~\"}", raw);
            data.Add("RESUMABLE", $"/storage/v0/b/{Bucket}/o", "{\"name\": \"public/~.bin\"}", raw);
            // The object name comes from the query and is well formed, which leaves the metadata
            // value as the bad text to be found.
            data.Add("RESUMABLE", $"/storage/v0/b/{Bucket}/o?name=public%2Ftext.bin", "{\"metadata\": {\"k\": \"~\"}}", raw);
            data.Add("MULTIPART", $"/storage/v0/b/{Bucket}/o", "{\"name\": \"public/text.bin\", \"metadata\": {\"~\": \"v\"}}", raw);
            data.Add("MULTIPART", $"/storage/v0/b/{Bucket}/o", "{\"name\": \"public/text.bin\", \"contentType\": \"text/~\"}", raw);
            // The test stores kept.bin before sending this, so the patch has an existing object
            // whose metadata could change.
            data.Add("PATCH", $"/storage/v0/b/{Bucket}/o/public%2Fkept.bin", "{\"metadata\": {\"k\": \"~\"}}", raw);
            data.Add("POST", "/functions/missing", "{\"data\": \"~\"}", raw);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Text_that_is_not_unicode_is_refused_and_changes_nothing(string method, string target, string json, bool rawBytes)
    {
        var token = await SignedInTokenAsync();
        // Each case stores this object itself, so no case depends on another having run first.
        using (var kept = new HttpRequestMessage(HttpMethod.Post, $"/storage/v0/b/{Bucket}/o?name=public%2Fkept.bin") { Content = new ByteArrayContent([1, 2, 3]) })
        {
            kept.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            (await Server.Http.SendAsync(kept)).EnsureSuccessStatusCode();
        }
        var before = await MetadataAsync("public/kept.bin", token);

        using var request = Request(method, target, Broken(json, rawBytes), token);
        using var response = await Server.Http.SendAsync(request);
        var answer = await response.Content.ReadAsStringAsync();

        Assert.True((int)response.StatusCode == 400, $"{method} {target} answered {(int)response.StatusCode}: {answer}");
        Assert.Contains("not valid", answer, StringComparison.OrdinalIgnoreCase);
        // The database rows all write at or below /db/invalid, and an empty location reads as
        // null, so one read covers them.
        Assert.Equal("null", await Server.Http.GetStringAsync("/db/invalid.json"));
        // Null stands for a read that did not succeed, as for an object that was not stored.
        Assert.Null(await MetadataAsync("public/text.bin", token));
        Assert.Equal(before, await MetadataAsync("public/kept.bin", token));
    }

    /// <summary>
    /// RESUMABLE and MULTIPART are not HTTP verbs but names for two upload protocols; both go out
    /// as POST, and any other value is used as the verb itself. The body stays a byte array, since
    /// a string could not carry the invalid UTF-8.
    /// </summary>
    private static HttpRequestMessage Request(string method, string target, byte[] body, string token)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        var request = new HttpRequestMessage(method is "RESUMABLE" or "MULTIPART" ? HttpMethod.Post : new HttpMethod(method), target) { Content = content };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (method == "RESUMABLE")
        {
            request.Headers.Add("X-Goog-Upload-Protocol", "resumable");
            request.Headers.Add("X-Goog-Upload-Command", "start");
        }
        if (method == "MULTIPART")
        {
            const string boundary = "text-boundary";
            var head = Encoding.UTF8.GetBytes($"--{boundary}\r\nContent-Type: application/json; charset=utf-8\r\n\r\n");
            var tail = Encoding.UTF8.GetBytes($"\r\n--{boundary}\r\nContent-Type: text/plain\r\n\r\nhello\r\n--{boundary}--\r\n");
            // Replaces the plain JSON content set above. The body is joined between head and tail
            // as bytes, so the broken text is sent unchanged.
            request.Content = new ByteArrayContent([.. head, .. body, .. tail]);
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse($"multipart/related; boundary={boundary}");
            request.Headers.Add("X-Goog-Upload-Protocol", "multipart");
        }
        return request;
    }

    private async Task<string> SignedInTokenAsync()
    {
        var (status, body) = await Server.AuthAsync("signUp", new JsonObject { ["returnSecureToken"] = true });
        Assert.Equal(200, status);
        return (string)body["idToken"]!;
    }

    private async Task<string?> MetadataAsync(string name, string token)
    {
        // Escaping turns the slash into %2F, so public/kept.bin stays a single path segment.
        using var request = new HttpRequestMessage(HttpMethod.Get, $"/storage/v0/b/{Bucket}/o/{Uri.EscapeDataString(name)}");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await Server.Http.SendAsync(request);
        return response.IsSuccessStatusCode ? await response.Content.ReadAsStringAsync() : null;
    }
}

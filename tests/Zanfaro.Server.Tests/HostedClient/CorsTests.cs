/*
 * Checks the CORS headers a browser needs before a web page on another origin may use the server.
 * The theory sends the preflight that a browser would send for each kind of service path, and the
 * other test reads the headers on a real storage answer. HttpClient does not enforce CORS itself,
 * so the tests set Origin and inspect the headers directly. The tests share one server through the
 * class fixture.
 */
using System.Net;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.HostedClient;

public sealed class CorsTests(SharedServer shared) : IClassFixture<SharedServer>
{
    [Theory]
    [InlineData("/identitytoolkit.googleapis.com/v1/accounts:signUp?key=k", "POST", "content-type,x-client-version")]
    [InlineData("/securetoken.googleapis.com/v1/token?key=k", "POST", "content-type")]
    [InlineData("/v0/b/zanfaro-test.appspot.com/o?name=a%2Fb", "POST", "authorization,x-goog-upload-protocol,x-goog-upload-command,x-firebase-storage-version")]
    [InlineData("/v0/b/zanfaro-test.appspot.com/o/a%2Fb", "PATCH", "authorization,content-type")]
    [InlineData("/zanfaro-test/us-central1/echo", "POST", "authorization,content-type")]
    [InlineData("/messaging/v1/registrations", "POST", "content-type")]
    public async Task BrowserPreflightsOnLoopbackAreAnsweredForAnyOrigin(string path, string method, string headers)
    {
        using var request = new HttpRequestMessage(HttpMethod.Options, path);
        request.Headers.Add("Origin", "http://localhost:5173");
        request.Headers.Add("Access-Control-Request-Method", method);
        request.Headers.Add("Access-Control-Request-Headers", headers);
        using var response = await shared.Server.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
        Assert.Equal("*", response.Headers.GetValues("Access-Control-Allow-Origin").Single());
        // Header names ignore case, so the answer is lowered to match the lower-case names in the
        // rows. Each name must be listed; a bare "*" would not pass.
        var allowed = string.Join(",", response.Headers.GetValues("Access-Control-Allow-Headers")).ToLowerInvariant();
        Assert.All(headers.Split(','), header => Assert.Contains(header, allowed));
        Assert.Contains(method, string.Join(",", response.Headers.GetValues("Access-Control-Allow-Methods")));
    }

    [Fact]
    public async Task StorageAnswersExposeTheUploadHeadersToBrowsers()
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v0/b/zanfaro-test.appspot.com/o?name=public%2Fcors.bin");
        request.Headers.Add("Origin", "http://localhost:5173");
        request.Headers.Add("X-Goog-Upload-Protocol", "resumable");
        request.Headers.Add("X-Goog-Upload-Command", "start");
        using var response = await shared.Server.Http.SendAsync(request);
        // Anonymous callers may not write to public/: the refusal still carries the CORS headers.
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Equal("*", response.Headers.GetValues("Access-Control-Allow-Origin").Single());
        // Scripts can read a cross-origin response header outside the safelisted few only if it is
        // named here, and a resumable upload needs this one to find where to send its bytes.
        Assert.Contains("X-Goog-Upload-URL", string.Join(",", response.Headers.GetValues("Access-Control-Expose-Headers")));
    }
}

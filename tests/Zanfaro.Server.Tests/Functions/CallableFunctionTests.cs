/*
 * Calls functions on a real server and checks what comes back to the caller. InitializeAsync
 * starts a server for each test with three functions: one echoes its input and caller, one fails
 * as its data asks, and one waits without answering. Most tests go through the client's
 * GetHttpsCallable, which turns an error answer into a CloudFunctionsException. Tests of malformed
 * bodies, a bad token and the second route post raw HTTP and read the JSON envelope themselves.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Zanfaro.Cloud.Functions;
using Zanfaro.Server.Functions;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.Functions;

public sealed class CallableFunctionTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body, so tests can use it
    /// without a null check.
    /// </summary>
    private RunningServer server = null!;

    public async Task InitializeAsync() => server = await RunningServer.StartAsync(services: s =>
    {
        s.AddSingleton<ICallableFunction, EchoFunction>();
        s.AddSingleton<ICallableFunction, FailingFunction>();
        s.AddSingleton<ICallableFunction, SilentFunction>();
    });

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task TheFunctionSeesTheDataAndTheVerifiedCaller()
    {
        using var app = server.NewApp();
        var user = await app.Auth.SignInAnonymouslyAsync();
        var result = await app.Functions.GetHttpsCallable("echo").CallAsync(new JsonObject { ["_userId"] = "u1", ["n"] = 3 });
        // Compared as JSON text, so key order, the leading underscore and the bare number 3 must
        // all survive the trip there and back.
        Assert.Equal("""{"_userId":"u1","n":3}""", result.Data!["data"]!.ToJsonString());
        Assert.Equal(user.UserId, (string?)result.Data["uid"]);
        Assert.Equal("anonymous", (string?)result.Data["provider"]);
    }

    [Fact]
    public async Task WithoutSignInTheCallerIsNobody()
    {
        using var app = server.NewApp();
        var result = await app.Functions.GetHttpsCallable("echo").CallAsync(JsonValue.Create("x"));
        Assert.Equal("x", (string?)result.Data!["data"]);
        Assert.Null(result.Data["uid"]);
    }

    [Theory]
    [InlineData("INVALID_ARGUMENT", 400)]
    [InlineData("PERMISSION_DENIED", 403)]
    [InlineData("UNAUTHENTICATED", 401)]
    [InlineData("NOT_FOUND", 404)]
    [InlineData("RESOURCE_EXHAUSTED", 429)]
    [InlineData("FAILED_PRECONDITION", 400)]
    [InlineData("UNAVAILABLE", 503)]
    public async Task FunctionErrorsKeepTheirStatusAndHttpCode(string status, int http)
    {
        using var app = server.NewApp();
        // The function strips underscores and parses the rest ignoring case, so "NOT_FOUND" is
        // looked up as "NOTFOUND". The server must put the underscores back for the status below
        // to match.
        var fault = await Assert.ThrowsAsync<CloudFunctionsException>(() =>
            app.Functions.GetHttpsCallable("fail").CallAsync(new JsonObject { ["status"] = status }));
        Assert.Equal(status, fault.Status);
        Assert.Equal(http, fault.HttpStatus);
        Assert.Equal("asked to fail", fault.Message);
        Assert.Equal(status, (string?)fault.Details!["asked"]);
    }

    [Fact]
    public async Task AThrowingFunctionAnswersInternalWithoutItsInnards()
    {
        using var app = server.NewApp();
        var fault = await Assert.ThrowsAsync<CloudFunctionsException>(() =>
            app.Functions.GetHttpsCallable("fail").CallAsync(new JsonObject { ["status"] = "throw" }));
        Assert.Equal("INTERNAL", fault.Status);
        Assert.Equal(500, fault.HttpStatus);
        // The function throws with the text "secret internals", so finding "secret" here would
        // mean the exception's message had reached the caller.
        Assert.DoesNotContain("secret", fault.Message);
    }

    [Fact]
    public async Task ACallThatGetsNoAnswerInTimeFailsWithDeadlineExceeded()
    {
        using var app = server.NewApp();
        var callable = app.Functions.GetHttpsCallable("silent");
        // The function waits without end on its cancellation token, so this limit is what finishes
        // the call; 200 ms keeps the test short.
        callable.Timeout = TimeSpan.FromMilliseconds(200);
        var fault = await Assert.ThrowsAsync<CloudFunctionsException>(() => callable.CallAsync());
        Assert.Equal("DEADLINE_EXCEEDED", fault.Status);
    }

    [Fact]
    public async Task UnknownFunctionsAreNotFound()
    {
        using var app = server.NewApp();
        var fault = await Assert.ThrowsAsync<CloudFunctionsException>(() => app.Functions.GetHttpsCallable("NoSuchFunction").CallAsync());
        Assert.Equal("NOT_FOUND", fault.Status);
        Assert.Equal(404, fault.HttpStatus);
    }

    /// <summary>
    /// The first row has a valid body and an unreadable token, so it shows that a bad token is
    /// refused and not treated as a call without sign-in. The other three send no token and fail on
    /// the body: no "data" key, an array in place of an object, and broken JSON.
    /// </summary>
    public static TheoryData<string, string?, string, int> BadCalls => new()
    {
        { """{"data":1}""", "not.a.token", "UNAUTHENTICATED", 401 },
        { """{"nodata":1}""", null, "INVALID_ARGUMENT", 400 },
        { """[1,2]""", null, "INVALID_ARGUMENT", 400 },
        { """{broken""", null, "INVALID_ARGUMENT", 400 },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public async Task BadCallsAnswerProtocolErrors(string body, string? token, string status, int http)
    {
        // Built by hand so that the body and token reach the server exactly as the row gives them.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/functions/echo") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        using var response = await server.Http.SendAsync(request);
        Assert.Equal(http, (int)response.StatusCode);
        Assert.Equal(status, (string?)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]!["status"]);
    }

    [Fact]
    public async Task TheHostedClientsEmulatorPathReachesTheSameFunctions()
    {
        using var response = await server.Http.PostAsJsonAsync("/zanfaro-test/us-central1/echo", new JsonObject { ["data"] = "hi" });
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The envelope puts the outcome under "result", and the echo puts its input under "data",
        // hence the two steps down to "hi".
        Assert.Equal("hi", (string?)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["result"]!["data"]);
    }
}

/*
 * Sends raw HTTP requests in the document protocol and returns the status with the parsed JSON, so
 * a refusal comes back as data and not as an exception. Commit and begin both go through
 * SendAsync, the one place that resolves the target, serializes the body and attaches the bearer
 * token. The static builders shape the JSON those calls carry, while AccountAsync uses a running
 * server's account endpoints to obtain the tokens.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.Documents;

/// <summary>Raw calls of the document protocol against a running server, and accounts to make them with.</summary>
public sealed class DocumentCalls(HttpClient http)
{
    public const string Root = "/firestore/v1/projects/demo/databases/(default)/documents";
    /// <summary>
    /// The form a document name takes inside JSON bodies: Root without its leading service prefix.
    /// </summary>
    public const string Names = "projects/demo/databases/(default)/documents";

    public async Task<(int Status, JsonNode? Body)> SendAsync(string method, string target, JsonNode? body = null, string? token = null)
    {
        // A leading slash means the target is already a full path; "people/ada" is placed below
        // Root. Calls such as ":commit" need the full form, because no slash may stand between
        // Root and the colon.
        using var request = new HttpRequestMessage(new HttpMethod(method), target.StartsWith('/') ? target : Root + "/" + target);
        if (body is not null)
        {
            request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        }
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
    }

    /// <summary>
    /// Putting writes into the body gives the array a parent, and a JsonNode can have only one, so
    /// reusing a write later needs DeepClone.
    /// </summary>
    public Task<(int Status, JsonNode? Body)> CommitAsync(JsonArray writes, string? transaction = null, string? token = null) =>
        SendAsync("POST", Root + ":commit", new JsonObject { ["writes"] = writes, ["transaction"] = transaction }, token);

    public async Task<string> BeginAsync(string? token = null) =>
        (string)(await SendAsync("POST", Root + ":beginTransaction", new JsonObject(), token)).Body!["transaction"]!;

    public static JsonObject Text(string value) => new() { ["stringValue"] = value };

    public static JsonObject Update(string path, JsonObject fields, params string[] serverTimes) => new()
    {
        ["update"] = new JsonObject { ["name"] = Names + "/" + path, ["fields"] = fields },
        ["updateTransforms"] = new JsonArray(serverTimes.Select(f => (JsonNode)new JsonObject { ["fieldPath"] = f, ["setToServerValue"] = "REQUEST_TIME" }).ToArray()),
    };

    /// <summary>
    /// Yields null for an empty body or one without an error, so a comparison fails plainly instead
    /// of throwing.
    /// </summary>
    public static string? Status(JsonNode? body) => (string?)body?["error"]?["status"];

    /// <summary>A new password account; with <paramref name="verified"/> its e-mail is confirmed through the outbox first.</summary>
    public static async Task<(string Token, string Email, string Uid)> AccountAsync(RunningServer server, bool verified)
    {
        var email = $"player-{Guid.NewGuid():N}@example.com";
        var (_, signUp) = await server.AuthAsync("signUp", new JsonObject { ["email"] = email, ["password"] = "secret-pass", ["returnSecureToken"] = true });
        var token = (string)signUp["idToken"]!;
        if (verified)
        {
            await server.AuthAsync("sendOobCode", new JsonObject { ["requestType"] = "VERIFY_EMAIL", ["idToken"] = token });
            // The random address singles out this account's mail; the code is what follows the
            // last ": " in it.
            var mail = server.Service<Outbox>().List(1000).Last(entry => entry.Recipient == email).Body;
            await server.AuthAsync("update", new JsonObject { ["oobCode"] = mail[(mail.LastIndexOf(": ", StringComparison.Ordinal) + 2)..].Trim() });
            // The sign-up token was issued before the address was confirmed, so a new one is
            // fetched.
            var (_, signIn) = await server.AuthAsync("signInWithPassword", new JsonObject { ["email"] = email, ["password"] = "secret-pass", ["returnSecureToken"] = true });
            token = (string)signIn["idToken"]!;
        }
        return (token, email, (string)signUp["localId"]!);
    }
}

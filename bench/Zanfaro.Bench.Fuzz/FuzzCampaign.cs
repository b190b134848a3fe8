using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Zanfaro.Bench.Fuzz;

/// <summary>
/// A seeded campaign of generated requests against a server on loopback: the same seed gives the same requests.
/// Every answer is counted by family and status; an answer of 500 or more, or none at all, is a fault.
/// </summary>
public sealed class FuzzCampaign(HttpClient http, string bucket)
{
    public static readonly IReadOnlyList<string> Families = ["auth", "db", "storage", "functions", "messaging", "documents"];

    /// <summary>Rules that open the database and a public storage folder, so that generated requests reach the writes.</summary>
    public const string Rules = """
        {
          "rules": { ".read": true, ".write": true },
          "documents": { ".read": true, ".write": "auth != null" },
          "storage": {
            "public": { ".read": true, ".write": "auth != null" },
            "users": { "$uid": { ".read": "auth != null && auth.uid == $uid", ".write": "auth != null && auth.uid == $uid", ".maxSize": 100000 } }
          }
        }
        """;

    public static readonly TimeSpan AnswerDeadline = TimeSpan.FromSeconds(30);

    private const int MaxTargetLength = 8000;
    private const int MaxHeaderLength = 8000;

    /// <summary>Accounts, a registration and a stored object for the generated requests to use.</summary>
    public async Task<FuzzContext> PrepareAsync(IReadOnlyList<string> functions, CancellationToken cancellationToken)
    {
        var idTokens = new List<string>();
        var refreshTokens = new List<string>();
        const string email = "fuzz-owner@fuzz.example";
        const string password = "fuzz-password-1";
        foreach (var body in (string[])["""{"returnSecureToken":true}""", """{"returnSecureToken":true}""", $$"""{"email":"{{email}}","password":"{{password}}","returnSecureToken":true}"""])
        {
            if (await PostJsonAsync("/auth/v1/accounts:signUp", body, null, cancellationToken) is { } answer && answer["idToken"] is JsonValue id)
            {
                idTokens.Add((string)id!);
                refreshTokens.Add((string)answer["refreshToken"]!);
            }
        }
        var owner = idTokens.Count > 0 ? idTokens[0] : null;
        var registration = await PostJsonAsync("/messaging/v1/registrations", "{}", owner, cancellationToken) is { } registered ? (string?)registered["token"] : null;
        using (var kept = new HttpRequestMessage(HttpMethod.Post, $"/storage/v0/b/{bucket}/o?name=public%2Ffuzz%2Fkept.bin") { Content = new ByteArrayContent([1, 2, 3]) })
        {
            if (owner is not null)
            {
                kept.Headers.Authorization = new AuthenticationHeaderValue("Bearer", owner);
            }
            using var _ = await http.SendAsync(kept, cancellationToken);
        }
        return new FuzzContext(bucket, idTokens, refreshTokens, email, password, registration, functions);
    }

    /// <summary>The requests of one family for <paramref name="seed"/>, each one that a client can send.</summary>
    public static IReadOnlyList<FuzzRequest> Generate(string family, FuzzContext context, int count, int seed)
    {
        var input = new FuzzInput(seed * 31 + Families.ToList().IndexOf(family));
        Func<FuzzInput, FuzzContext, FuzzRequest> next = family switch
        {
            "auth" => AuthFuzz.Next,
            "db" => DatabaseFuzz.Next,
            "storage" => StorageFuzz.Next,
            "functions" => FunctionsFuzz.Next,
            "messaging" => MessagingFuzz.Next,
            "documents" => DocumentsFuzz.Next,
            _ => throw new ArgumentException($"No family '{family}'.", nameof(family)),
        };
        var requests = new List<FuzzRequest>(count);
        while (requests.Count < count)
        {
            var request = next(input, context);
            // Past the web server's own limits of request line and headers the answer is its 414 or 431, sent
            // before the body is read, and the connection may close while the client still sends: not kept.
            if (request.Target.Length <= MaxTargetLength && (request.Headers ?? []).All(h => h.Value.Length <= MaxHeaderLength)
                && Uri.TryCreate(new Uri("http://127.0.0.1/"), request.Target, out _))
            {
                requests.Add(request);
            }
        }
        return requests;
    }

    /// <summary>Sends <paramref name="perFamily"/> requests of every family, interleaved, <paramref name="parallel"/> at a time.</summary>
    public async Task<FuzzReport> RunAsync(FuzzContext context, int perFamily, int seed, int parallel, CancellationToken cancellationToken)
    {
        var byFamily = Families.Select(family => Generate(family, context, perFamily, seed)).ToList();
        var all = Enumerable.Range(0, perFamily).SelectMany(i => byFamily.Select(list => list[i])).ToList();
        var report = new FuzzReport(Families);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        await Parallel.ForEachAsync(all, new ParallelOptions { MaxDegreeOfParallelism = parallel, CancellationToken = cancellationToken },
            async (request, ct) => report.Add(request, await SendAsync(request, ct)));
        report.Elapsed = clock.Elapsed;
        return report;
    }

    /// <summary>The answer's status, or null when no answer came.</summary>
    private async Task<int?> SendAsync(FuzzRequest fuzz, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(new HttpMethod(fuzz.Method), fuzz.Target);
        if (fuzz.Body is not null)
        {
            request.Content = new ByteArrayContent(fuzz.Body);
            if (fuzz.ContentType is { } type)
            {
                request.Content.Headers.TryAddWithoutValidation("Content-Type", type);
            }
        }
        foreach (var (name, value) in fuzz.Headers ?? [])
        {
            if (!request.Headers.TryAddWithoutValidation(name, value))
            {
                request.Content?.Headers.TryAddWithoutValidation(name, value);
            }
        }
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        deadline.CancelAfter(AnswerDeadline);
        try
        {
            using var response = await http.SendAsync(request, fuzz.Stream ? HttpCompletionOption.ResponseHeadersRead : HttpCompletionOption.ResponseContentRead, deadline.Token);
            return (int)response.StatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or IOException || (e is OperationCanceledException && !cancellationToken.IsCancellationRequested))
        {
            return null;
        }
    }

    private async Task<JsonObject?> PostJsonAsync(string target, string json, string? token, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, target) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        using var response = await http.SendAsync(request, cancellationToken);
        return response.IsSuccessStatusCode ? JsonNode.Parse(await response.Content.ReadAsStringAsync(cancellationToken)) as JsonObject : null;
    }

    /// <summary>A client for the campaign: HTTP/1.1 to the origin, enough connections for the parallel requests.</summary>
    public static HttpClient Client(string origin, int parallel) => new(new SocketsHttpHandler { MaxConnectionsPerServer = parallel, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        BaseAddress = new Uri(origin),
        Timeout = Timeout.InfiniteTimeSpan,
    };
}

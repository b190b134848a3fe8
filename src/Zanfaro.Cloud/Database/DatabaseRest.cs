/*
 * Carries out one database call over HTTP: builds the JSON URL of a location, adds the user's
 * token, sends the request and turns the outcome into an Answer or a DatabaseException. SendAsync
 * drives this, calling Url and Request afresh for each attempt. The retry state lives in its local
 * variables, so concurrent calls do not affect each other.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Zanfaro.Cloud.Database;

/// <summary>One REST exchange with the database: URL, credential, HTTP version, errors as <see cref="DatabaseException"/>.</summary>
internal sealed class DatabaseRest(HttpClient http, Uri baseUrl, ITokenProvider? tokens)
{
    public HttpClient Http { get; } = http;

    public ITokenProvider? Tokens { get; } = tokens;

    /// <summary>
    /// Status is a success code or one the caller listed as accepted, as other codes throw. ETag
    /// keeps its quotes, ready to be sent back in an if-match header, and is null when the server
    /// sent none.
    /// </summary>
    public sealed record Answer(HttpStatusCode Status, string Body, string? ETag);

    public Uri Url(IReadOnlyList<string> path, string query, string? token)
    {
        var builder = new StringBuilder(baseUrl.ToString().TrimEnd('/'));
        builder.Append('/');
        builder.AppendJoin('/', path.Select(Uri.EscapeDataString));
        builder.Append(".json");
        var parameters = new List<string>();
        if (query.Length > 0)
        {
            parameters.Add(query);
        }
        if (token is not null)
        {
            parameters.Add("auth=" + Uri.EscapeDataString(token));
        }
        if (parameters.Count > 0)
        {
            builder.Append('?').AppendJoin('&', parameters);
        }
        return new Uri(builder.ToString());
    }

    public HttpRequestMessage Request(HttpMethod method, Uri url)
    {
        var request = new HttpRequestMessage(method, url)
        {
            // Our server speaks HTTP/2 in cleartext by prior knowledge; over TLS, ALPN decides.
            Version = HttpVersion.Version20,
            VersionPolicy = url.Scheme == Uri.UriSchemeHttp ? HttpVersionPolicy.RequestVersionExact : HttpVersionPolicy.RequestVersionOrLower,
        };
        return request;
    }

    /// <summary>Sends a request; on 401 with a credential, refreshes it once and tries again.</summary>
    public async Task<Answer> SendAsync(HttpMethod method, IReadOnlyList<string> path, string query, string? json,
        Action<HttpRequestMessage>? headers, CancellationToken cancellationToken, params HttpStatusCode[] accepted)
    {
        var refreshed = false;
        while (true)
        {
            var token = Tokens is null ? null : await Tokens.GetIdTokenAsync(refreshed, cancellationToken).ConfigureAwait(false);
            // HttpClient refuses to send the same message twice, so each attempt needs a new one,
            // which also carries the new token in its URL.
            using var request = Request(method, Url(path, query, token));
            if (json is not null)
            {
                request.Content = new StringContent(json, Encoding.UTF8, "application/json");
            }
            headers?.Invoke(request);
            HttpResponseMessage response;
            try
            {
                // This overload buffers the whole body before it returns, so a connection lost
                // halfway through the answer also ends up as NetworkError. Cancellation is not
                // caught and reaches the caller as it is.
                response = await Http.SendAsync(request, cancellationToken).ConfigureAwait(false);
            }
            catch (HttpRequestException fault)
            {
                throw new DatabaseException(new DatabaseError(DatabaseErrorCode.NetworkError, fault.Message), fault);
            }
            using (response)
            {
                var body = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
                // A transaction accepts 412 this way, because it needs the newer data and ETag
                // from that answer instead of an exception.
                if (response.IsSuccessStatusCode || accepted.Contains(response.StatusCode))
                {
                    return new Answer(response.StatusCode, body, response.Headers.ETag?.Tag);
                }
                // A second 401 finds the flag set and throws, so a call sends at most two
                // requests. Anonymous calls have nothing to refresh and fail at once.
                if (response.StatusCode == HttpStatusCode.Unauthorized && token is not null && !refreshed)
                {
                    refreshed = true;
                    continue;
                }
                throw new DatabaseException(DatabaseError.FromStatus((int)response.StatusCode, ErrorText(body)));
            }
        }
    }

    /// <summary>
    /// Gives the text of {"error": "..."}. A body that is not JSON, or whose error is not a string,
    /// gives null, and FromStatus then uses a message such as "HTTP 500".
    /// </summary>
    private static string? ErrorText(string body)
    {
        try
        {
            return JsonNode.Parse(body)?["error"]?.GetValue<string>();
        }
        catch (Exception fault) when (fault is System.Text.Json.JsonException or InvalidOperationException)
        {
            return null;
        }
    }
}

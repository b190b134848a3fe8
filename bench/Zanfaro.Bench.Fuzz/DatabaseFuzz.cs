/*
 * Produces randomised requests for paths under /db/fuzz. Next assembles path, query, method and
 * headers in that order, then decides on streaming and the body from the final method. Parameter
 * supplies each query part and Update the body of a PATCH; tokens from the context may appear in
 * the query, the header, both or neither.
 */
namespace Zanfaro.Bench.Fuzz;

/// <summary>Requests of the database family: reads, writes, queries, conditional writes and streams under /db.</summary>
public static class DatabaseFuzz
{
    /// <summary>
    /// GET, PUT and PATCH are listed twice so that they fill six of the ten slots.
    /// </summary>
    private static readonly string[] Methods = ["GET", "GET", "PUT", "PUT", "POST", "PATCH", "PATCH", "DELETE", "OPTIONS", "HEAD"];

    public static FuzzRequest Next(FuzzInput input, FuzzContext context)
    {
        // Zero to four segments; with none the path is "/db/fuzz/.json" or, without the suffix,
        // "/db/fuzz/".
        var segments = Enumerable.Range(0, input.Random.Next(0, 5)).Select(_ => input.Chance(2) ? input.Word() : input.Segment());
        var path = "/db/fuzz/" + string.Join("/", segments) + (input.Chance(15) ? "" : ".json");
        var query = new List<string>();
        // Adds up to three parameters drawn independently, so a name can occur twice or conflict
        // with another.
        for (var i = input.Random.Next(0, 4); i > 0; i--)
        {
            query.Add(Parameter(input, context));
        }
        var target = path + (query.Count > 0 ? "?" + string.Join("&", query) : "");
        var method = input.Pick(Methods);
        var headers = new List<(string, string)>();
        if (input.Chance(4))
        {
            headers.Add(("X-Firebase-ETag", input.Pick(["true", "false", "TRUE", "1"])));
        }
        if (input.Chance(6))
        {
            headers.Add(("if-match", input.Pick(["\"abc\"", "*", "null_etag", input.Word(), ""])));
        }
        if (input.Chance(10))
        {
            headers.Add(("X-HTTP-Method-Override", input.Pick(["PATCH", "DELETE", "PUT", "GET", "BREW"])));
            // An override travels on a POST. Setting the method here, before the checks below,
            // means such a request carries a body and is not a stream, even when the header says
            // GET.
            method = "POST";
        }
        if (input.Token(context.IdTokens) is { } token && input.Chance(2))
        {
            headers.Add(("Authorization", "Bearer " + token));
        }
        // Only a GET can stream; the flag goes into the request together with the Accept header.
        var stream = method == "GET" && input.Chance(10);
        if (stream)
        {
            headers.Add(("Accept", "text/event-stream"));
        }
        // Null for methods without a body, which also drops the content type below.
        byte[]? body = method is "PUT" or "POST" or "PATCH" ? input.Body(method == "PATCH" ? Update(input) : input.Json()) : null;
        return new FuzzRequest("db", method, target, body, body is null ? null : input.ContentType("application/json"), headers, stream);
    }

    /// <summary>
    /// An object of up to four entries whose keys are paths of one to three parts, such as
    /// {"a/b":1,"c":null}. Zero entries give {}, and keys may repeat or overlap.
    /// </summary>
    private static string Update(FuzzInput input) =>
        "{" + string.Join(",", Enumerable.Range(0, input.Random.Next(0, 5)).Select(_ =>
            System.Text.Json.JsonSerializer.Serialize(string.Join("/", Enumerable.Range(0, input.Random.Next(1, 4)).Select(_ => input.Chance(3) ? input.Text() : input.Word())))
            + ":" + input.Json())) + "}";

    private static string Parameter(FuzzInput input, FuzzContext context)
    {
        // Draws one of four kinds of value regardless of the parameter's name, so a limit may
        // receive a quoted key or plain text. Escaping keeps characters such as & and # from
        // splitting the query.
        string Value() => Uri.EscapeDataString(input.Random.Next(4) switch
        {
            0 => input.Json(3),
            1 => input.Pick(["\"$key\"", "\"$value\"", "\"$priority\"", "\"rating\"", "\"a/b\"", "\"\"", "$key"]),
            2 => input.Pick(["0", "-1", "1", "100000000000", "1.5", "abc", ""]),
            _ => input.Text().Length > 500 ? "x" : input.Text(),
        });
        var name = input.Pick(["orderBy", "limitToFirst", "limitToLast", "startAt", "endAt", "equalTo", "startAfter", "endBefore", "shallow", "print", "auth", "format", "timeout", "writeSizeLimit", input.Word()]);
        // When the guard on "auth" fails, the name falls through to the last arm and gets an
        // arbitrary value instead of a token.
        return name switch
        {
            "auth" when context.IdTokens.Count > 0 && input.Chance(2) => "auth=" + input.Pick(context.IdTokens),
            "print" => "print=" + input.Pick(["silent", "pretty", "other"]),
            "shallow" => "shallow=" + input.Pick(["true", "false", "1"]),
            _ => name + "=" + Value(),
        };
    }
}

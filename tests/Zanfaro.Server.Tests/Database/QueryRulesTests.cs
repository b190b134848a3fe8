/*
 * Checks that a read rule can judge the query of a request, for plain reads and event streams
 * alike. Each test run starts its own server with the same Rules, in which each location accepts
 * one particular shape of query. The table in Reads pairs a query with the status it must get, and
 * a query the rule does not accept is answered with 401.
 */
using System.Net;

namespace Zanfaro.Server.Tests.Database;

/// <summary>Read rules that look at the read's query (<c>query.*</c>), and the value index of the hosted syntax.</summary>
public sealed class QueryRulesTests
{
    /// <summary>
    /// An option the query leaves out reads as null in a rule: scores relies on this to demand
    /// limitToLast, and keys to forbid endAt.
    /// </summary>
    private const string Rules = """
        {
          "rules": {
            "scores": {
              ".read": "query.orderByChild === 'score' && query.limitToLast != null && query.limitToLast <= 10",
              ".write": true,
              ".indexOn": ["score"]
            },
            "names": {
              ".read": "query.orderByValue && query.equalTo === 'ana'",
              ".write": true,
              ".indexOn": ".value"
            },
            "keys": { ".read": "query.orderByKey && query.startAt === 'b' && query.endAt === null && query.limitToFirst === 2" }
          }
        }
        """;

    /// <summary>
    /// Refused rows fail a condition of their rule: 11 is just past the limit of 10, limitToFirst
    /// leaves limitToLast null, startAt does not count as equalTo, and an extra endAt breaks the
    /// comparison with null.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> Reads => new()
    {
        { "scores.json?orderBy=\"score\"&limitToLast=10", HttpStatusCode.OK },
        { "scores.json?orderBy=\"score\"&limitToLast=11", HttpStatusCode.Unauthorized },
        { "scores.json?orderBy=\"score\"&limitToFirst=5", HttpStatusCode.Unauthorized },
        { "scores.json?orderBy=\"$key\"&limitToLast=5", HttpStatusCode.Unauthorized },
        { "scores.json", HttpStatusCode.Unauthorized },
        { "names.json?orderBy=\"$value\"&equalTo=\"ana\"", HttpStatusCode.OK },
        { "names.json?orderBy=\"$value\"&startAt=\"ana\"", HttpStatusCode.Unauthorized },
        { "keys.json?orderBy=\"$key\"&startAt=\"b\"&limitToFirst=2", HttpStatusCode.OK },
        { "keys.json?orderBy=\"$key\"&startAt=\"b\"&endAt=\"c\"&limitToFirst=2", HttpStatusCode.Unauthorized },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public async Task A_read_rule_sees_the_order_the_bounds_and_the_limit_of_its_query(string location, HttpStatusCode expected)
    {
        await using var server = await DatabaseServer.StartAsync(Rules);
        // The second child, with the value bo, lets the body check show that the query also
        // filters the answer rather than only passing the rule.
        await server.PutAsync("names.json", """{"x":"ana","y":"bo"}""");

        using var response = await server.SendAsync(HttpMethod.Get, location);

        Assert.Equal(expected, response.StatusCode);
        if (location.StartsWith("names", StringComparison.Ordinal) && expected == HttpStatusCode.OK)
        {
            Assert.Equal("""{"x":"ana"}""", await response.Content.ReadAsStringAsync());
        }
    }

    [Fact]
    public async Task A_listener_is_held_to_its_query_as_well()
    {
        await using var server = await DatabaseServer.StartAsync(Rules);
        using var allowed = new HttpRequestMessage(HttpMethod.Get, "/db/scores.json?orderBy=\"score\"&limitToLast=3");
        allowed.Headers.Accept.ParseAdd("text/event-stream");
        using var refused = new HttpRequestMessage(HttpMethod.Get, "/db/scores.json?orderBy=\"score\"&limitToLast=30");
        refused.Headers.Accept.ParseAdd("text/event-stream");

        // An accepted stream has no end of its own, so the call must return at the headers;
        // waiting for the full body would block.
        using var open = await server.Http.SendAsync(allowed, HttpCompletionOption.ResponseHeadersRead);
        using var closed = await server.Http.SendAsync(refused, HttpCompletionOption.ResponseHeadersRead);

        Assert.Equal(HttpStatusCode.OK, open.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, closed.StatusCode);
    }
}

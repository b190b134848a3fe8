/*
 * Exercises the document protocol over HTTP: create, patch and delete, value types, paths,
 * queries, server time, transactions and callers. xUnit builds a new instance for each test case,
 * so InitializeAsync gives each one its own server and no documents carry over. The rules allow
 * all reads and writes, so a refusal seen here comes from the protocol itself and not from missing
 * permission. Most tests arrange documents through the same calls they check, then assert on the
 * status, the error name and the stored fields.
 */
using System.Text.Json.Nodes;
using Zanfaro.Server.Documents;
using Zanfaro.Server.Tests.ServiceFixtures;
using static Zanfaro.Server.Tests.Documents.DocumentCalls;

namespace Zanfaro.Server.Tests.Documents;

/// <summary>The document protocol against a real server with open document rules.</summary>
public sealed class DocumentProtocolTests : IAsyncLifetime
{
    private RunningServer server = null!;
    private DocumentCalls calls = null!;

    public async Task InitializeAsync()
    {
        // The default rules are shared, so they are cloned before this class opens the documents
        // section for its own server.
        var rules = (JsonObject)RunningServer.DefaultRules.DeepClone();
        rules["documents"] = new JsonObject { [".read"] = true, [".write"] = true };
        server = await RunningServer.StartAsync(rules: rules);
        // The client belongs to the started server, so this has to follow StartAsync.
        calls = new DocumentCalls(server.Http);
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task Create_get_patch_with_a_mask_and_delete()
    {
        var fields = new JsonObject
        {
            ["name"] = Text("Ada"),
            ["age"] = new JsonObject { ["integerValue"] = 36 },
            ["address"] = new JsonObject { ["mapValue"] = new JsonObject { ["fields"] = new JsonObject { ["city"] = Text("London"), ["zip"] = Text("N1") } } },
        };
        // The query parameter chooses the id; without it, as in the bad-value test, the caller
        // names none.
        var (created, document) = await calls.SendAsync("POST", "people?documentId=ada", new JsonObject { ["fields"] = fields });
        Assert.Equal(200, created);
        Assert.Equal(Names + "/people/ada", (string?)document!["name"]);
        // integers travel as decimal text
        Assert.Equal("36", (string?)document["fields"]!["age"]!["integerValue"]);
        // The clone is needed because fields already has a parent in the first request body, and
        // adding it to a second one would throw.
        Assert.Equal("ALREADY_EXISTS", Status((await calls.SendAsync("POST", "people?documentId=ada", new JsonObject { ["fields"] = fields.DeepClone() })).Body));

        // the mask names what changes: name is replaced, address.zip removed, age and address.city kept
        var (patched, after) = await calls.SendAsync("PATCH", "people/ada?updateMask.fieldPaths=name&updateMask.fieldPaths=address.zip",
            new JsonObject { ["fields"] = new JsonObject { ["name"] = Text("Ada L.") } });
        Assert.Equal(200, patched);
        var (_, read) = await calls.SendAsync("GET", "people/ada");
        Assert.Equal("Ada L.", (string?)read!["fields"]!["name"]!["stringValue"]);
        Assert.Equal("36", (string?)read["fields"]!["age"]!["integerValue"]);
        Assert.Equal("London", (string?)read["fields"]!["address"]!["mapValue"]!["fields"]!["city"]!["stringValue"]);
        // The mask names address.zip but the body leaves it out, and that combination deletes the
        // field.
        Assert.Null(read["fields"]!["address"]!["mapValue"]!["fields"]!["zip"]);
        // A patch keeps the creation time and moves only the update time.
        Assert.Equal((string?)document["createTime"], (string?)after!["createTime"]);
        Assert.NotEqual((string?)document["updateTime"], (string?)after["updateTime"]);

        // a field outside the mask is a mistake of the caller, not a silent drop
        var stray = await calls.SendAsync("PATCH", "people/ada?updateMask.fieldPaths=name", new JsonObject { ["fields"] = new JsonObject { ["bio"] = Text("x") } });
        Assert.Equal("INVALID_ARGUMENT", Status(stray.Body));

        Assert.Equal(200, (await calls.SendAsync("DELETE", "people/ada")).Status);
        var gone = await calls.SendAsync("GET", "people/ada");
        Assert.Equal((404, "NOT_FOUND"), (gone.Status, Status(gone.Body)));
        // The document was just deleted, so the exists precondition fails and the patch may not
        // create it anew.
        Assert.Equal("NOT_FOUND", Status((await calls.SendAsync("PATCH", "people/ada?currentDocument.exists=true", new JsonObject { ["fields"] = new JsonObject() })).Body));
    }

    [Fact]
    public async Task Typed_values_come_back_in_one_canonical_form()
    {
        var fields = new JsonObject
        {
            ["n"] = new JsonObject { ["nullValue"] = null },
            ["b"] = new JsonObject { ["booleanValue"] = true },
            ["i"] = new JsonObject { ["integerValue"] = "-9007199254740993" },
            ["d"] = new JsonObject { ["doubleValue"] = 2.5 },
            ["nan"] = new JsonObject { ["doubleValue"] = "NaN" },
            ["t"] = new JsonObject { ["timestampValue"] = "2026-03-01T13:00:00.123456789+01:00" },
            ["a"] = new JsonObject { ["arrayValue"] = new JsonObject { ["values"] = new JsonArray(Text("x"), new JsonObject { ["integerValue"] = "1" }) } },
            ["empty"] = new JsonObject { ["arrayValue"] = new JsonObject() },
        };
        var (_, document) = await calls.SendAsync("POST", "typed?documentId=one", new JsonObject { ["fields"] = fields });
        var stored = document!["fields"]!;
        // The magnitude is 2^53 + 1, the first whole number a double cannot hold. Passing through
        // a double anywhere would return ...992.
        Assert.Equal("-9007199254740993", (string?)stored["i"]!["integerValue"]);
        // JSON has no number for NaN, so it travels as text in both directions.
        Assert.Equal("NaN", (string?)stored["nan"]!["doubleValue"]);
        // 13:00 at +01:00 becomes 12:00 UTC. The nanoseconds .123456789 are cut to .123456;
        // rounding would have given .123457.
        Assert.Equal("2026-03-01T12:00:00.123456Z", (string?)stored["t"]!["timestampValue"]);
        // Sent without a values member, the array still comes back with an explicit empty list.
        Assert.Empty(stored["empty"]!["arrayValue"]!["values"]!.AsArray());
        // The indexer returns null for a missing member as well as for a JSON null, so only
        // ContainsKey proves that the type marker was kept.
        Assert.True(stored["n"]!.AsObject().ContainsKey("nullValue"));
    }

    /// <summary>
    /// Each row breaks one rule: a number given as a string value, a fraction as an integer, an
    /// integer beyond 64 bits, text that is no timestamp, a bytes value even though its base64 is
    /// well formed, two types on one value, an array directly inside an array, a reserved field
    /// name, and a value without a type wrapper.
    /// </summary>
    public static TheoryData<string> BadValues => new()
    {
        """{"x":{"stringValue":1}}""",
        """{"x":{"integerValue":"1.5"}}""",
        """{"x":{"integerValue":"99999999999999999999"}}""",
        """{"x":{"timestampValue":"yesterday"}}""",
        """{"x":{"bytesValue":"AA=="}}""",
        """{"x":{"stringValue":"a","integerValue":"1"}}""",
        """{"x":{"arrayValue":{"values":[{"arrayValue":{}}]}}}""",
        """{"__x__":{"stringValue":"reserved"}}""",
        """{"x":"plain"}""",
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public async Task Values_that_do_not_fit_their_type_are_refused(string fields)
    {
        // Each row is valid JSON, so the refusal concerns the typed value and not the syntax of
        // the body.
        var (status, body) = await calls.SendAsync("POST", "typed", new JsonObject { ["fields"] = JsonNode.Parse(fields) });
        Assert.Equal((400, "INVALID_ARGUMENT"), (status, Status(body)));
    }

    /// <summary>
    /// Among the rows, %2F hides a slash inside an id, POST aims at a document where a collection
    /// is needed, PATCH aims at a collection where a document is needed, and __id__ is a reserved
    /// id.
    /// </summary>
    [Theory]
    [InlineData("GET", "people/..")]
    [InlineData("GET", "people/a%2Fb")]
    [InlineData("POST", "people/ada")]
    [InlineData("PATCH", "people")]
    [InlineData("GET", "people/__id__")]
    public async Task Paths_that_name_no_valid_target_are_refused(string method, string path)
    {
        var (status, body) = await calls.SendAsync(method, path, new JsonObject());
        Assert.Equal((400, "INVALID_ARGUMENT"), (status, Status(body)));
    }

    [Fact]
    public async Task Queries_filter_order_and_limit_and_leave_out_documents_without_the_ordered_field()
    {
        // By rising score the ids run c, e, a, d, b, which matches neither alphabetical order nor
        // insertion order, so a query that ignores its ordering cannot pass by luck.
        foreach (var (id, score, team) in new[] { ("a", 5, "red"), ("b", 9, "blue"), ("c", 1, "red"), ("d", 7, "red"), ("e", 3, "blue") })
        {
            await calls.SendAsync("POST", $"scores?documentId={id}", new JsonObject
            {
                ["fields"] = new JsonObject
                {
                    ["score"] = new JsonObject { ["integerValue"] = score.ToString() }, ["team"] = Text(team),
                }
            });
        }
        // Has the team but no score, so it shows whether filtering and ordering treat a missing
        // field differently.
        await calls.SendAsync("POST", "scores?documentId=noscore", new JsonObject { ["fields"] = new JsonObject { ["team"] = Text("red") } });

        // Returns an array and not a set because the order of the answer is what the callers
        // check.
        async Task<string[]> IdsAsync(JsonObject query)
        {
            var (status, answer) = await calls.SendAsync("POST", Root + ":runQuery", new JsonObject { ["structuredQuery"] = query });
            Assert.Equal(200, status);
            return answer!.AsArray().Where(r => r!["document"] is not null).Select(r => ((string)r!["document"]!["name"]!).Split('/')[^1]).ToArray();
        }
        // Builds a new object on each call, since the callers add their own clauses to it.
        JsonObject From() => new() { ["from"] = new JsonArray(new JsonObject { ["collectionId"] = "scores" }) };
        JsonObject Order(string field, string direction) => new() { ["field"] = new JsonObject { ["fieldPath"] = field }, ["direction"] = direction };

        var top3 = From();
        top3["orderBy"] = new JsonArray(Order("score", "DESCENDING"));
        top3["limit"] = 3;
        // The scores are 9, 7 and 5. The limit applies after ordering; cutting the first three ids
        // before it would give b, a, c.
        Assert.Equal(["b", "d", "a"], await IdsAsync(top3));

        var redAscending = From();
        redAscending["where"] = new JsonObject
        {
            ["fieldFilter"] = new JsonObject
            {
                ["field"] = new JsonObject { ["fieldPath"] = "team" }, ["op"] = "EQUAL", ["value"] = Text("red"),
            }
        };
        redAscending["orderBy"] = new JsonArray(Order("score", "ASCENDING"));
        // Red matches a, c, d and noscore; ordering by score then drops noscore and leaves 1, 5,
        // 7.
        Assert.Equal(["c", "a", "d"], await IdsAsync(redAscending));

        var all = From();
        // Without orderBy the documents come in id order, and noscore is included.
        Assert.Equal(["a", "b", "c", "d", "e", "noscore"], await IdsAsync(all));

        var nothing = From();
        nothing["where"] = new JsonObject
        {
            ["fieldFilter"] = new JsonObject
            {
                ["field"] = new JsonObject { ["fieldPath"] = "score" }, ["op"] = "GREATER_THAN", ["value"] = new JsonObject { ["integerValue"] = "100" },
            }
        };
        // Sent directly, because the local helper would drop the only entry this check is about.
        var (_, empty) = await calls.SendAsync("POST", Root + ":runQuery", new JsonObject { ["structuredQuery"] = nothing });
        // no match is one entry with the read time only
        Assert.Single(empty!.AsArray());
        Assert.NotNull(empty[0]!["readTime"]);
    }

    [Fact]
    public async Task The_server_time_of_a_commit_is_the_clock_of_the_server_not_of_the_caller()
    {
        // The jump moves the server's clock away from where it started, so a time taken from
        // elsewhere would not match.
        server.Clock.Advance(TimeSpan.FromDays(3));
        // The formatter takes microseconds, hence milliseconds times 1000. The clock is not
        // advanced again, so the commit must carry exactly this value.
        var expected = DocumentTime.Format(server.Clock.GetUtcNow().ToUnixTimeMilliseconds() * 1000);
        var (status, answer) = await calls.CommitAsync([Update("stamped/one", new JsonObject { ["text"] = Text("hi") }, "timestamp")]);
        Assert.Equal(200, status);
        Assert.Equal(expected, (string?)answer!["commitTime"]);
        // The indexes pick the first write and its first transform, the only ones in this commit.
        Assert.Equal(expected, (string?)answer["writeResults"]![0]!["transformResults"]![0]!["timestampValue"]);
        var (_, read) = await calls.SendAsync("GET", "stamped/one");
        Assert.Equal(expected, (string?)read!["fields"]!["timestamp"]!["timestampValue"]);
        // a second commit in the same instant still gets a later time
        var (_, next) = await calls.CommitAsync([Update("stamped/two", new JsonObject(), "timestamp")]);
        // Both texts share one UTC format that starts with the year, so ordinal order is time
        // order.
        Assert.True(string.CompareOrdinal((string?)next!["commitTime"], expected) > 0);
    }

    [Fact]
    public async Task A_transaction_whose_read_changed_is_aborted_and_a_retry_counts_both()
    {
        await calls.CommitAsync([Update("counters/likes", new JsonObject { ["n"] = new JsonObject { ["integerValue"] = "0" } })]);
        // Both transactions are open, and both have read 0, before either commits; that overlap
        // creates the conflict.
        var first = await calls.BeginAsync();
        var second = await calls.BeginAsync();
        var readFirst = await calls.SendAsync("GET", $"counters/likes?transaction={first}");
        var readSecond = await calls.SendAsync("GET", $"counters/likes?transaction={second}");
        Assert.Equal(200, readFirst.Status);
        Assert.Equal(200, readSecond.Status);

        JsonObject Set(long n) => Update("counters/likes", new JsonObject { ["n"] = new JsonObject { ["integerValue"] = n.ToString() } });
        Assert.Equal(200, (await calls.CommitAsync([Set(1)], first)).Status);
        // This commit rests on a read of 0 while the counter is now 1. Accepting it would leave 1
        // after two increments.
        var late = await calls.CommitAsync([Set(1)], second);
        Assert.Equal((409, "ABORTED"), (late.Status, Status(late.Body)));

        // the retry reads the new count
        var retry = await calls.BeginAsync();
        var (_, current) = await calls.SendAsync("GET", $"counters/likes?transaction={retry}");
        Assert.Equal("1", (string?)current!["fields"]!["n"]!["integerValue"]);
        // The retry read 1 and writes 2, so both increments are counted.
        Assert.Equal(200, (await calls.CommitAsync([Set(2)], retry)).Status);
        // a transaction is used once
        Assert.Equal("ABORTED", Status((await calls.CommitAsync([Set(3)], retry)).Body));
    }

    [Fact]
    public async Task A_commit_is_all_or_nothing()
    {
        // The valid write stands first on purpose: applying writes one by one would leave
        // pairs/left behind when the second fails its exists precondition.
        var (status, body) = await calls.CommitAsync([
            Update("pairs/left", new JsonObject { ["v"] = Text("l") }),
            new JsonObject
            {
                ["update"] = new JsonObject { ["name"] = Names + "/pairs/right", ["fields"] = new JsonObject() },
                ["currentDocument"] = new JsonObject { ["exists"] = true },
            },
        ]);
        Assert.Equal((404, "NOT_FOUND"), (status, Status(body)));
        // The absent left document is the real proof; the 404 above shows only that the commit was
        // refused.
        Assert.Equal(404, (await calls.SendAsync("GET", "pairs/left")).Status);
    }

    [Fact]
    public async Task Transactions_belong_to_the_caller_who_began_them_and_a_bad_token_is_refused()
    {
        var (owner, _, _) = await AccountAsync(server, verified: false);
        var (other, _, _) = await AccountAsync(server, verified: false);
        var transaction = await calls.BeginAsync(owner);
        // An empty write list is enough, as only the ownership of the transaction is tested. The
        // stranger goes first, so the owner's success afterwards shows that the failed attempt did
        // not use the transaction up.
        Assert.Equal("ABORTED", Status((await calls.CommitAsync([], transaction, other)).Body));
        Assert.Equal(200, (await calls.CommitAsync([], transaction, owner)).Status);

        // The altered ending makes the token invalid. With open rules a request without a token
        // would be let through, so 401 shows that a bad token is not treated as being signed out.
        var forged = await calls.SendAsync("GET", "people/x", token: owner[..^4] + "AAAA");
        Assert.Equal((401, "UNAUTHENTICATED"), (forged.Status, Status(forged.Body)));
    }
}

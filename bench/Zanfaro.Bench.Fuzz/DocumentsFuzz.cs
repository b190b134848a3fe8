/*
 * Generates randomised requests for the document endpoints under /firestore/v1, from single reads
 * to queries and commits. Next picks an operation and sets its method, target and body text; Path
 * and Query shape the URL, while Document, RunQuery and Commit build the JSON. Those rest on Value
 * and Filter, which call themselves with a depth that limits nesting. JSON is joined from string
 * pieces, so each helper must return a complete fragment, including any leading comma its caller
 * relies on.
 */
using System.Text.Json;

namespace Zanfaro.Bench.Fuzz;

/// <summary>Requests of the documents family: gets, creates, patches with masks, deletes, queries, transactions and commits.</summary>
public static class DocumentsFuzz
{
    /// <summary>
    /// Resource name prefix for writes inside a commit. It stays fixed even when the URL of the
    /// same request names another project or database.
    /// </summary>
    private const string Names = "projects/fuzz/databases/(default)/documents";

    public static FuzzRequest Next(FuzzInput input, FuzzContext context)
    {
        var database = input.Chance(20) ? input.Segment() : "(default)";
        var project = input.Chance(20) ? input.Segment() : "fuzz";
        var root = $"/firestore/v1/projects/{project}/databases/{database}/documents";
        var headers = new List<(string, string)>();
        if (input.Token(context.IdTokens) is { } token)
        {
            headers.Add(("Authorization", "Bearer " + token));
        }
        string method;
        string target;
        string body;
        // Nine equally likely draws; queries own two of them, 4 and 5, and so come up twice as
        // often as any other operation.
        switch (input.Random.Next(9))
        {
            case 0:
                (method, target, body) = ("GET", root + "/" + Path(input, document: !input.Chance(8)) + Query(input, ["transaction", "mask.fieldPaths"]), "");
                break;
            case 1:
                (method, target, body) = ("POST", root + "/" + Path(input, document: input.Chance(8)) + Query(input, ["documentId"]), Document(input));
                break;
            case 2:
                (method, target, body) = ("PATCH", root + "/" + Path(input, document: !input.Chance(8))
                    + Query(input, ["updateMask.fieldPaths", "updateMask.fieldPaths", "currentDocument.exists", "currentDocument.updateTime"]), Document(input));
                break;
            case 3:
                (method, target, body) = ("DELETE", root + "/" + Path(input, document: true) + Query(input, ["currentDocument.exists", "currentDocument.updateTime"]), "");
                break;
            case 4:
            case 5:
                (method, target, body) = ("POST", root + (input.Chance(5) ? "/" + Path(input, document: true) : "") + ":runQuery", RunQuery(input));
                break;
            case 6:
                (method, target, body) = ("POST", root + ":beginTransaction", input.Pick(["{}", """{"options":{"readOnly":{}}}""", """{"options":{"readWrite":{}}}""", input.Json()]));
                break;
            case 7:
                (method, target, body) = ("POST", root + ":commit", Commit(input));
                break;
            default:
                (method, target, body) = (input.Pick(["POST", "PUT", "HEAD", "OPTIONS"]), root + input.Pick([":rollback", ":batchGet", ":listen", "", "/" + input.Segment()]),
                    """{"transaction":""" + JsonSerializer.Serialize(input.Word()) + "}");
                break;
        }
        // An empty body text usually means no body at all, but now and then a GET or DELETE is
        // given random JSON. Other texts go through Body as they are.
        var bytes = body.Length == 0 && !input.Chance(10) ? null : input.Body(body.Length == 0 ? input.Json() : body);
        return new FuzzRequest("documents", method, target, bytes, bytes is null ? null : input.ContentType("application/json"), headers);
    }

    /// <summary>
    /// Segments alternate between collection and document id, so an even count names a document and
    /// an odd one a collection. A draw of 1 gives 1 × 2 + 2 = 4 segments with document set, like
    /// users/a/post/b, and 3 without it.
    /// </summary>
    private static string Path(FuzzInput input, bool document)
    {
        var count = input.Random.Next(0, 3) * 2 + (document ? 2 : 1);
        return string.Join("/", Enumerable.Range(0, count).Select(i => i % 2 == 0
            ? input.Chance(6) ? input.Segment() : input.Pick(["users", "post", "fuzz", "notes"])
            : input.Chance(3) ? input.Segment() : input.Word()));
    }

    /// <summary>
    /// Adds zero to two parameters. The value kind is drawn apart from the name, so
    /// currentDocument.exists may receive a timestamp or a field path. Returns an empty string
    /// rather than a lone "?" when nothing is drawn.
    /// </summary>
    private static string Query(FuzzInput input, string[] names)
    {
        var parts = Enumerable.Range(0, input.Random.Next(0, 3)).Select(_ => input.Pick(names) + "=" + Uri.EscapeDataString(input.Random.Next(4) switch
        {
            0 => input.Pick(["true", "false", "1", ""]),
            1 => input.Pick(["2026-01-01T00:00:00Z", "2026-13-01T00:00:00Z", "0001-01-01T00:00:00.999999999Z", "9999-12-31T23:59:59Z"]),
            2 => input.Pick(["a", "a.b", "`a.b`.c", "`", "a..b", "__name__", "x.`y`"]),
            _ => input.Text().Length > 300 ? "x" : input.Text(),
        })).ToList();
        return parts.Count == 0 ? "" : "?" + string.Join("&", parts);
    }

    /// <summary>A typed value: mostly well formed, sometimes of the wrong shape.</summary>
    private static string Value(FuzzInput input, int depth = 0)
    {
        // Above depth 2 the draw stops at 8, which shuts out the map and array cases 9 to 11.
        // Nesting therefore ends at depth 3, and the recursion cannot run away.
        switch (input.Random.Next(depth > 2 ? 9 : 12))
        {
            case 0: return """{"nullValue":null}""";
            case 1: return """{"booleanValue":""" + (input.Chance(2) ? "true" : "false") + "}";
            // Covers the edges of a signed 64-bit integer: the smallest value fits, while
            // 9223372036854775808 is one past the largest. A bare number, a fraction and an empty
            // string test the parsing.
            case 2: return """{"integerValue":""" + input.Pick(["\"0\"", "\"-9223372036854775808\"", "\"9223372036854775808\"", "12", "\"1.5\"", "\"\""]) + "}";
            case 3: return """{"doubleValue":""" + input.Pick(["1.5", "\"NaN\"", "\"Infinity\"", "1e308", "\"x\"", "-0"]) + "}";
            case 4: return """{"timestampValue":""" + input.Pick(["\"2026-12-24T23:00:00Z\"", "\"2026-12-24T23:00:00.123456789+05:30\"", "\"0000-01-01T00:00:00Z\"", "\"now\"", "1"]) + "}";
            case 5:
            case 6: return """{"stringValue":""" + input.JsonString() + "}";
            // Pairs a type name, or a random word, with JSON that need not suit it.
            case 7: return "{" + JsonSerializer.Serialize(input.Pick(["bytesValue", "referenceValue", "geoPointValue", input.Word()])) + ":" + input.Json(3) + "}";
            case 8: return input.Json(2);
            case 9:
            // The depth is raised here because Fields hands it to Value unchanged.
            case 10: return """{"mapValue":{"fields":""" + Fields(input, depth + 1) + "}}";
            default: return """{"arrayValue":{"values":[""" + string.Join(",", Enumerable.Range(0, input.Random.Next(0, 4)).Select(_ => Value(input, depth + 1))) + "]}}";
        }
    }

    /// <summary>
    /// Builds an object of up to four typed fields. Names are drawn independently, so the same key
    /// may appear twice.
    /// </summary>
    private static string Fields(FuzzInput input, int depth = 0) =>
        "{" + string.Join(",", Enumerable.Range(0, input.Random.Next(0, 5)).Select(_ =>
            (input.Chance(5) ? input.JsonString() : JsonSerializer.Serialize(input.Pick(["name", "email", "bio", "likes", "text", "timestamp", input.Word()])))
            + ":" + Value(input, depth))) + "}";

    private static string Document(FuzzInput input) => input.Chance(10) ? input.Json() : """{"fields":""" + Fields(input) + "}";

    /// <summary>
    /// Only "from" is present in each query; the other clauses are added independently, so filters,
    /// orders and limits meet in many combinations, including ones that do not agree.
    /// </summary>
    private static string RunQuery(FuzzInput input)
    {
        var parts = new List<string> { "\"from\":" + input.Pick(["""[{"collectionId":"fuzz"}]""", """[{"collectionId":"post"}]""", """[{"collectionId":"users"}]""",
            """[{"collectionId":"fuzz","allDescendants":true}]""", "[]", """[{"collectionId":""" + input.JsonString() + "}]", input.Json()]) };
        if (input.Chance(2))
        {
            parts.Add("\"where\":" + Filter(input, 0));
        }
        if (input.Chance(2))
        {
            // Zero to two sort keys, so the clause may be an empty array; "SIDEWAYS" and 1 are
            // directions outside the two valid names.
            parts.Add("\"orderBy\":[" + string.Join(",", Enumerable.Range(0, input.Random.Next(0, 3)).Select(_ =>
                """{"field":{"fieldPath":""" + FieldPathJson(input) + """},"direction":""" + input.Pick(["\"ASCENDING\"", "\"DESCENDING\"", "\"SIDEWAYS\"", "1"]) + "}")) + "]");
        }
        if (input.Chance(2))
        {
            parts.Add("\"limit\":" + input.Pick(["10", "0", "-1", "1e9", "{\"value\":3}", "\"5\"", "20"]));
        }
        if (input.Chance(6))
        {
            parts.Add("\"offset\":" + input.Pick(["1", "-5", "100000"]));
        }
        var query = "{" + string.Join(",", parts) + "}";
        // Each non-empty choice starts with a comma because it follows the finished query object,
        // giving {"structuredQuery":{...},"newTransaction":{...}}. Three of the five draws add
        // nothing.
        var extra = input.Random.Next(5) switch
        {
            0 => ""","transaction":""" + JsonSerializer.Serialize(input.Word()),
            1 => ""","newTransaction":{"readOnly":{}}""",
            _ => "",
        };
        return """{"structuredQuery":""" + query + extra + "}";
    }

    /// <summary>
    /// Composite filters are possible at depths 0 and 1 only. From depth 2 the draw is limited to
    /// the first three arms, so the recursion ends there. A composite may hold no filters at all.
    /// </summary>
    private static string Filter(FuzzInput input, int depth) => input.Random.Next(depth > 1 ? 3 : 4) switch
    {
        0 => """{"fieldFilter":{"field":{"fieldPath":""" + FieldPathJson(input) + """},"op":""" + input.Pick(["\"EQUAL\"", "\"LESS_THAN\"", "\"GREATER_THAN_OR_EQUAL\"", "\"NOT_EQUAL\"",
            "\"ARRAY_CONTAINS\"", "\"IN\"", "\"NOT_IN\"", "\"LIKE\""]) + ""","value":""" + Value(input) + "}}",
        1 => """{"unaryFilter":{"field":{"fieldPath":""" + FieldPathJson(input) + """},"op":""" + input.Pick(["\"IS_NULL\"", "\"IS_NAN\"", "\"IS_NOT_NULL\"", "\"IS_EMPTY\""]) + "}}",
        2 => input.Json(2),
        _ => """{"compositeFilter":{"op":""" + input.Pick(["\"AND\"", "\"OR\""]) + ""","filters":[""" + string.Join(",", Enumerable.Range(0, input.Random.Next(0, 4)).Select(_ => Filter(input, depth + 1))) + "]}}",
    };

    /// <summary>
    /// Returns a quoted JSON string, ready to be placed after a colon or in an array. Besides plain
    /// names it offers nested and backtick-quoted paths, an empty path and an unclosed backtick.
    /// </summary>
    private static string FieldPathJson(FuzzInput input) =>
        input.Chance(4) ? input.JsonString() : JsonSerializer.Serialize(input.Pick(["name", "likes", "timestamp", "a.b", "`x.y`", "__name__", "", "`"]));

    /// <summary>
    /// Carries zero to three writes, so {"writes":[]} is possible. The writes are drawn
    /// independently and may touch the same document.
    /// </summary>
    private static string Commit(FuzzInput input)
    {
        var writes = Enumerable.Range(0, input.Random.Next(0, 4)).Select(_ => Write(input));
        var transaction = input.Chance(4) ? ""","transaction":""" + JsonSerializer.Serialize(input.Word()) : "";
        return """{"writes":[""" + string.Join(",", writes) + "]" + transaction + "}";
    }

    private static string Write(FuzzInput input)
    {
        // The path usually names a document, but at times it has an odd number of segments and so
        // names a collection.
        var name = JsonSerializer.Serialize(Names + "/" + Path(input, document: !input.Chance(10)));
        // Either empty or a fragment with a leading comma, so it can be appended after any earlier
        // member of the write.
        var precondition = input.Random.Next(5) switch
        {
            0 => ""","currentDocument":{"exists":""" + (input.Chance(2) ? "true" : "false") + "}",
            1 => ""","currentDocument":{"updateTime":""" + input.Pick(["\"2026-01-01T00:00:00Z\"", "\"x\"", "1"]) + "}",
            _ => "",
        };
        // Shared by two arms below: the standalone transform and the update that carries
        // transforms of its own.
        var transforms = """[{"fieldPath":""" + FieldPathJson(input) + ""","setToServerValue":""" + input.Pick(["\"REQUEST_TIME\"", "\"LATER\"", "1"]) + "}]";
        // Draws 3 to 5 all land in the last arm, so half of the writes are updates; deletes,
        // transforms and arbitrary JSON take one draw each.
        return input.Random.Next(6) switch
        {
            0 => """{"delete":""" + name + precondition + "}",
            1 => """{"transform":{"document":""" + name + ""","fieldTransforms":""" + transforms + "}" + precondition + "}",
            2 => input.Json(2),
            _ => """{"update":{"name":""" + name + ""","fields":""" + Fields(input) + "}"
                + (input.Chance(2) ? ""","updateMask":{"fieldPaths":[""" + FieldPathJson(input) + "]}" : "")
                + (input.Chance(2) ? ""","updateTransforms":""" + transforms : "") + precondition + "}",
        };
    }
}

/*
 * Turns the text of REST parameters into a checked QueryParameters, or into one error message.
 * TryParse works in a fixed order: shallow first, then orderBy, then the bounds, then the limits.
 * The order matters because bounds are checked against the chosen ordering, and bounds or limits
 * without orderBy are refused. ParseJson supplies the decoded orderBy and bound values.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Json;
using Zanfaro.Server.Database.Paths;

namespace Zanfaro.Server.Database.Queries;

/// <summary>Reads REST query parameters (JSON-encoded <c>orderBy</c> and bounds, integer limits).</summary>
public static class QueryParser
{
    public static bool TryParse(Func<string, string?> parameter, out QueryParameters query, out string error)
    {
        // The output stays at None until the end, so a failed parse never hands out a half-filled
        // query; the work in progress lives in result.
        query = QueryParameters.None;
        error = "";
        var orderByText = parameter("orderBy");
        var shallow = parameter("shallow");
        // Holds only the bounds that were given, so the counts below are counts of actual
        // parameters.
        var bounds = new[] { "startAt", "startAfter", "endAt", "endBefore", "equalTo" }
            .Select(name => (Name: name, Text: parameter(name))).Where(b => b.Text is not null).ToList();
        var first = parameter("limitToFirst");
        var last = parameter("limitToLast");

        var result = new QueryParameters();
        if (shallow is not null)
        {
            if (shallow != "true" && shallow != "false")
            {
                error = "shallow must be true or false.";
                return false;
            }
            // Only "true" excludes the other parameters; shallow=false may stand beside a query.
            if (shallow == "true" && (orderByText is not null || bounds.Count > 0 || first is not null || last is not null))
            {
                error = "shallow cannot be combined with any other query parameter.";
                return false;
            }
            result = result with { Shallow = shallow == "true" };
        }
        if (orderByText is null)
        {
            if (bounds.Count > 0 || first is not null || last is not null)
            {
                error = "orderBy must be given with startAt, endAt, equalTo, startAfter, endBefore, limitToFirst or limitToLast.";
                return false;
            }
            query = result;
            return true;
        }

        // The value has to be a JSON string including its quotes, such as "rating" or "$key"; a
        // number, null or broken JSON ends here.
        if (ParseJson(orderByText) is not JsonValue orderValue || !orderValue.TryGetValue<string>(out var orderBy))
        {
            error = "orderBy must be a valid JSON encoded path.";
            return false;
        }
        switch (orderBy)
        {
            case "$key":
                result = result with { Order = QueryOrder.Key };
                break;
            case "$value":
                result = result with { Order = QueryOrder.Value };
                break;
            // Named separately to give a clear message; the default case would refuse it as well,
            // since keys may not contain $.
            case "$priority":
                error = "orderBy \"$priority\" is not supported: priorities are not stored.";
                return false;
            default:
                // A text such as "/" parses without error but gives the root, which names no child
                // to order by, so it is refused too.
                if (!DatabasePath.TryParse(orderBy, out var childPath, out var pathError) || childPath.IsRoot)
                {
                    error = "orderBy must be \"$key\", \"$value\" or a child path. " + pathError;
                    return false;
                }
                // Stores the normalized form, so "/meta//time/" and "meta/time" become the same
                // child path.
                result = result with { Order = QueryOrder.Child, ChildPath = childPath.ToString() };
                break;
        }

        // equalTo sets both ends of the window, so any second bound would contradict or overwrite
        // one of them.
        if (bounds.Any(b => b.Name == "equalTo") && bounds.Count > 1)
        {
            error = "equalTo cannot be combined with startAt, endAt, startAfter or endBefore.";
            return false;
        }
        // Counts by name prefix: startAt with startAfter gives 2 and is refused, startAt with
        // endBefore gives 1 each and passes.
        if (bounds.Count(b => b.Name.StartsWith("start", StringComparison.Ordinal)) > 1 ||
            bounds.Count(b => b.Name.StartsWith("end", StringComparison.Ordinal)) > 1)
        {
            error = "Give at most one of startAt/startAfter and one of endAt/endBefore.";
            return false;
        }
        foreach (var (name, text) in bounds)
        {
            var node = ParseJson(text!);
            // A null node is the JSON value null, which is a valid bound when ordering by value or
            // child; objects, arrays and the unparsable marker stop here.
            if (node is not null and not JsonValue)
            {
                error = $"{name} must be a JSON primitive (string, number, boolean or null).";
                return false;
            }
            // Key order also refuses null, because the bound is later read as a string by
            // QueryExecutor and QueryWindow.
            if (result.Order == QueryOrder.Key && (node is not JsonValue keyValue || !keyValue.TryGetValue<string>(out _)))
            {
                error = $"{name}: when ordering by key, the bound must be a string.";
                return false;
            }
            var bound = new QueryBound(node, name is "startAfter" or "endBefore");
            // equalTo becomes an inclusive start and end with the same value, so the code that
            // runs queries needs no case of its own for it.
            result = name switch
            {
                "equalTo" => result with { Start = bound, End = bound },
                "startAt" or "startAfter" => result with { Start = bound },
                _ => result with { End = bound },
            };
        }

        if (first is not null && last is not null)
        {
            error = "limitToFirst and limitToLast cannot both be given.";
            return false;
        }
        foreach (var (name, text) in new[] { ("limitToFirst", first), ("limitToLast", last) })
        {
            if (text is null)
            {
                continue;
            }
            // NumberStyles.None admits digits only, so "+5", "-1" and " 5" fail, as do "0" and
            // numbers beyond the int range.
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var limit) || limit < 1)
            {
                error = $"{name} must be a positive integer.";
                return false;
            }
            result = name == "limitToFirst" ? result with { LimitToFirst = limit } : result with { LimitToLast = limit };
        }
        query = result;
        return true;
    }

    /// <summary>The JSON value of a parameter; unparsable text gives a marker object that no check accepts.</summary>
    private static JsonNode? ParseJson(string text)
    {
        // Null cannot signal a failure here, because it is what the valid text null may parse to;
        // hence the marker object.
        var parsed = TreeInput.Parse(text, 0);
        return parsed.Ok ? parsed.Value : new JsonObject { ["unparsable"] = true };
    }
}

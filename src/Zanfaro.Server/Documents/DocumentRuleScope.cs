/*
 * Presents one document access to rule expressions as variables and objects. DocumentRules calls
 * ToVariables for a condition it tests, passing the path variables bound so far. The stored and
 * the proposed document are both wrapped in DocumentObject, whose data member leads to
 * DocumentData, where typed field values become plain ones; RequestObject adds the facts about the
 * request. Members are worked out when a rule asks for them, and the documents are only read.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Rules;

namespace Zanfaro.Server.Documents;

/// <summary>
/// The names are visible to rules: request.method is the member's name in lower case, such as
/// "get", so renaming one changes what rules must compare with.
/// </summary>
public enum DocumentOperation
{
    Get,
    List,
    Create,
    Update,
    Delete,
}

/// <summary>
/// One document access to check: the operation, the document, the caller, the document as stored now
/// (null when there is none), for writes the document as it would be, the request's time and whether
/// the write is part of a transaction.
/// </summary>
public sealed record DocumentAccess(DocumentOperation Operation, DocumentPath Path, AuthIdentity? Auth, DocumentRecord? Existing,
    JsonObject? Proposed, long RequestTime, bool InTransaction)
{
    /// <summary>
    /// What a rule sees: <c>auth</c>, the path's <c>$</c> variables, <c>now</c>, <c>resource</c> (<c>id</c>, <c>data</c>) and
    /// <c>request</c> (<c>method</c>, <c>time</c>, <c>transaction</c>, <c>resource</c>, <c>onlyChanges([...])</c>). Timestamps
    /// are milliseconds since 1970; <c>data.number('f')</c> reads a number or a decimal text.
    /// </summary>
    public IRuleVariableContext ToVariables(IReadOnlyDictionary<string, string> pathVariables)
    {
        // RequestTime is in microseconds, and dividing by 1000.0 keeps the fraction: 1500 becomes
        // 1.5 milliseconds. The token is cloned because a JsonNode can have only one parent.
        var variables = new RuleVariables()
            .Set("auth", RuleValue.FromJson(Auth is null ? null : new JsonObject
            {
                ["uid"] = Auth.Uid,
                ["provider"] = Auth.Provider,
                ["token"] = Auth.Token.DeepClone(),
            }))
            .Set("now", RuleValue.Of(RequestTime / 1000.0))
            .Set("resource", Existing is null ? RuleValue.Null : RuleValue.Of(new DocumentObject(Path.Id, Existing.Fields)))
            .Set("request", RuleValue.Of(new RequestObject(this)));
        // DocumentRules passes names that begin with $, so they cannot replace the four variables
        // set above.
        foreach (var (name, value) in pathVariables)
        {
            variables.Set(name, RuleValue.Of(value));
        }
        return variables;
    }

    /// <summary>
    /// Serves both resource and request.resource. The id comes from the path in both cases, so a
    /// rule can read it for a document that is only proposed.
    /// </summary>
    private sealed class DocumentObject(string id, JsonObject fields) : IRuleObject
    {
        public bool TryGetMember(string name, out RuleValue value)
        {
            value = name switch
            {
                "id" => RuleValue.Of(id),
                "data" => RuleValue.Of(new DocumentData(fields)),
                _ => RuleValue.Null,
            };
            // False tells the caller that the name is unknown, as opposed to a known member whose
            // value is null.
            return name is "id" or "data";
        }

        public bool TryInvoke(string name, IReadOnlyList<RuleValue> arguments, out RuleValue result)
        {
            result = RuleValue.Null;
            return false;
        }
    }

    private sealed class RequestObject(DocumentAccess access) : IRuleObject
    {
        public bool TryGetMember(string name, out RuleValue value)
        {
            value = name switch
            {
                "method" => RuleValue.Of(access.Operation.ToString().ToLowerInvariant()),
                "time" => RuleValue.Of(access.RequestTime / 1000.0),
                "transaction" => RuleValue.Of(access.InTransaction),
                "resource" => access.Proposed is null ? RuleValue.Null : RuleValue.Of(new DocumentObject(access.Path.Id, access.Proposed)),
                _ => RuleValue.Null,
            };
            // The resource member stays known when nothing is proposed, and is then null.
            return name is "method" or "time" or "transaction" or "resource";
        }

        /// <summary><c>onlyChanges(['a', 'b'])</c>: every top-level field that differs between stored and new document is listed.</summary>
        public bool TryInvoke(string name, IReadOnlyList<RuleValue> arguments, out RuleValue result)
        {
            result = RuleValue.Null;
            if (name != "onlyChanges" || arguments is not [{ Kind: RuleValueKind.List } allowed])
            {
                return false;
            }
            // List entries that are not text are dropped, so they permit nothing.
            var names = allowed.List!.Where(v => v.Kind == RuleValueKind.String).Select(v => v.Text!).ToHashSet(StringComparer.Ordinal);
            // A missing side counts as empty, so on a create each proposed field is a change, and
            // on a delete each stored one.
            var before = access.Existing?.Fields ?? [];
            var after = access.Proposed ?? [];
            // Stored {a: 1, b: 2} against proposed {a: 1, b: 3, c: 4} gives b and c:
            // onlyChanges(['b']) is false, onlyChanges(['b', 'c']) true. With no change it is true
            // for any list. The ContainsKey test catches a field found on one side only, even
            // where both lookups come out as null.
            var changed = before.Select(m => m.Key).Union(after.Select(m => m.Key))
                .Where(key => !DocumentValues.AreEqual(before[key] as JsonObject, after[key] as JsonObject)
                    || (before.ContainsKey(key) != after.ContainsKey(key)));
            result = RuleValue.Of(changed.All(names.Contains));
            return true;
        }
    }

    private sealed class DocumentData(JsonObject fields) : IRuleObject
    {
        public bool TryGetMember(string name, out RuleValue value)
        {
            // An absent field reads as null and still counts as a known member, so a rule can test
            // whether a field is there.
            value = fields[name] is JsonObject field ? RuleValue.FromJson(DocumentValues.ToPlain(field)) : RuleValue.Null;
            return true;
        }

        /// <summary>
        /// For fields a and b, hasOnly(['a', 'b', 'c']) is true and hasAll(['a', 'b', 'c']) false.
        /// An empty document passes any hasOnly, and an empty list any hasAll. Other names or
        /// argument shapes return false, as not callable.
        /// </summary>
        public bool TryInvoke(string name, IReadOnlyList<RuleValue> arguments, out RuleValue result)
        {
            result = RuleValue.Null;
            switch (name, arguments)
            {
                case ("number", [{ Kind: RuleValueKind.String } field]):
                    result = Number(field.Text!);
                    return true;
                case ("hasOnly", [{ Kind: RuleValueKind.List } list]):
                    var allowed = Names(list);
                    result = RuleValue.Of(fields.All(m => allowed.Contains(m.Key)));
                    return true;
                case ("hasAll", [{ Kind: RuleValueKind.List } list]):
                    result = RuleValue.Of(Names(list).All(fields.ContainsKey));
                    return true;
                default:
                    return false;
            }
        }

        /// <summary>
        /// Throws where data.name would give null, so a missing or unfit field is an evaluation
        /// error and not a value to compare. Text must be a whole number in the range of long with
        /// at most a leading sign: "-12" is read, "1.5" and " 12" are not.
        /// </summary>
        private RuleValue Number(string field)
        {
            if (fields[field] is not JsonObject value)
            {
                throw new RuleEvaluationException($"The field '{field}' is missing.");
            }
            if (value.ContainsKey("integerValue") || value.ContainsKey("doubleValue"))
            {
                return RuleValue.Of(DocumentValues.AsDouble(value));
            }
            if ((string?)value["stringValue"] is { } text && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole))
            {
                return RuleValue.Of(whole);
            }
            throw new RuleEvaluationException($"The field '{field}' is not a number.");
        }

        private static HashSet<string> Names(RuleValue list) =>
            list.List!.Where(v => v.Kind == RuleValueKind.String).Select(v => v.Text!).ToHashSet(StringComparer.Ordinal);
    }
}

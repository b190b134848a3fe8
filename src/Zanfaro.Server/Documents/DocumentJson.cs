/*
 * Builds the JSON answers for single documents, commits and queries. Query wraps each record with
 * Document, and times go through DocumentTime.Format. The records are only read; the answers are
 * new trees.
 */
using System.Text.Json.Nodes;

namespace Zanfaro.Server.Documents;

/// <summary>Documents and commit answers as the protocol's JSON.</summary>
public static class DocumentJson
{
    /// <summary>
    /// The fields are cloned because a JsonNode can have only one parent, and the record keeps its
    /// own tree.
    /// </summary>
    public static JsonObject Document(string project, DocumentRecord record) => new()
    {
        ["name"] = ResourceNames.Of(project, record.Path),
        ["fields"] = record.Fields.DeepClone(),
        ["createTime"] = DocumentTime.Format(record.CreateTime),
        ["updateTime"] = DocumentTime.Format(record.UpdateTime),
    };

    public static JsonObject Commit(CommitOutcome outcome)
    {
        var results = new JsonArray();
        foreach (var (document, transforms) in outcome.Writes)
        {
            // A write with no document in the outcome has no update time of its own and reports
            // the commit time.
            var result = new JsonObject { ["updateTime"] = DocumentTime.Format(document?.UpdateTime ?? outcome.CommitTime) };
            if (transforms > 0)
            {
                // Each transform is answered with the commit time, in a node of its own since one
                // node cannot sit in an array twice.
                result["transformResults"] = new JsonArray(Enumerable.Range(0, transforms)
                    .Select(_ => (JsonNode)DocumentValues.Timestamp(outcome.CommitTime)).ToArray());
            }
            results.Add(result);
        }
        return new JsonObject { ["writeResults"] = results, ["commitTime"] = DocumentTime.Format(outcome.CommitTime) };
    }

    public static JsonArray Query(string project, IReadOnlyList<DocumentRecord> documents, long readTime, string? newTransaction)
    {
        var answer = new JsonArray();
        var time = DocumentTime.Format(readTime);
        foreach (var document in documents)
        {
            answer.Add(new JsonObject { ["document"] = Document(project, document), ["readTime"] = time });
        }
        // An empty result still yields one entry, which carries the read time and gives the
        // transaction below a place to go.
        if (answer.Count == 0)
        {
            answer.Add(new JsonObject { ["readTime"] = time });
        }
        if (newTransaction is not null)
        {
            answer[0]!["transaction"] = newTransaction;
        }
        return answer;
    }
}

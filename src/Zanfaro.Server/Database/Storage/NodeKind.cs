/*
 * Translates between JSON values and the kind and value columns of a node row, and defines how
 * values sort in the index. Encode and Decode are the two directions of storage. RankSql and
 * SortValueSql compute an index entry's sort pair inside SQLite, while SortKey computes the same
 * pair in C# for a query bound, so a change to one side needs the matching change to the other.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Json;

namespace Zanfaro.Server.Database.Storage;

/// <summary>How one node row stores its value: its kind and a native SQLite value.</summary>
internal static class NodeKind
{
    /// <summary>
    /// These numbers are stored in the kind column, and IndexMaintainer's SQL spells out 0 for
    /// objects, so renumbering breaks existing data and those queries.
    /// </summary>
    public const int Object = 0;
    public const int String = 1;
    public const int Integer = 2;
    public const int Real = 3;
    public const int False = 4;
    public const int True = 5;

    public static (int Kind, object? Value) Encode(JsonNode node)
    {
        if (node is JsonObject)
        {
            // Only the object's kind is stored here; its children are rows of their own, which is
            // why Decode returns an empty object for the caller to fill.
            return (Object, null);
        }
        var value = (JsonValue)node;
        switch (value.GetValueKind())
        {
            case JsonValueKind.String:
                return (String, value.GetValue<string>());
            case JsonValueKind.Number:
                // A number readable as a long keeps full integer precision; 1.5 is not, so it
                // becomes a Real.
                return value.TryGetValue<long>(out var whole) ? (Integer, whole) : (Real, value.GetValue<double>());
            case JsonValueKind.True:
                return (True, null);
            case JsonValueKind.False:
                return (False, null);
            default:
                throw new ArgumentException("Not a tree value.", nameof(node));
        }
    }

    public static JsonNode Decode(int kind, object? value) => kind switch
    {
        Object => new JsonObject(),
        String => JsonValue.Create((string)value!),
        Integer => JsonValue.Create(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)),
        Real => TreeNodes.Number(Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture)),
        False => JsonValue.Create(false),
        True => JsonValue.Create(true),
        _ => throw new InvalidDataException($"Unknown node kind {kind}."),
    };

    /// <summary>SQL for the index rank of a node row aliased <paramref name="alias"/> (missing → null rank).</summary>
    public static string RankSql(string alias) =>
        $"CASE WHEN {alias}.kind IS NULL THEN {ValueOrder.NullRank} WHEN {alias}.kind = {Object} THEN {ValueOrder.ObjectRank} " +
        $"WHEN {alias}.kind = {String} THEN {ValueOrder.StringRank} WHEN {alias}.kind IN ({Integer}, {Real}) THEN {ValueOrder.NumberRank} " +
        $"WHEN {alias}.kind = {False} THEN {ValueOrder.FalseRank} ELSE {ValueOrder.TrueRank} END";

    /// <summary>
    /// Objects, booleans and missing values get the constant 0, since rank alone places them and
    /// ties fall to the key.
    /// </summary>
    public static string SortValueSql(string alias) =>
        $"CASE WHEN {alias}.kind IN ({String}, {Integer}, {Real}) THEN {alias}.value ELSE 0 END";

    /// <summary>Rank and sort value of a bound, as stored in the index.</summary>
    public static (int Rank, object Value) SortKey(JsonNode? bound)
    {
        var rank = ValueOrder.Rank(bound);
        object value = rank switch
        {
            ValueOrder.StringRank => bound!.GetValue<string>(),
            ValueOrder.NumberRank => TreeNodes.TryGetLong(bound, out var whole) ? whole : (object)(TreeNodes.TryGetNumber(bound, out var d) ? d : 0d),
            _ => 0L,
        };
        return (rank, value);
    }
}

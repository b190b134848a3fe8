/*
 * Gives tree values a sort order across types. Compare first ranks both values by type and looks
 * at their content only when the ranks tie, so the rank constants alone decide how different types
 * sort.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zanfaro.Server.Database.Json;

/// <summary>Value order: missing/null, false, true, numbers ascending, strings (UTF-16 code units), objects.</summary>
public static class ValueOrder
{
    public const int NullRank = 0;
    public const int FalseRank = 1;
    public const int TrueRank = 2;
    public const int NumberRank = 3;
    public const int StringRank = 4;
    public const int ObjectRank = 5;

    public static int Rank(JsonNode? node)
    {
        switch (node)
        {
            case null:
                return NullRank;
            case JsonObject:
                return ObjectRank;
            case JsonValue value:
                return value.GetValueKind() switch
                {
                    JsonValueKind.False => FalseRank,
                    JsonValueKind.True => TrueRank,
                    JsonValueKind.Number => NumberRank,
                    JsonValueKind.String => StringRank,
                    _ => NullRank,
                };
            // Arrays rank with objects.
            default:
                return ObjectRank;
        }
    }

    /// <summary>Compares two values; equal ranks of null, booleans and objects compare equal.</summary>
    public static int Compare(JsonNode? a, JsonNode? b)
    {
        // Zero does not mean equal content: two different objects tie, so a caller needing a
        // strict order must break ties itself.
        var rankA = Rank(a);
        var rankB = Rank(b);
        if (rankA != rankB)
        {
            return rankA.CompareTo(rankB);
        }
        return rankA switch
        {
            NumberRank => NumberOf(a).CompareTo(NumberOf(b)),
            StringRank => string.CompareOrdinal(a!.GetValue<string>(), b!.GetValue<string>()),
            _ => 0,
        };
    }

    /// <summary>
    /// Widening to double puts long and double leaves on one scale, so 2 sorts before 2.5. Longs
    /// beyond 2^53 can tie with a neighbour.
    /// </summary>
    private static double NumberOf(JsonNode? node) => TreeNodes.TryGetNumber(node, out var number) ? number : 0;
}

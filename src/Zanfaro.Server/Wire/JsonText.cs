using System.Text.Json;
using System.Text.Unicode;

namespace Zanfaro.Server.Wire;

/// <summary>
/// Strings and member names of JSON input that must be Unicode: a lone surrogate escape ("\ud800") or bytes
/// that are not UTF-8 are refused here, where the text is read, instead of failing later when it is used.
/// </summary>
public static class JsonText
{
    public const string InvalidFault = "text is not valid Unicode (a lone surrogate or bytes that are not UTF-8)";

    /// <summary>The string or member name under the reader; null when it is not valid Unicode.</summary>
    public static string? TryGetString(ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped && !reader.HasValueSequence && !Utf8.IsValid(reader.ValueSpan))
        {
            return null;
        }
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            // the unescaped text holds a lone surrogate or a byte sequence that is not UTF-8
            return null;
        }
    }

    /// <summary>
    /// True when every string and member name of the JSON text is valid Unicode. Syntax faults end the scan
    /// with true: reporting them is the parser's job.
    /// </summary>
    public static bool AllTextValid(ReadOnlySpan<byte> utf8, int maxDepth = 64)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            MaxDepth = maxDepth,
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && TryGetString(ref reader) is null)
                {
                    return false;
                }
            }
        }
        catch (JsonException)
        {
            return true;
        }
        return true;
    }
}

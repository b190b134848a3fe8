/*
 * Makes random texts, path segments, JSON, tokens and bodies from one seeded Random, so the same
 * seed gives the same values only while the order and number of draws stay unchanged. The small
 * draws (Chance, Pick) feed Text, Text feeds Segment and JsonString, and Json builds on those.
 * Body and Token then mix usable input with broken input, so that some requests get past the first
 * checks. Callers also draw from Random directly, and since Random is not synchronized, an
 * instance belongs to one thread at a time.
 */
using System.Globalization;
using System.Text;

namespace Zanfaro.Bench.Fuzz;

/// <summary>Seeded random input: texts with awkward characters, JSON values, and damage to valid bodies.</summary>
public sealed class FuzzInput(int seed)
{
    private static readonly string[] Awkward =
    [
        "", "a", "fuzz", "é", "日本語", "😀", "\u0000", "\u001f", "\t", "\r\n", "\"", "\\", "/", ".", "$", "#", "[", "]", "%", "%zz", "%00",
        "%2F", "%ED%A0%80", "%C3%28", "%FF", "..", ".json", ".sv", "-", "_", " ", "+", "&", "=", "?", "0", "-1", "4294967296", "null", "true",
        "{}", "[]", "<svg/>", "\u202e", "\ufeff",
    ];

    /// <summary>
    /// The backslash is doubled in the source, so each item is the escape as written in JSON text,
    /// not the character it names.
    /// </summary>
    private static readonly string[] JsonEscapes = ["\\ud800", "\\udc00", "\\udbff\\udfff", "\\u0000", "\\n", "\\\"", "\\\\", "\\/", "\\u00e9", "\\uZZZZ", "\\x41"];

    private static readonly byte[] NoiseBytes = [(byte)'{', (byte)'}', (byte)'[', (byte)']', (byte)'"', (byte)':', (byte)',', (byte)'\\', (byte)'0', (byte)'-',
        (byte)'\r', (byte)'\n', 0x00, 0xFF, 0xC3, 0x28, 0xED, 0xA0, 0x80, 0xF0];

    public Random Random { get; } = new(seed);

    /// <summary>
    /// Random.Next(oneIn) gives 0 to oneIn - 1, so Chance(4) is true for one draw in four and
    /// Chance(1) for every draw.
    /// </summary>
    public bool Chance(int oneIn) => Random.Next(oneIn) == 0;

    /// <summary>
    /// Needs a list with at least one item: an empty one makes the index fail, which is why Token
    /// checks the count first.
    /// </summary>
    public T Pick<T>(IReadOnlyList<T> items) => items[Random.Next(items.Count)];

    /// <summary>A short text made of awkward pieces, sometimes long.</summary>
    public string Text()
    {
        // One text in forty is a single printable ASCII character repeated 1000 to 69,999 times.
        if (Chance(40))
        {
            return new string((char)Random.Next(0x20, 0x7f), Random.Next(1000, 70_000));
        }
        var text = new StringBuilder();
        for (var i = Random.Next(1, 4); i > 0; i--)
        {
            text.Append(Chance(3) ? Word() : Pick(Awkward));
        }
        return text.ToString();
    }

    public string Word() => "w" + Random.Next(0, 1000).ToString(CultureInfo.InvariantCulture);

    /// <summary>A text as a path segment: mostly percent-encoded, sometimes raw.</summary>
    public string Segment()
    {
        var text = Text();
        // Cut before escaping, so that no percent sequence is split. The long texts are ASCII, so
        // 2000 characters grow to at most 6000 when escaped, which leaves room under the
        // campaign's target limit of 8000.
        if (text.Length > 2000)
        {
            text = text[..2000];
        }
        // The raw form loses ? and #, which would end the path and start a query or fragment. A
        // raw slash stays and can add path segments.
        return Chance(3) ? text.Replace("?", "", StringComparison.Ordinal).Replace("#", "", StringComparison.Ordinal) : Uri.EscapeDataString(text);
    }

    /// <summary>JSON text of a string, with escapes that may be invalid.</summary>
    public string JsonString()
    {
        var text = new StringBuilder("\"");
        for (var i = Random.Next(0, 4); i > 0; i--)
        {
            text.Append(Chance(3) ? Pick(JsonEscapes) : System.Text.Json.JsonEncodedText.Encode(Text().Length > 5000 ? "long" : Text()).ToString());
        }
        return text.Append('"').ToString();
    }

    /// <summary>A random JSON value as text (valid JSON, though its strings may not be valid Unicode).</summary>
    public string Json(int depth = 0)
    {
        // Past depth 3 the draw stays under 6, which leaves out arrays and objects and so ends the
        // recursion. A call with depth 3 can give one container, whose children are plain values
        // or the fixed objects of case 5.
        switch (Random.Next(depth > 3 ? 6 : 9))
        {
            case 0:
                return "null";
            case 1:
                return Chance(2) ? "true" : "false";
            case 2:
                // Values at the edges of number types: 9007199254740993 is 2^53 + 1, which a
                // double cannot hold, and 18446744073709551616 is 2^64, one more than a ulong can
                // hold.
                return Pick(["0", "-0", "1", "-1", "1.5", "1e308", "-1e308", "1e-320", "9007199254740993", "18446744073709551616", "123456789012345678901234567890", "0.1"]);
            case 3:
            case 4:
                return JsonString();
            case 5:
                return Pick(["{\".sv\":\"timestamp\"}", "{\".sv\":{\"increment\":1}}", "{\".sv\":{\"increment\":1e308}}", "{\".sv\":\"other\"}", "{\".sv\":1,\"a\":2}", "{\".priority\":1}"]);
            case 6:
                return "[" + string.Join(",", Enumerable.Range(0, Random.Next(0, 4)).Select(_ => Json(depth + 1))) + "]";
            default:
                return "{" + string.Join(",", Enumerable.Range(0, Random.Next(0, 5)).Select(_ => (Chance(4) ? JsonString() : "\"" + Word() + "\"") + ":" + Json(depth + 1))) + "}";
        }
    }

    /// <summary>The bytes with a few random edits: removals, noise, flips, copies, a cut.</summary>
    public byte[] Damage(byte[] bytes)
    {
        var list = bytes.ToList();
        // The list can run empty midway, and no position is left to edit then, so the loop also
        // stops on an empty list. Empty input comes back empty.
        for (var edits = Random.Next(1, 6); edits > 0 && list.Count > 0; edits--)
        {
            var at = Random.Next(list.Count);
            switch (Random.Next(5))
            {
                case 0:
                    list.RemoveAt(at);
                    break;
                case 1:
                    list.Insert(at, Pick(NoiseBytes));
                    break;
                case 2:
                    list[at] = (byte)Random.Next(256);
                    break;
                case 3:
                    // The 1 to 15 bytes, fewer near the end, are copied with ToList first, because
                    // the list cannot be read lazily while it is being inserted into.
                    list.InsertRange(at, list.Skip(Random.Next(list.Count)).Take(Random.Next(1, 16)).ToList());
                    break;
                default:
                    // Cuts everything from the position on; position 0 empties the list and ends
                    // the edits.
                    list.RemoveRange(at, list.Count - at);
                    break;
            }
        }
        return [.. list];
    }

    /// <summary>A valid body as it is, damaged, replaced by random JSON, or by random bytes.</summary>
    public byte[] Body(string valid) => Random.Next(10) switch
    {
        < 3 => Encoding.UTF8.GetBytes(valid),
        < 7 => Damage(Encoding.UTF8.GetBytes(valid)),
        < 9 => Encoding.UTF8.GetBytes(Json()),
        _ => Bytes(Random.Next(0, 300)),
    };

    public byte[] Bytes(int count)
    {
        var bytes = new byte[count];
        Random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>One of the given tokens, a forged one, or none.</summary>
    public string? Token(IReadOnlyList<string> valid) => Random.Next(6) switch
    {
        < 3 when valid.Count > 0 => Pick(valid),
        3 => "eyJhbGciOiJSUzI1NiJ9." + Convert.ToBase64String(Encoding.UTF8.GetBytes(Json())).TrimEnd('=') + ".c2ln",
        4 => Uri.EscapeDataString(Text().Length > 100 ? "x" : Text()),
        _ => null,
    };

    /// <summary>
    /// Six draws in eight (0 to 4 and 7) keep the usual type, 5 swaps in another well-known one,
    /// and 6 an odd or incomplete one.
    /// </summary>
    public string ContentType(string usual) => Random.Next(8) switch
    {
        < 5 => usual,
        5 => Pick(["text/plain", "application/x-www-form-urlencoded", "multipart/form-data; boundary=b", "multipart/related; boundary=b", "application/json; charset=utf-16"]),
        6 => Pick(["", "*/*", "application/json; charset=nope", "multipart/form-data", "image/svg+xml", "a/b; c=\"d"]),
        _ => usual,
    };
}

/*
 * Turns the text of a rule into a token list in one pass from left to right. Tokenize picks the
 * kind of token from the next character and leaves strings and regular expressions to ReadString
 * and ReadRegex, which move the shared index i past what they read. The list ends with an End
 * token, so a reader need not check its length. Malformed input throws RuleSyntaxException with a
 * position in the text.
 */
using System.Globalization;
using System.Text;

namespace Zanfaro.Server.Rules;

internal enum RuleTokenKind
{
    Number,
    String,
    Identifier,
    Regex,
    Symbol,
    End,
}

/// <summary>
/// Text holds the content, not the source: strings come without quotes and with escapes resolved,
/// regular expressions without slashes. Position is the index of the token's first character.
/// </summary>
internal readonly record struct RuleToken(RuleTokenKind Kind, string Text, int Position, double Number = 0, string? Flags = null);

/// <summary>Splits an expression into tokens; a '/' starts a regular expression where a value is expected.</summary>
internal static class RuleLexer
{
    /// <summary>
    /// The first match wins, so longer symbols must precede their own prefixes. With "&lt;" ahead
    /// of "&lt;=", a&lt;=b would leave a lone "=", which is no symbol.
    /// </summary>
    private static readonly string[] Symbols =
        ["===", "!==", "==", "!=", "<=", ">=", "&&", "||", "<", ">", "!", "+", "-", "*", "/", "%", "?", ":", "(", ")", "[", "]", ",", "."];

    public static List<RuleToken> Tokenize(string text)
    {
        var tokens = new List<RuleToken>();
        var i = 0;
        while (true)
        {
            while (i < text.Length && char.IsWhiteSpace(text[i]))
            {
                i++;
            }
            if (i >= text.Length)
            {
                tokens.Add(new RuleToken(RuleTokenKind.End, "", i));
                return tokens;
            }
            var c = text[i];
            var start = i;
            // A dot starts a number only before a digit, so .5 is a number while the dot in a.b is
            // a symbol.
            if (char.IsAsciiDigit(c) || (c == '.' && i + 1 < text.Length && char.IsAsciiDigit(text[i + 1])))
            {
                // Collects digits and dots without checking their arrangement; 1.2.3 is read whole
                // and then rejected by TryParse.
                while (i < text.Length && (char.IsAsciiDigit(text[i]) || text[i] == '.'))
                {
                    i++;
                }
                if (i < text.Length && text[i] is 'e' or 'E')
                {
                    i++;
                    if (i < text.Length && text[i] is '+' or '-')
                    {
                        i++;
                    }
                    while (i < text.Length && char.IsAsciiDigit(text[i]))
                    {
                        i++;
                    }
                }
                var literal = text[start..i];
                if (!double.TryParse(literal, NumberStyles.Float, CultureInfo.InvariantCulture, out var number))
                {
                    throw new RuleSyntaxException($"Bad number '{literal}'", start);
                }
                tokens.Add(new RuleToken(RuleTokenKind.Number, literal, start, number));
            }
            else if (c is '"' or '\'')
            {
                tokens.Add(new RuleToken(RuleTokenKind.String, ReadString(text, ref i), start));
            }
            else if (char.IsAsciiLetter(c) || c is '_' or '$')
            {
                // Words such as true and null also come out as identifiers; the lexer does not set
                // them apart.
                while (i < text.Length && (char.IsAsciiLetterOrDigit(text[i]) || text[i] is '_' or '$'))
                {
                    i++;
                }
                tokens.Add(new RuleToken(RuleTokenKind.Identifier, text[start..i], start));
            }
            else if (c == '/' && ValueExpected(tokens))
            {
                var (pattern, flags) = ReadRegex(text, ref i);
                tokens.Add(new RuleToken(RuleTokenKind.Regex, pattern, start, Flags: flags));
            }
            else
            {
                // CompareOrdinal stops at the end of the text, so a long symbol tried near the end
                // simply fails to match.
                var symbol = Symbols.FirstOrDefault(s => string.CompareOrdinal(text, i, s, 0, s.Length) == 0)
                    ?? throw new RuleSyntaxException($"Unexpected character '{c}'", i);
                i += symbol.Length;
                tokens.Add(new RuleToken(RuleTokenKind.Symbol, symbol, start));
            }
        }
    }

    /// <summary>
    /// Decides what a slash means from the token before it. After a name, number, string, ")" or
    /// "]" a value has just ended, so a / b divides; at the start or after another symbol, as in
    /// matches(/x/), it opens a regular expression.
    /// </summary>
    private static bool ValueExpected(List<RuleToken> tokens)
    {
        if (tokens.Count == 0)
        {
            return true;
        }
        var last = tokens[^1];
        return last.Kind == RuleTokenKind.Symbol && last.Text is not (")" or "]");
    }

    /// <summary>
    /// Expects i on the opening quote and leaves it just after the closing one. The other quote
    /// character is ordinary content.
    /// </summary>
    private static string ReadString(string text, ref int i)
    {
        var quote = text[i];
        var start = i;
        i++;
        var builder = new StringBuilder();
        while (true)
        {
            if (i >= text.Length)
            {
                throw new RuleSyntaxException("Unterminated string", start);
            }
            var c = text[i++];
            if (c == quote)
            {
                return builder.ToString();
            }
            if (c != '\\')
            {
                builder.Append(c);
                continue;
            }
            if (i >= text.Length)
            {
                throw new RuleSyntaxException("Unterminated string", start);
            }
            var escape = text[i++];
            switch (escape)
            {
                case 'n': builder.Append('\n'); break;
                case 't': builder.Append('\t'); break;
                case 'r': builder.Append('\r'); break;
                case 'u':
                    if (i + 4 > text.Length || !int.TryParse(text.AsSpan(i, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var code))
                    {
                        throw new RuleSyntaxException("Bad \\u escape", i);
                    }
                    builder.Append((char)code);
                    i += 4;
                    break;
                // Any other escaped character stands for itself, which covers quotes and the
                // backslash.
                default: builder.Append(escape); break;
            }
        }
    }

    private static (string Pattern, string Flags) ReadRegex(string text, ref int i)
    {
        var start = i;
        i++;
        var builder = new StringBuilder();
        var inClass = false;
        while (true)
        {
            if (i >= text.Length)
            {
                throw new RuleSyntaxException("Unterminated regular expression", start);
            }
            var c = text[i++];
            if (c == '\\' && i < text.Length)
            {
                // Both characters are kept, since the regex engine resolves the escape. Taking the
                // pair together keeps \/ from ending the pattern and \[ from opening a class.
                builder.Append(c).Append(text[i++]);
                continue;
            }
            if (c == '[')
            {
                inClass = true;
            }
            else if (c == ']')
            {
                inClass = false;
            }
            else if (c == '/' && !inClass)
            {
                break;
            }
            builder.Append(c);
        }
        // Letters directly after the closing slash are returned as flags, unchecked here; without
        // any, the flags are an empty string.
        var flagsStart = i;
        while (i < text.Length && char.IsAsciiLetter(text[i]))
        {
            i++;
        }
        return (builder.ToString(), text[flagsStart..i]);
    }
}

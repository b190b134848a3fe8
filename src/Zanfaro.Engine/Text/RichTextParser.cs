/*
 * Turns tagged text into plain text plus styled spans in a single pass. Parse walks the source; at
 * a '<', TryReadTag checks the syntax and State.Apply decides whether the tag means anything now.
 * If both accept, the tag is skipped and the open styles change; otherwise the '<' is appended
 * like any other character. State gathers the text and cuts a new span when the style of an
 * appended character differs from the last, and Finish closes the final span.
 */
using System.Text;
using SkiaSharp;

namespace Zanfaro.Engine.Text;

/// <summary>
/// Takes the tags out of a rich text: &lt;b&gt;, &lt;i&gt;, &lt;u&gt;, &lt;s&gt;, &lt;color=…&gt; (also the short
/// form &lt;#RRGGBB&gt;), &lt;link=id&gt; or &lt;link="id"&gt; and &lt;noparse&gt;, each with its closing tag; tags
/// nest. An unknown tag, a tag that is not closed with '&gt;' or a closing tag with nothing open stays in the text.
/// </summary>
public static class RichTextParser
{
    public static RichTextDocument Parse(string? source)
    {
        source ??= "";
        if (source.IndexOf('<') < 0)
        {
            return RichTextDocument.PlainText(source);
        }
        var state = new State();
        var i = 0;
        while (i < source.Length)
        {
            var c = source[i];
            if (c == '<')
            {
                // Inside noparse just its own closing tag is recognised, so
                // "<noparse><b></noparse>" yields the text "<b>".
                if (state.NoParse)
                {
                    if (MatchesAt(source, i, "</noparse>"))
                    {
                        state.NoParse = false;
                        i += "</noparse>".Length;
                        continue;
                    }
                }
                else if (TryReadTag(source, i, out var end, out var tag) && state.Apply(tag))
                {
                    i = end;
                    continue;
                }
            }
            state.Append(c);
            i++;
        }
        return state.Finish();
    }

    /// <summary>
    /// Compare stops at the end of the string, so a source that ends too early simply does not
    /// match and needs no range check.
    /// </summary>
    private static bool MatchesAt(string s, int index, string what) =>
        string.Compare(s, index, what, 0, what.Length, StringComparison.OrdinalIgnoreCase) == 0;

    /// <summary>Reads "&lt;name=value&gt;" starting at the '&lt;'; end is the index after the '&gt;'.</summary>
    private static bool TryReadTag(string s, int start, out int end, out Tag tag)
    {
        end = 0;
        tag = default;
        var i = start + 1;
        var closing = i < s.Length && s[i] == '/';
        if (closing)
        {
            i++;
        }
        var nameStart = i;
        if (i < s.Length && s[i] == '#' && !closing)
        {
            // <#RRGGBB> short colour form
            var close = s.IndexOf('>', i);
            // A '<' before the '>' rejects the tag, so a stray "<#" cannot swallow a tag that
            // follows it.
            if (close < 0 || s.IndexOf('<', i, close - i) >= 0)
            {
                return false;
            }
            // The value keeps its '#', and the name "color" means that </color> closes this form
            // too.
            tag = new Tag("color", s[i..close], false);
            end = close + 1;
            return true;
        }
        while (i < s.Length && char.IsAsciiLetter(s[i]))
        {
            i++;
        }
        // No letters after the '<', as in "a < b" or "<3", means this is ordinary text.
        if (i == nameStart || i >= s.Length)
        {
            return false;
        }
        var name = s[nameStart..i].ToLowerInvariant();
        string? value = null;
        if (s[i] == '=')
        {
            if (closing)
            {
                return false;
            }
            i++;
            if (i < s.Length && (s[i] == '"' || s[i] == '\''))
            {
                var quote = s[i];
                var closeQuote = s.IndexOf(quote, i + 1);
                // The closing quote must be followed directly by '>'. Quoting lets a value contain
                // '>': <link="a>b"> gives a>b, while an unquoted value ends at the first '>' or
                // '<'.
                if (closeQuote < 0 || closeQuote + 1 >= s.Length || s[closeQuote + 1] != '>')
                {
                    return false;
                }
                value = s[(i + 1)..closeQuote];
                i = closeQuote + 1;
            }
            else
            {
                var valueStart = i;
                while (i < s.Length && s[i] != '>' && s[i] != '<')
                {
                    i++;
                }
                value = s[valueStart..i];
            }
        }
        if (i >= s.Length || s[i] != '>')
        {
            return false;
        }
        tag = new Tag(name, value, closing);
        end = i + 1;
        return true;
    }

    /// <summary>
    /// Value is null when there was no '=', and empty for "&lt;b=&gt;". Apply relies on the
    /// difference: &lt;b&gt; opens bold, but "&lt;b=&gt;" stays as text.
    /// </summary>
    private readonly record struct Tag(string Name, string? Value, bool Closing);

    private sealed class State
    {
        private readonly StringBuilder text = new();
        private readonly List<TextSpan> spans = new();
        /// <summary>
        /// Colours and links are stacked so that closing an inner one restores the outer value. The
        /// other styles need just a depth: in "&lt;b&gt;a&lt;b&gt;b&lt;/b&gt;c&lt;/b&gt;" the depth
        /// is still 1 at c, so c is bold.
        /// </summary>
        private readonly Stack<SKColor> colors = new();
        private readonly Stack<string> links = new();
        private int bold;
        private int italic;
        private int underline;
        private int strike;
        /// <summary>
        /// Index in the plain text where the pending span begins; everything before it is already
        /// covered by spans.
        /// </summary>
        private int spanStart;
        private TextStyle spanStyle = TextStyle.Plain;

        public bool NoParse { get; set; }

        private TextStyle Current => new(
            colors.Count > 0 ? colors.Peek() : null,
            bold > 0,
            italic > 0,
            underline > 0,
            strike > 0,
            links.Count > 0 ? links.Peek() : null);

        public bool Apply(Tag tag)
        {
            if (tag.Closing)
            {
                // Each kind closes on its own, whatever the nesting order: in "<b><i></b>x</i>"
                // the x is italic and not bold. False means nothing of that kind was open, and the
                // tag stays as text.
                return tag.Name switch
                {
                    "b" => Close(ref bold),
                    "i" => Close(ref italic),
                    "u" => Close(ref underline),
                    "s" => Close(ref strike),
                    "color" => colors.TryPop(out _),
                    "link" => links.TryPop(out _),
                    _ => false,
                };
            }
            switch (tag.Name)
            {
                case "b" when tag.Value is null:
                    bold++;
                    return true;
                case "i" when tag.Value is null:
                    italic++;
                    return true;
                case "u" when tag.Value is null:
                    underline++;
                    return true;
                case "s" when tag.Value is null:
                    strike++;
                    return true;
                case "noparse" when tag.Value is null:
                    NoParse = true;
                    return true;
                // A colour that does not parse falls through to default and stays visible as text.
                case "color" when tag.Value is not null && TextColors.TryParse(tag.Value, out var color):
                    colors.Push(color);
                    return true;
                case "link" when tag.Value is not null:
                    links.Push(tag.Value);
                    return true;
                default:
                    return false;
            }
        }

        public void Append(char c)
        {
            // Comparing here, not when a tag is applied, avoids needless spans: "<b>a</b><b>b</b>"
            // gives one bold span of length 2. For "<b>a</b>b", the b flushes a bold span at 0 of
            // length 1, and Finish adds a plain one at 1.
            var style = Current;
            if (style != spanStyle)
            {
                FlushSpan();
                spanStyle = style;
            }
            text.Append(c);
        }

        /// <summary>
        /// Call once, after the last Append. Tags still open here need no closing; their style runs
        /// to the end of the text.
        /// </summary>
        public RichTextDocument Finish()
        {
            FlushSpan();
            return new RichTextDocument(text.ToString(), spans);
        }

        private void FlushSpan()
        {
            // Skips empty spans, such as when the very first character is already styled.
            if (text.Length > spanStart)
            {
                spans.Add(new TextSpan(spanStart, text.Length - spanStart, spanStyle));
                spanStart = text.Length;
            }
        }

        private static bool Close(ref int depth)
        {
            if (depth == 0)
            {
                return false;
            }
            depth--;
            return true;
        }
    }
}

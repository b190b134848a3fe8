/*
 * Tests the rich text parser by turning its result into a short string and comparing that with the
 * expected one. Describe prints the spans in order with their styles, so one comparison covers the
 * plain text, the span borders and the attributes. One theory takes tags that become styles, the
 * other takes input that mostly has to survive as literal text, and the last test checks the span
 * positions that Describe does not show.
 */
using System.Text;
using Zanfaro.Engine.Text;

namespace Zanfaro.Engine.Tests.Text;

public class RichTextParserTests
{
    /// <summary>Spans as "[text]{attributes}" for compact expectations: c=colour (ARGB hex), B, I, U, S, L=link.</summary>
    private static string Describe(RichTextDocument doc)
    {
        var sb = new StringBuilder();
        foreach (var span in doc.Spans)
        {
            sb.Append('[').Append(doc.Text, span.Start, span.Length).Append(']');
            var s = span.Style;
            var attributes = new List<string>();
            if (s.Color is { } c)
            {
                // The cast gives the colour as ARGB, while the markup puts alpha last: #11223344
                // is printed as 44112233.
                attributes.Add($"c={(uint)c:X8}");
            }
            if (s.Bold)
            {
                attributes.Add("B");
            }
            if (s.Italic)
            {
                attributes.Add("I");
            }
            if (s.Underline)
            {
                attributes.Add("U");
            }
            if (s.Strikethrough)
            {
                attributes.Add("S");
            }
            if (s.LinkId is { } id)
            {
                attributes.Add("L=" + id);
            }
            // An unstyled span prints as brackets alone. Attributes follow the fixed order of the
            // checks above, not the nesting of the tags.
            if (attributes.Count > 0)
            {
                sb.Append('{').Append(string.Join(',', attributes)).Append('}');
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// A closing tag ends its own kind even when another was opened later, so
    /// &lt;b&gt;&lt;u&gt;x&lt;/b&gt;y&lt;/u&gt; leaves y underlined. Nested colours and links
    /// return to the outer value, and neighbours with equal style form one span, as in [abc]{B}.
    /// </summary>
    [Theory]
    [InlineData("plain text", "[plain text]")]
    [InlineData("", "")]
    [InlineData("<b>bold</b> rest", "[bold]{B}[ rest]")]
    [InlineData("<B>upper</B>", "[upper]{B}")]
    [InlineData("<i>it</i><u>un</u><s>st</s>", "[it]{I}[un]{U}[st]{S}")]
    [InlineData("<color=#FF0000>red</color>", "[red]{c=FFFF0000}")]
    [InlineData("<color=#11223344>a</color>", "[a]{c=44112233}")]
    [InlineData("<color=\"#0F0\">g</color>", "[g]{c=FF00FF00}")]
    [InlineData("<color=red>n</color>", "[n]{c=FFFF0000}")]
    [InlineData("<#7f7fe5>short</color>", "[short]{c=FF7F7FE5}")]
    [InlineData("<color=red>a<color=#0000FF>b</color>c</color>d", "[a]{c=FFFF0000}[b]{c=FF0000FF}[c]{c=FFFF0000}[d]")]
    [InlineData("<b>a<b>b</b>c</b>d", "[abc]{B}[d]")]
    [InlineData("<link=id1>x</link>", "[x]{L=id1}")]
    [InlineData("<link=\"https://a.b/c?d=1&e=2\">go</link>", "[go]{L=https://a.b/c?d=1&e=2}")]
    [InlineData("<link='q'>x</link>", "[x]{L=q}")]
    [InlineData("<link=outer>a<link=inner>b</link>c</link>", "[a]{L=outer}[b]{L=inner}[c]{L=outer}")]
    [InlineData("<#7f7fe5><u><link=\"www.x.com/a\">www.x.com/a</link></u></color> ok",
        "[www.x.com/a]{c=FF7F7FE5,U,L=www.x.com/a}[ ok]")]
    [InlineData("<b><u>x</b>y</u>", "[x]{B,U}[y]{U}")]
    public void WellFormedTagsBecomeStyles(string source, string expected)
    {
        Assert.Equal(expected, Describe(RichTextParser.Parse(source)));
    }

    /// <summary>
    /// A rejected opening tag leaves its closing tag with nothing to close, so both stay as text.
    /// An unclosed &lt;b&gt; still applies up to the end, and in &lt;&lt;b&gt;&gt; only the middle
    /// part is a tag.
    /// </summary>
    [Theory]
    [InlineData("a < b", "[a < b]")]
    [InlineData("a<b", "[a<b]")]
    [InlineData("<", "[<]")]
    [InlineData("<>", "[<>]")]
    [InlineData("x</b>y", "[x</b>y]")]
    [InlineData("</color>", "[</color>]")]
    [InlineData("<unknown>x</unknown>", "[<unknown>x</unknown>]")]
    [InlineData("<color=nothex>x</color>", "[<color=nothex>x</color>]")]
    [InlineData("<color=#12345>x</color>", "[<color=#12345>x</color>]")]
    [InlineData("<color>x</color>", "[<color>x</color>]")]
    [InlineData("<link=\"open>x", "[<link=\"open>x]")]
    [InlineData("<link=abc", "[<link=abc]")]
    [InlineData("<b=1>x", "[<b=1>x]")]
    [InlineData("</b=1>", "[</b=1>]")]
    [InlineData("<b>unclosed", "[unclosed]{B}")]
    [InlineData("<<b>>", "[<]{}[>]{B}")]
    [InlineData("1 <2 and 3> 0", "[1 <2 and 3> 0]")]
    [InlineData("<noparse><b>x</b></noparse>y", "[<b>x</b>y]")]
    public void BrokenOrUnknownTagsStayAsText(string source, string expected)
    {
        // The {} in one row only marks an unstyled span for the reader; Describe never prints it,
        // so it is removed before comparing.
        Assert.Equal(expected.Replace("{}", ""), Describe(RichTextParser.Parse(source)));
    }

    [Fact]
    public void SpansCoverThePlainTextWithoutGaps()
    {
        // The bold and colour tags overlap without nesting, which forces span borders at several
        // places inside "abcdef".
        var doc = RichTextParser.Parse("a<b>b<color=#FF0000>c</b>d</color>e<link=x>f</link>");
        Assert.Equal("abcdef", doc.Text);
        var next = 0;
        foreach (var span in doc.Spans)
        {
            Assert.Equal(next, span.Start);
            // Together with the start check, this rules out gaps, overlaps and empty spans.
            Assert.True(span.Length > 0);
            next = span.End;
        }
        Assert.Equal(doc.Text.Length, next);
    }
}

/*
 * Tests the layout engine directly, without a scene: wrapping, alignment, overflow, carets, hit
 * testing and link areas. Lay runs the engine with defaults that a test overrides one by one, and
 * WidthOf measures a string unwrapped, so box widths are derived from the font in use and not
 * written as fixed numbers. LineTexts cuts the laid-out text at the line ranges, which lets a test
 * compare the lines as strings.
 */
using System.Numerics;
using Zanfaro.Engine.Text;

namespace Zanfaro.Engine.Tests.Text;

public class TextLayoutTests
{
    private const float Size = 20;

    /// <summary>
    /// The default height is unlimited, so overflow handling can act on height only in tests that
    /// pass one.
    /// </summary>
    private static TextLayout Lay(string text, float width, float height = float.PositiveInfinity, bool wrap = true,
        TextAlignment alignment = TextAlignment.UpperLeft, TextOverflow overflow = TextOverflow.Overflow, bool rich = true) =>
        TextLayoutEngine.Shared.Layout(
            rich ? RichTextParser.Parse(text) : RichTextDocument.PlainText(text),
            new TextLayoutSettings(Size, width, height, wrap, alignment, overflow, 1f, false, false));

    private static float WidthOf(string text) => Lay(text, float.PositiveInfinity, wrap: false).Width;

    /// <summary>
    /// A line's range includes the space it wrapped at but not a line break character.
    /// </summary>
    private static string[] LineTexts(TextLayout layout) =>
        layout.Lines.Select(l => layout.Text[l.Start..l.End]).ToArray();

    /// <summary>
    /// The space at a wrap stays on its line without counting towards the width. CJK text may break
    /// between characters, except that 。 and ） must not start a line and （ must not end one: with
    /// room for five characters, "私はガラス。" moves ス down along with the full stop. Korean breaks at
    /// spaces here, and a hyphen allows a break after it.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", "aaa bbb", new[] { "aaa bbb ", "ccc" })]
    [InlineData("aaa aaa aaa", "aaa", new[] { "aaa ", "aaa ", "aaa" })]
    [InlineData("one two", "one two", new[] { "one two" })]
    [InlineData("well-known fact", "known", new[] { "well-", "known ", "fact" })]
    [InlineData("我能吞下玻璃", "我能吞", new[] { "我能吞", "下玻璃" })]
    [InlineData("私はガラス。", "私はガラス", new[] { "私はガラ", "ス。" })]
    [InlineData("（私は）ガラス", "（私は）", new[] { "（私は）", "ガラス" })]
    [InlineData("ガラ（私は）", "ガラ（", new[] { "ガラ", "（私", "は）" })]
    [InlineData("나는 유리를 먹을", "나는 유리를", new[] { "나는 유리를 ", "먹을" })]
    [InlineData("Съешь же ещё", "Съешь же", new[] { "Съешь же ", "ещё" })]
    public void WrapsAtTheBoxWidth(string text, string fitting, string[] expected)
    {
        // Half a unit of slack keeps rounding from pushing the last fitting word to the next line.
        var layout = Lay(text, WidthOf(fitting) + 0.5f);
        Assert.Equal(expected, LineTexts(layout));
        Assert.All(layout.Lines, l => Assert.True(l.Width <= WidthOf(fitting) + 0.5f));
    }

    [Fact]
    public void AWordWiderThanTheBoxIsCutBetweenCharacters()
    {
        // Without a break opportunity the ten letters are cut to the box: four, four and the
        // remaining two.
        var layout = Lay("abcdefghij", WidthOf("abcd") + 0.5f);
        Assert.Equal(new[] { "abcd", "efgh", "ij" }, LineTexts(layout));
    }

    [Fact]
    public void LineBreaksStartNewLinesAndKeepEmptyLines()
    {
        var layout = Lay("a\n\nb\r\nc\n", 500);
        // A \r\n pair counts as one break, and the final \n opens an empty fifth line that counts
        // towards the height.
        Assert.Equal(new[] { "a", "", "b", "c", "" }, LineTexts(layout));
        Assert.Equal(5 * layout.LineHeight, layout.Height, 3);
    }

    [Fact]
    public void WithoutWrapOnlyLineBreaksEndLines()
    {
        var layout = Lay("aaa bbb ccc\nd", 10, wrap: false);
        Assert.Equal(new[] { "aaa bbb ccc", "d" }, LineTexts(layout));
        Assert.Equal(WidthOf("aaa bbb ccc"), layout.Width, 3);
    }

    [Fact]
    public void HeightIsTheNumberOfLinesTimesTheLineHeight()
    {
        var one = Lay("word", 1000);
        var three = Lay("word word word", WidthOf("word") + 1);
        Assert.Equal(3, three.Lines.Count);
        Assert.Equal(one.Height * 3, three.Height, 3);
        Assert.InRange(one.LineHeight, Size, Size * 2);
        // Empty text is the exception to the rule: it has one line, so a caret has a place, but
        // its height is 0.
        Assert.Equal(0, Lay("", 100).Height);
        Assert.Single(Lay("", 100).Lines);
    }

    /// <summary>
    /// h and v give the share of the free space that goes before the line: 0 puts it at the left or
    /// top, 0.5 in the middle, 1 at the right or bottom.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0f, 0f)]
    [InlineData(TextAlignment.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAlignment.LowerRight, 1f, 1f)]
    [InlineData(TextAlignment.UpperRight, 1f, 0f)]
    [InlineData(TextAlignment.LowerLeft, 0f, 1f)]
    public void AlignmentPlacesLinesInTheBox(TextAlignment alignment, float h, float v)
    {
        var layout = Lay("abc", 300, 200, alignment: alignment);
        var line = layout.Lines[0];
        Assert.Equal((300 - line.Width) * h, line.Left, 2);
        Assert.Equal((200 - layout.LineHeight) * v, line.Top, 2);
    }

    [Fact]
    public void EllipsisEndsTheLastLineThatFits()
    {
        var width = WidthOf("alpha beta") + 0.5f;
        // Even a height of 0 keeps the first line, which then carries the ellipsis for the text
        // dropped after it.
        var layout = Lay("alpha beta gamma delta epsilon", width, height: 0, overflow: TextOverflow.Ellipsis);
        var line = Assert.Single(layout.Lines);
        Assert.True(line.Ellipsized);
        Assert.True(line.Width <= width + 0.01f, $"{line.Width} > {width}");
        Assert.StartsWith("alpha", layout.Text[line.Start..line.End]);
    }

    [Fact]
    public void EllipsisCutsALineTooWideWithoutWrap()
    {
        // The height is unlimited here, so the width alone causes the cut; an end below 16, the
        // length of the text, shows that characters were left out.
        var layout = Lay("abcdefghijklmnop", WidthOf("abcdef"), wrap: false, overflow: TextOverflow.Ellipsis);
        var line = Assert.Single(layout.Lines);
        Assert.True(line.Ellipsized);
        Assert.True(line.Width <= WidthOf("abcdef") + 0.01f);
        Assert.True(line.End < 16);
    }

    [Fact]
    public void ShortTextsGetNoEllipsis()
    {
        var layout = Lay("short", 300, 100, overflow: TextOverflow.Ellipsis);
        Assert.False(layout.Lines[0].Ellipsized);
        Assert.Equal("short", layout.Text[layout.Lines[0].Start..layout.Lines[0].End]);
    }

    [Fact]
    public void TruncateDropsLinesThatDoNotFit()
    {
        var full = Lay("aa aa aa aa", WidthOf("aa") + 1);
        Assert.Equal(4, full.Lines.Count);
        // Room for two and a half lines keeps two: a line that fits only in part is dropped, and
        // the height counts just the lines kept.
        var cut = Lay("aa aa aa aa", WidthOf("aa") + 1, full.LineHeight * 2.5f, overflow: TextOverflow.Truncate);
        Assert.Equal(2, cut.Lines.Count);
        Assert.Equal(cut.LineHeight * 2, cut.Height, 3);
    }

    [Theory]
    [InlineData("hello world")]
    [InlineData("Șapte țânțari")]
    [InlineData("मैं काँच खा सकता")]
    [InlineData("a😀b 👍🏽 c")]
    [InlineData("我能吞下玻璃而不伤身体")]
    public void CaretStopsRoundTripThroughIndexAtPoint(string text)
    {
        // At 60 percent of its width the text has to wrap, so the loop also crosses line borders.
        var layout = Lay(text, WidthOf(text) * 0.6f);
        var previousX = float.MinValue;
        var previousLine = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            // An index between the two halves of a surrogate pair is not a caret stop.
            if (i < text.Length && char.IsLowSurrogate(text[i]))
            {
                continue;
            }
            var caret = layout.GetCaret(i);
            // Lines may advance only one at a time, and x starts afresh on each; within a line the
            // caret must not move left.
            if (caret.Line != previousLine)
            {
                Assert.Equal(previousLine + 1, caret.Line);
                previousLine = caret.Line;
                previousX = float.MinValue;
            }
            Assert.True(caret.Position.X >= previousX, $"caret {i} moved left");
            var hit = layout.GetIndexAt(caret.Position + new Vector2(0, caret.Height / 2));
            // Positions are compared, not indexes, because several indexes inside one combined
            // character can share a caret position, and the hit may return any of them.
            Assert.Equal(caret.Position.X, layout.GetCaret(hit).Position.X, 2);
            Assert.Equal(caret.Line, layout.GetCaret(hit).Line);
            previousX = caret.Position.X;
        }
    }

    [Fact]
    public void CaretAtAWrapBelongsToTheNextLineAndAtTheEndToTheLastLine()
    {
        var layout = Lay("aaa aaa", WidthOf("aaa") + 1);
        // Index 3 is before the space and stays on the first line. Index 4 is both the end of that
        // line and the start of the next, and the next one wins.
        Assert.Equal(0, layout.GetCaret(3).Line);
        Assert.Equal(1, layout.GetCaret(4).Line);
        Assert.Equal(0, layout.GetCaret(4).Position.X, 2);
        Assert.Equal(1, layout.GetCaret(7).Line);
        Assert.Equal(layout.Lines[1].Width, layout.GetCaret(7).Position.X, 2);
    }

    [Fact]
    public void IndexAtPointClampsToTheNearestLineAndEnds()
    {
        var layout = Lay("ab\ncd", 500);
        Assert.Equal(0, layout.GetIndexAt(new Vector2(-50, -50)));
        // Right of the first line the result is 2, before the line break; 3 would already be the
        // start of the second line.
        Assert.Equal(2, layout.GetIndexAt(new Vector2(400, 1)));
        Assert.Equal(5, layout.GetIndexAt(new Vector2(400, 1000)));
        Assert.Equal(3, layout.GetIndexAt(new Vector2(-5, layout.LineHeight * 1.5f)));
    }

    [Fact]
    public void LinkAreasCoverTheirWordsOnEveryLine()
    {
        var source = "see <link=a>here</link> or <link=b>over there</link>";
        var plain = "see here or over there";
        // The box ends after "over", so the second link continues on the next line.
        var layout = Lay(source, WidthOf("see here or over") + 1);
        Assert.Equal(plain, layout.Text);
        Assert.Equal(2, layout.Lines.Count);

        // The point is moved 2 to the right of the caret and half a line down, so that it lies
        // inside the letter and not on its edge.
        Vector2 Middle(int index) => layout.GetCaret(index).Position + new Vector2(2, layout.LineHeight / 2);
        Assert.Equal("a", layout.GetLinkAt(Middle(plain.IndexOf("here"))));
        Assert.Equal("b", layout.GetLinkAt(Middle(plain.IndexOf("over"))));
        Assert.Equal("b", layout.GetLinkAt(Middle(plain.IndexOf("there"))));
        Assert.Null(layout.GetLinkAt(Middle(plain.IndexOf("see"))));
        Assert.Null(layout.GetLinkAt(Middle(plain.IndexOf("or"))));
        // Unlike the index lookup, the link lookup does not move to the nearest line: a point
        // below the text finds nothing.
        Assert.Null(layout.GetLinkAt(new Vector2(1, layout.LineHeight * 5)));
        // A link has one area per line it touches: one for a and two for b.
        Assert.Equal(3, layout.Links.Count);
    }

    [Fact]
    public void PlainModeShowsTagsAsText()
    {
        var layout = Lay("<b>x</b>", 500, rich: false);
        Assert.Equal("<b>x</b>", layout.Text);
        Assert.Empty(layout.Links);
    }
}

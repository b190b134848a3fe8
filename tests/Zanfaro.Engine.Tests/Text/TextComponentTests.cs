/*
 * Tests the text component on a placed scene object: links, carets, preferred sizes, the rich text
 * switch and automatic font size. Label builds the component, and the tests then change its
 * properties or transform and read results back without rendering a frame, so each read has to
 * reflect the latest change. Caret positions are in the component's local space, while the lookups
 * by point take canvas coordinates, and TransformPoint leads from one to the other.
 */
using System.Numerics;
using Zanfaro.Engine.Tests.Rendering;
using Zanfaro.Engine.Text;

namespace Zanfaro.Engine.Tests.Text;

public class TextComponentTests
{
    private static UI.Text Label(TestScene scene, string value, float x = 0, float y = 0, float w = 400, float h = 200)
    {
        var text = scene.Place("Label", x, y, w, h).AddComponent<UI.Text>();
        text.FontSize = 20;
        text.TextValue = value;
        return text;
    }

    [Fact]
    public void LinksAreFoundUnderCanvasPointsOfAMovedAndScaledText()
    {
        using var scene = new TestScene();
        var text = Label(scene, "tap <link=\"https://example.com/a\">here</link> please", 100, 300);
        text.Transform.LocalScale = new Vector3(2, 2, 1);
        // Indexes count the displayed text without tags: in "tap here please" the link covers 4 up
        // to 8.
        var start = text.GetCaretPosition(4).Position;
        var end = text.GetCaretPosition(8).Position;
        var middleLocal = new Vector2((start.X + end.X) / 2, start.Y + text.Layout.LineHeight / 2);
        var canvasPoint = text.Transform.TransformPoint(middleLocal);
        // The label stands at x = 100 with scale 2, so a local x of 50 would land at 200 on the
        // canvas.
        Assert.Equal(100 + middleLocal.X * 2, canvasPoint.X, 2);

        Assert.Equal("https://example.com/a", text.GetLinkAt(canvasPoint));
        Assert.Null(text.GetLinkAt(text.Transform.TransformPoint(new Vector2(start.X - 10, middleLocal.Y))));
        // The untransformed local point lies above the label, which starts at y = 300, so a lookup
        // that took local points would wrongly find the link here.
        Assert.Null(text.GetLinkAt(middleLocal));
    }

    [Fact]
    public void PreferredSizesFollowTheTextAndTheWidth()
    {
        using var scene = new TestScene();
        var text = Label(scene, "one two three four five six", w: 1000);
        var oneLine = text.PreferredHeight;
        var width = text.PreferredWidth;
        Assert.Equal(text.Layout.Width, width, 2);
        Assert.Equal(text.Layout.LineHeight, oneLine, 2);

        // Half of the one-line width cannot hold the text, so at least two lines result.
        text.Transform.SetWidth(width / 2);
        Assert.True(text.PreferredHeight >= oneLine * 2);
        Assert.Equal(text.Layout.Lines.Count * text.Layout.LineHeight, text.PreferredHeight, 2);
        // The component is still at half width here; the width passed in decides, and one line is
        // enough again.
        Assert.Equal(oneLine, text.GetPreferredHeight(width + 1), 2);

        text.TextValue = "one";
        Assert.True(text.PreferredWidth < width / 3);
        Assert.Equal(oneLine, text.PreferredHeight, 2);
        Assert.Equal("one", text.DisplayedText);
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0f)]
    [InlineData(TextAlignment.UpperRight, 1f)]
    public void CaretsAreInLocalSpaceAroundThePivot(TextAlignment alignment, float side)
    {
        using var scene = new TestScene();
        var text = Label(scene, "abc", 360, 640, 300, 100);
        text.Transform.Pivot = new Vector2(0.5f, 0.5f);
        text.Alignment = alignment;
        var first = text.GetCaretPosition(0);
        var last = text.GetCaretPosition(3);
        // With the pivot in the middle of a 300 by 100 box, local x runs from -150 to 150 and y
        // from -50 at the top downwards. Right alignment adds the free width to -150.
        Assert.Equal(-50, first.Position.Y, 2);
        Assert.Equal(-150 + (300 - text.Layout.Width) * side, first.Position.X, 2);
        Assert.Equal(first.Position.X + text.Layout.Width, last.Position.X, 2);

        // The offset moves the point just past the last caret and down into the line, where the
        // nearest index is still 3.
        var canvas = text.Transform.TransformPoint(last.Position + new Vector2(1, 5));
        Assert.Equal(3, text.GetCharIndexAt(canvas));
        var info = text.GetLineInfo(0);
        Assert.Equal((0, 3), (info.StartIndex, info.Length));
        Assert.Equal(first.Position.X, info.Left, 2);
    }

    [Fact]
    public void WithRichTextOffTagsAreShownAndCaretsCountTheirCharacters()
    {
        using var scene = new TestScene();
        var text = Label(scene, "<b>x</b>");
        text.RichText = false;
        Assert.Equal("<b>x</b>", text.DisplayedText);
        // With tags shown, index 3 is just before the x and 8 is the end of the text.
        Assert.True(text.GetCaretPosition(8).Position.X > text.GetCaretPosition(3).Position.X);
        text.RichText = true;
        Assert.Equal("x", text.DisplayedText);
    }

    [Fact]
    public void AutoSizePicksTheLargestSizeThatFits()
    {
        using var scene = new TestScene();
        var text = Label(scene, "a fairly long caption that has to shrink to fit its card", w: 200, h: 60);
        text.AutoSize = true;
        text.MinFontSize = 8;
        text.MaxFontSize = 48;
        var size = text.EffectiveFontSize;
        // The upper bound is 47, not 48, to prove that the size really shrank.
        Assert.InRange(size, 8, 47);
        Assert.True(text.Layout.Height <= 60.01f);
        // One size larger, laid out with unlimited height to get its full extent, must exceed the
        // 60 of the box; otherwise the chosen size was not the largest.
        var bigger = TextLayoutEngine.Shared.Layout(
            RichTextParser.Parse(text.TextValue),
            TextLayoutSettings.Default(size + 1, 200, float.PositiveInfinity));
        Assert.True(bigger.Height > 60);

        text.TextValue = "ok";
        // The taller box keeps the height from limiting the size, so the short text reaches the
        // maximum.
        text.Transform.SetHeight(100);
        Assert.Equal(48, text.EffectiveFontSize);
    }
}

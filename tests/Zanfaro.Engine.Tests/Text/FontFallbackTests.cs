/*
 * Checks that each piece of text gets a font face able to draw it, from the itemizer's choice of
 * face up to the pixels of a rendered emoji. FaceAt asks the itemizer directly, while the layout
 * tests look for glyph id 0, which fonts reserve for the missing-glyph box. The sentences come
 * from MultilingualSampleTests, so a row added there is tested here too.
 */
using SkiaSharp;
using Zanfaro.Engine.Rendering;
using Zanfaro.Engine.Tests.Rendering;
using Zanfaro.Engine.Text;

namespace Zanfaro.Engine.Tests.Text;

public class FontFallbackTests
{
    private static string FaceAt(string text, int index)
    {
        var doc = RichTextDocument.PlainText(text);
        var items = ParagraphItemizer.Itemize(doc, 0, text.Length, FontCatalog.Shared, false, false);
        // Indexes count UTF-16 units and item ranges exclude their end: in "a😀b" the emoji covers
        // 1 and 2, and b is at 3. Single also fails the test if items overlap or leave the index
        // uncovered.
        return items.Single(i => index >= i.Start && index < i.End).Face.FamilyName;
    }

    /// <summary>
    /// Context decides for shared characters: 私 is a Han character but gets the Japanese face
    /// because kana follow it, while Han text alone gets the SC face. The skin tone at index 2 of
    /// the thumb must stay with its emoji, but a space between two emoji goes back to the text
    /// face.
    /// </summary>
    [Theory]
    [InlineData("abc", 1, "Noto Sans")]
    [InlineData("Șapte", 0, "Noto Sans")]
    [InlineData("Жук", 0, "Noto Sans")]
    [InlineData("ґанок", 0, "Noto Sans")]
    [InlineData("我能吞下", 1, "Noto Sans CJK SC")]
    [InlineData("私はガラス", 0, "Noto Sans CJK JP")]
    [InlineData("나는 유리", 0, "Noto Sans CJK KR")]
    [InlineData("मैं काँच", 0, "Noto Sans Devanagari")]
    [InlineData("मैं काँच", 2, "Noto Sans Devanagari")]
    [InlineData("a😀b", 1, "Noto Color Emoji")]
    [InlineData("a😀b", 3, "Noto Sans")]
    [InlineData("❤️ ok", 0, "Noto Color Emoji")]
    [InlineData("👍🏽", 2, "Noto Color Emoji")]
    [InlineData("😀 😀", 2, "Noto Sans")]
    [InlineData("★⭐", 1, "Noto Color Emoji")]
    [InlineData("✅ done", 0, "Noto Color Emoji")]
    public void EachCharacterGetsAFaceOfItsScript(string text, int index, string family)
    {
        Assert.Equal(family, FaceAt(text, index));
    }

    [Theory]
    [MemberData(nameof(MultilingualSampleTests.Samples), MemberType = typeof(MultilingualSampleTests))]
    public void NoCharacterOfTheTenLanguagesIsMissing(string language, string sample)
    {
        var layout = TextLayoutEngine.Shared.Layout(RichTextDocument.PlainText(sample), TextLayoutSettings.Default(30, 680, 200));
        Assert.NotEmpty(layout.Runs);
        Assert.All(layout.Runs, r => Assert.DoesNotContain((ushort)0, r.Glyphs));
        Assert.True(layout.Width > 0, language);
    }

    [Theory]
    [InlineData("a\tb")]
    [InlineData("a\u0001b")]
    [InlineData("a\u2028b")]
    [InlineData("a\u007Fb")]
    public void ControlCharactersShowNoMissingGlyphBox(string text)
    {
        var layout = TextLayoutEngine.Shared.Layout(RichTextDocument.PlainText(text), TextLayoutSettings.Default(20, 500, 100));
        Assert.All(layout.Runs, r => Assert.DoesNotContain((ushort)0, r.Glyphs));
        Assert.Equal(text, layout.Text);
        // All three characters stay on the first line, so U+2028 does not act as a line break
        // here.
        Assert.Equal(3, layout.Lines[0].Length);
    }

    [Fact]
    public void EmojiAreDrawnInColour()
    {
        using var scene = new TestScene(200, 100);
        scene.Box("Back", 0, 0, 200, 100, SKColors.White);
        var text = scene.Place("Emoji", 10, 10, 180, 80).AddComponent<UI.Text>();
        text.TextValue = "😀";
        text.FontSize = 60;
        text.Color = SKColors.Black;
        using var bitmap = scene.Render();
        var saturated = 0;
        for (var y = 0; y < 100; y++)
        {
            for (var x = 0; x < 200; x++)
            {
                var c = bitmap.GetPixel(x, y);
                // The text colour is black on white, so yellow pixels can come only from the
                // glyph's own colours.
                if (c.Red > 200 && c.Green > 150 && c.Blue < 80)
                {
                    saturated++;
                }
            }
        }
        Assert.True(saturated > 200, $"only {saturated} yellow pixels");
    }
}

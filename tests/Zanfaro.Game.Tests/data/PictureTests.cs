/*
 * Checks the pictures the game draws from recipes: cards, avatars, backgrounds and the wheel.
 * Repeatability is tested by rendering twice and comparing the encoded PNG bytes; appearance is
 * tested by sampling single pixels or counting colours in a region. The small colour helpers at
 * the end do that counting. The tests dispose what they render, including the sprites of a whole
 * deck.
 */
using System.Security.Cryptography;
using SkiaSharp;
using Zanfaro.Engine.Media;
using Zanfaro.Game.Artwork;
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Tests.Data;

public sealed class PictureTests
{
    /// <summary>
    /// The base recipe that the card tests vary with `with`, so a test spells out only the parts it
    /// depends on.
    /// </summary>
    private static readonly MemePictureRecipe Plain = new()
    {
        Caption = "Me, pretending to work",
        Emoji = ["😎", "💻"],
        Palette = ["#3A7BD5", "#00D2FF"],
        Motif = MemeMotif.Stripes,
    };

    /// <summary>
    /// The rows differ in script, rarity and motif, and the last caption is far longer than the
    /// others, so repeatability is checked over varied text and drawing paths.
    /// </summary>
    public static TheoryData<string, string, MainLanguage, RarityType, MemeMotif> Recipes => new()
    {
        { "Plot twist!", "😱", MainLanguage.Any, RarityType.Common, MemeMotif.Burst },
        { "先吃饭再说", "🍜", MainLanguage.Chinese, RarityType.Rare, MemeMotif.Waves },
        { "पहले चाय!", "☕", MainLanguage.Hindi, RarityType.Epic, MemeMotif.Confetti },
        { "Ще п'ять хвилинок", "⏰", MainLanguage.Ukrainian, RarityType.Legendary, MemeMotif.Stars },
        { "The dragon asked for wifi and got a very long answer about routers", "🐉", MainLanguage.Any, RarityType.Champion, MemeMotif.Bubbles },
    };

    [Theory]
    [MemberData(nameof(Recipes))]
    public void A_card_renders_to_the_same_png_every_time(string caption, string emoji, MainLanguage language, RarityType rarity, MemeMotif motif)
    {
        var recipe = Plain with { Caption = caption, Emoji = [emoji], Motif = motif };
        using var first = MemePictureFactory.Render(recipe, rarity, language);
        using var second = MemePictureFactory.Render(recipe, rarity, language);

        Assert.Equal((512, 512), (first.Width, first.Height));
        // Comparing bytes makes one differing pixel a failure, so a motif may not draw from an
        // unseeded random source.
        Assert.Equal(ImageCodec.EncodePng(first), ImageCodec.EncodePng(second));
    }

    [Fact]
    public void A_card_is_a_rounded_opaque_card_with_white_outlined_caption()
    {
        using var picture = MemePictureFactory.Render(Plain, RarityType.Common);
        using var bitmap = picture.ToBitmap();

        Assert.Equal(0, bitmap.GetPixel(0, 0).Alpha);
        Assert.Equal(0, bitmap.GetPixel(511, 511).Alpha);
        Assert.Equal(255, bitmap.GetPixel(256, 256).Alpha);
        // The region is 432 by 120, or 51,840 pixels, so each limit of 1500 asks for about 3
        // percent of it. Moving the caption out of this band breaks the test.
        var caption = Region(bitmap, new SKRectI(40, 360, 472, 480));
        Assert.True(caption.Count(IsWhite) > 1500, "the caption's white fill");
        Assert.True(caption.Count(IsDark) > 1500, "the caption's dark outline");
    }

    [Fact]
    public void The_emoji_are_drawn_in_colour()
    {
        var green = Plain with { Emoji = ["🐸"], Palette = ["#808080", "#808080"], Caption = "x" };
        using var picture = MemePictureFactory.Render(green, RarityType.Common);
        using var bitmap = picture.ToBitmap();
        // A square of 160 by 160, or 25,600 pixels, around the emoji; the 8000 asked for is a
        // little under a third.
        var middle = Region(bitmap, new SKRectI(176, 120, 336, 280));
        // The card is grey here, so strongly coloured pixels can only come from a colour glyph.
        Assert.True(middle.Count(c => Chroma(c) > 100) > 8000, "a colour glyph, not a monochrome one");
    }

    [Theory]
    [InlineData(RarityType.Common, RarityType.Legendary)]
    [InlineData(RarityType.Rare, RarityType.Epic)]
    public void Rarity_changes_only_the_frame(RarityType one, RarityType other)
    {
        using var a = MemePictureFactory.Render(Plain, one).ToBitmap();
        using var b = MemePictureFactory.Render(Plain, other).ToBitmap();
        // The first point lies 6 pixels from the left edge, on the frame, and must differ. The
        // second is well inside the card and must not.
        Assert.NotEqual(a.GetPixel(6, 256), b.GetPixel(6, 256));
        Assert.Equal(a.GetPixel(256, 140), b.GetPixel(256, 140));
    }

    [Fact]
    public void Every_card_of_the_deck_gets_its_own_picture()
    {
        // Reads a deck of its own instead of using `ShippedData`, because this test fills the
        // sprites and disposes them, and the shared deck would be left holding disposed pictures.
        var deck = Zanfaro.Game.Loading.GameDataReader.Memes(Zanfaro.Game.Loading.DataFileNames.DefaultFolder);
        deck.RenderPictures();
        // The list is built once, up front. A lazy query would encode the whole deck again for
        // every count below.
        var hashes = deck.Deck.memes.Select(m =>
        {
            Assert.NotNull(m.sprite);
            Assert.Equal((512, 512), (m.sprite.Width, m.sprite.Height));
            return Convert.ToHexString(SHA256.HashData(ImageCodec.EncodePng(m.sprite)));
        }).ToList();
        // A hash stands for the full PNG, so two cards that look identical make the distinct count
        // smaller.
        Assert.Equal(hashes.Count, hashes.Distinct().Count());
        foreach (var card in deck.Deck.memes)
            card.sprite!.Dispose();
    }

    [Fact]
    public void An_avatar_is_round_and_the_same_every_time()
    {
        var recipe = new AvatarRecipe { Emoji = "🦊", Colors = ["#FF512F", "#DD2476"] };
        using var first = AvatarPictureFactory.Render(recipe, 128);
        using var second = AvatarPictureFactory.Render(recipe, 128);
        using var bitmap = first.ToBitmap();

        Assert.Equal(ImageCodec.EncodePng(first), ImageCodec.EncodePng(second));
        // In a 128 pixel square, (2, 2) lies about 87 from the centre and so outside the circle of
        // radius 64, while (64, 1) falls just inside it, on the white rim.
        Assert.Equal(0, bitmap.GetPixel(2, 2).Alpha);
        Assert.Equal(SKColors.White, bitmap.GetPixel(64, 1));
        Assert.Equal(255, bitmap.GetPixel(64, 64).Alpha);
    }

    public static TheoryData<string> Backgrounds => new() { "table", "menu", "situation", "wheel" };

    [Theory]
    [MemberData(nameof(Backgrounds))]
    public void Backgrounds_render_the_same_every_time(string which)
    {
        using var first = RenderBackground(which);
        using var second = RenderBackground(which);
        Assert.Equal(ImageCodec.EncodePng(first), ImageCodec.EncodePng(second));
    }

    [Fact]
    public void Full_screen_backgrounds_are_portrait_and_opaque()
    {
        using var table = BackdropPictureFactory.RenderTable();
        using var menu = BackdropPictureFactory.RenderMenu();
        foreach (var picture in new[] { table, menu })
        {
            using var bitmap = picture.ToBitmap();
            Assert.Equal((720, 1280), (picture.Width, picture.Height));
            // Samples the four corners and the centre; a rounded or transparent corner like a
            // card's would fail here.
            Assert.All(new[] { (0, 0), (719, 0), (360, 640), (0, 1279), (719, 1279) }, p => Assert.Equal(255, bitmap.GetPixel(p.Item1, p.Item2).Alpha));
        }
    }

    [Fact]
    public void Recipes_without_two_colours_or_with_three_emoji_are_refused()
    {
        // A wrong number of colours or emoji is an `ArgumentException`, while a colour that cannot
        // be parsed is a `FormatException`. `Assert.Throws` wants the exact type, so the two may
        // not be swapped.
        Assert.Throws<ArgumentException>(() => MemePictureFactory.Render(Plain with { Palette = ["#000000"] }, RarityType.Common));
        Assert.Throws<ArgumentException>(() => MemePictureFactory.Render(Plain with { Emoji = ["😀", "😀", "😀"] }, RarityType.Common));
        Assert.Throws<FormatException>(() => MemePictureFactory.Render(Plain with { Palette = ["#000000", "blue"] }, RarityType.Common));
    }

    /// <summary>
    /// "wheel" has no arm of its own and is drawn by the default, so a new background name needs an
    /// arm or it will test the wheel again.
    /// </summary>
    private static Picture RenderBackground(string which) => which switch
    {
        "table" => BackdropPictureFactory.RenderTable(360, 640),
        "menu" => BackdropPictureFactory.RenderMenu(360, 640),
        "situation" => SituationCardBackgroundFactory.Render(),
        _ => WheelPictureFactory.Render([new(["#FF0000", "#880000"], "💎", "5"), new(["#00FF00", "#008800"], "🪙", "50"), new(["#0000FF", "#000088"], "🃏", "×3")], 256),
    };

    /// <summary>
    /// The right and bottom edges are excluded, so a rectangle from 176 to 336 covers 160 columns.
    /// </summary>
    private static List<SKColor> Region(SKBitmap bitmap, SKRectI rect)
    {
        var colors = new List<SKColor>();
        for (var y = rect.Top; y < rect.Bottom; y++)
            for (var x = rect.Left; x < rect.Right; x++)
                colors.Add(bitmap.GetPixel(x, y));
        return colors;
    }

    /// <summary>
    /// The spread between the strongest and weakest channel: grey #808080 gives 0, and (60, 200,
    /// 40) gives 200 - 40 = 160.
    /// </summary>
    private static int Chroma(SKColor c) => Math.Max(c.Red, Math.Max(c.Green, c.Blue)) - Math.Min(c.Red, Math.Min(c.Green, c.Blue));

    /// <summary>
    /// Mid tones from smoothed edges, such as 128 in all channels, count as neither white nor dark.
    /// </summary>
    private static bool IsWhite(SKColor c) => c.Red > 240 && c.Green > 240 && c.Blue > 240;

    private static bool IsDark(SKColor c) => c.Red < 40 && c.Green < 40 && c.Blue < 40;
}

/*
 * Checks what PictureFile.Load answers for a real PNG, for files whose content is not a picture,
 * for a missing file and for one over the size limit. Each test puts its input into a temp folder
 * that lives as long as the test, loads it by path, and then reads either the Picture or the
 * Notice of the outcome.
 */
using SkiaSharp;
using Zanfaro.Desktop.Scenes;
using Zanfaro.Desktop.Tests.Smoke;

namespace Zanfaro.Desktop.Tests.Scenes;

public sealed class PictureFileTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void A_real_picture_opens_at_its_size()
    {
        var path = temp.File("dot.png");
        using (var bitmap = new SKBitmap(3, 2))
        using (var image = SKImage.FromBitmap(bitmap))
        using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
        {
            File.WriteAllBytes(path, data.ToArray());
        }

        var outcome = PictureFile.Load(path);

        Assert.Null(outcome.Notice);
        Assert.Equal((3, 2), (outcome.Picture!.Width, outcome.Picture.Height));
        outcome.Picture.Dispose();
    }

    [Theory]
    [InlineData("notes.png", "hello, not a picture", "“notes.png” is not a picture that can be shown")]
    [InlineData("empty.jpg", "", "“empty.jpg” is not a picture that can be shown")]
    [InlineData("cut.png", "\u0089PNG\r\n\u001a\n\0\0\0\rIHDR", "“cut.png” is not a picture that can be shown")]
    public void Files_that_are_not_pictures_get_a_plain_notice(string name, string content, string notice)
    {
        var path = temp.File(name);
        File.WriteAllText(path, content, System.Text.Encoding.Latin1);

        var outcome = PictureFile.Load(path);

        Assert.Null(outcome.Picture);
        Assert.StartsWith(notice, outcome.Notice);
    }

    [Fact]
    public void A_missing_file_and_a_huge_file_are_refused_without_reading_them()
    {
        var huge = temp.File("huge.png");
        using (var stream = File.Create(huge))
        {
            // Setting the length makes the file one byte longer than the limit without writing any
            // content.
            stream.SetLength(PictureFile.MaxBytes + 1);
        }

        Assert.Contains("no longer exists", PictureFile.Load(temp.File("gone.png")).Notice);
        Assert.Contains("too large", PictureFile.Load(huge).Notice);
    }
}

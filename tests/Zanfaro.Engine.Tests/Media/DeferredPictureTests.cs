/*
 * Checks pictures whose pixels are drawn by a callback only when first needed. Counters inside the
 * callbacks show how often and on which kind of thread drawing happens, while Solid supplies the
 * finished pixels. The tests cover concurrent first use, disposal before drawing, a size mismatch
 * and the warm-up of many pictures.
 */
using SkiaSharp;
using Zanfaro.Engine.Media;

namespace Zanfaro.Engine.Tests.Media;

public sealed class DeferredPictureTests
{
    [Fact]
    public async Task Its_pixels_are_drawn_once_however_many_threads_ask_for_them_first()
    {
        var draws = 0;
        using var picture = Picture.Deferred(4, 2, () =>
        {
            Interlocked.Increment(ref draws);
            // The pause keeps the first drawing unfinished long enough for other tasks to ask for
            // the same picture.
            Thread.Sleep(20);
            return Solid(4, 2, SKColors.Red);
        });
        Assert.False(picture.IsReady);
        Assert.Equal((4, 2), (picture.Width, picture.Height));

        // Even-numbered tasks prepare first and odd ones read the image directly, so both ways in
        // compete for the one drawing.
        var images = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() =>
        {
            if (i % 2 == 0)
            {
                picture.Prepare();
            }
            return picture.Image;
        })));

        Assert.Equal(1, draws);
        Assert.True(picture.IsReady);
        Assert.All(images, image => Assert.Same(images[0], image));
        using var bitmap = picture.ToBitmap();
        Assert.Equal(SKColors.Red, bitmap.GetPixel(3, 1));
    }

    [Fact]
    public void A_picture_disposed_before_it_was_drawn_is_never_drawn()
    {
        var draws = 0;
        var picture = Picture.Deferred(2, 2, () =>
        {
            draws++;
            return Solid(2, 2, SKColors.Blue);
        });
        picture.Dispose();

        picture.Prepare();

        Assert.Equal(0, draws);
        Assert.True(picture.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => picture.Image);
    }

    [Fact]
    public void Pixels_of_another_size_than_announced_are_refused()
    {
        using var picture = Picture.Deferred(8, 8, () => Solid(4, 4, SKColors.Green));

        // The size is announced before anything is drawn, so the mismatch can only surface on
        // first use. The picture must not count as ready afterwards.
        Assert.Throws<InvalidOperationException>(() => picture.Image);
        Assert.False(picture.IsReady);
    }

    [Fact]
    public async Task The_warm_up_draws_every_picture_on_threads_of_its_own_and_leaves_the_thread_pool_alone()
    {
        var onPool = 0;
        var pictures = Enumerable.Range(0, 12).Select(_ => Picture.Deferred(2, 2, () =>
        {
            if (Thread.CurrentThread.IsThreadPoolThread)
            {
                Interlocked.Increment(ref onPool);
            }
            return Solid(2, 2, SKColors.White);
        })).ToList();

        // The time limit turns a hang in the warm-up into a failure.
        await PictureWarmUp.PrepareOnWorkers(pictures).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.All(pictures, p => Assert.True(p.IsReady));
        Assert.Equal(0, onPool);
        pictures.ForEach(p => p.Dispose());
    }

    private static Picture Solid(int width, int height, SKColor color)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
        bitmap.Erase(color);
        return Picture.FromBitmap(bitmap);
    }
}

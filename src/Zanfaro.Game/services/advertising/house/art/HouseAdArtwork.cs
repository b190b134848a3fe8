using Zanfaro.Engine.Media;
using Zanfaro.Game.Artwork;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Services.Advertising.House.Art;

/// <summary>
/// Every picture of the house ads, drawn once (off the main thread, one ad after the other so that the game's own
/// start-up keeps the other cores) and then only shown.
/// An ad whose feature cannot be drawn (the prize wheel without its data) is left out.
/// </summary>
public sealed class HouseAdArtwork : IDisposable
{
    private readonly Dictionary<string, HouseAdPictures> pictures;

    private HouseAdArtwork(IReadOnlyList<HouseAdCreative> creatives, Dictionary<string, HouseAdPictures> pictures, Picture pointer)
    {
        Creatives = creatives;
        this.pictures = pictures;
        Pointer = pointer;
    }

    /// <summary>The ads that can be shown, in catalogue order.</summary>
    public IReadOnlyList<HouseAdCreative> Creatives { get; }

    /// <summary>The prize wheel's pointer.</summary>
    public Picture Pointer { get; }

    public HouseAdPictures this[HouseAdCreative creative] => pictures[creative.Id];

    public static HouseAdArtwork Render(IReadOnlyList<HouseAdCreative> catalogue, IReadOnlyList<WheelSlice>? wheelSlices)
    {
        var drawable = catalogue.Where(c => c.Hero != HouseAdHero.PrizeWheel || wheelSlices is { Count: >= 2 }).ToList();
        var byId = new Dictionary<string, HouseAdPictures>();
        foreach (var creative in drawable)
        {
            byId[creative.Id] = RenderOne(creative, wheelSlices);
        }
        return new HouseAdArtwork(drawable, byId, IconPictures.Pointer());
    }

    public void Dispose()
    {
        foreach (var set in pictures.Values)
        {
            set.Dispose();
        }
        Pointer.Dispose();
    }

    private static HouseAdPictures RenderOne(HouseAdCreative creative, IReadOnlyList<WheelSlice>? wheelSlices)
    {
        var wheel = creative.Hero == HouseAdHero.PrizeWheel && wheelSlices is not null ? WheelPictureFactory.Render(wheelSlices) : null;
        var hero = HeroPainter.Render(creative.Hero);
        var banner = BackdropPainter.RenderBanner(creative, wheel ?? hero);
        return new HouseAdPictures(BackdropPainter.RenderFullScreen(creative), hero, wheel, banner);
    }
}

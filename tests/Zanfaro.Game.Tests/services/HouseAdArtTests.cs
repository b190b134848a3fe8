using Zanfaro.Game.Services.Advertising.House;
using Zanfaro.Game.Services.Advertising.House.Art;

namespace Zanfaro.Game.Tests.Services;

/// <summary>The pictures of the house ads as the game draws them from its shipped data.</summary>
public sealed class HouseAdArtTests
{
    [Fact]
    public void Every_ad_of_the_catalogue_is_drawn_with_a_finished_backdrop_picture_and_banner()
    {
        using var art = HouseAdArtwork.Render(HouseAdCatalog.All, ShippedWheel.Slices());

        Assert.Equal(HouseAdCatalog.All, art.Creatives);
        foreach (var creative in art.Creatives)
        {
            var pictures = art[creative];
            PictureVariety.Of(pictures.Backdrop).AssertFinished(creative.Id + " backdrop", 1.0);
            PictureVariety.Of(pictures.Banner).AssertFinished(creative.Id + " banner", 1.0);
            // the picture stands free on the backdrop: a good part of its square is drawn, or for the prize wheel
            // the prizes around the wheel, which is a picture of its own
            PictureVariety.Of(pictures.Hero).AssertFinished(creative.Id + " picture", pictures.Wheel is null ? 0.3 : 0.08);
            Assert.Equal(creative.Hero == HouseAdHero.PrizeWheel, pictures.Wheel is not null);
        }
        PictureVariety.Of(art[HouseAdCatalog.PrizeWheel].Wheel!).AssertFinished("prize wheel", 0.7);
    }

    [Fact]
    public void Without_the_wheel_data_the_prize_wheel_ad_is_left_out_and_the_others_stay_in_order()
    {
        var missing = Directory.CreateTempSubdirectory("zanfaro-nowheel-").FullName;
        try
        {
            Assert.Null(ShippedWheel.Slices(missing));
            using var art = HouseAdArtwork.Render(HouseAdCatalog.All, ShippedWheel.Slices(missing));
            Assert.Equal(HouseAdCatalog.All.Where(c => c != HouseAdCatalog.PrizeWheel), art.Creatives);
        }
        finally
        {
            Directory.Delete(missing, recursive: true);
        }
    }
}

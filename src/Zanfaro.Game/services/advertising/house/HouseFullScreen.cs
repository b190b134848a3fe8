using System.Numerics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Scenes.Kit;
using Zanfaro.Game.Services.Advertising.House.Art;

namespace Zanfaro.Game.Services.Advertising.House;

/// <summary>
/// What the interstitial and the rewarded video share: the ad's backdrop over the whole screen (it catches every
/// press), its picture, the "Ad" mark, the title and the body text.
/// </summary>
public static class HouseFullScreen
{
    public const float HeroCentreY = BackdropPainter.HeroCenterY;
    public const float TitleY = 776;
    public const float BodyY = 910;
    public const float BodyHeight = 176;

    /// <summary>Where the format's own controls start, under the body.</summary>
    public const float FooterY = 1104;

    public static HouseFullScreenView Build(SceneObject parent, string name, HouseAdCreative creative, HouseAdArtwork art)
    {
        var pictures = art[creative];
        var root = Ui.Fill(name, parent);
        root.AddComponent(new Image { Picture = pictures.Backdrop });

        Image? wheel = null;
        if (pictures.Wheel is { } wheelPicture)
        {
            // the picture is round itself and its shadow is part of the backdrop: no clip, no shadow per frame
            wheel = HouseAdLook.Picture(root, "Wheel", wheelPicture, HeroCentreY, new Vector2(WheelHero.WheelSide, WheelHero.WheelSide));
        }
        var hero = HouseAdLook.Picture(root, "Hero", pictures.Hero, HeroCentreY, new Vector2(HeroPainter.Size, HeroPainter.Size));
        if (wheel is not null)
        {
            HouseAdLook.Picture(root, "Pointer", art.Pointer, HeroCentreY - WheelHero.WheelSide / 2 + 8, new Vector2(84, 100));
        }

        HouseAdLook.Tag(root, Vector2.Zero, new Vector2(24, 40), new Vector2(116, 50), 26);
        HouseAdLook.Title(root, creative.TitleTextId, TitleY);
        HouseAdLook.Body(root, creative.BodyTextId, BodyY, BodyHeight);
        return new HouseFullScreenView(root, creative, hero, wheel);
    }
}

using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Scenes.Kit;
using Zanfaro.Game.Services.Advertising.House.Art;

namespace Zanfaro.Game.Services.Advertising.House;

/// <summary>
/// The house banner: a strip at the top or bottom edge, hidden until shown, that shows the house ads in turn
/// (picture, title and tagline), a new one every few seconds while it is shown.
/// </summary>
public sealed class HouseBannerStrip : Component
{
    public const float Height = BackdropPainter.BannerHeight;

    public float secondsPerAd = 8f;

    private Image? face;
    private LocalizedLabel? title;
    private LocalizedLabel? tagline;
    private HouseAdArtwork? art;
    private int index;
    private float shownFor;

    /// <summary>The ad on the strip now; none until the pictures are drawn.</summary>
    public HouseAdCreative? Current => art is null || art.Creatives.Count == 0 ? null : art.Creatives[index];

    public static HouseBannerStrip Build(SceneObject parent, BannerPosition position, SKColor background, Action clicked)
    {
        var bottom = position == BannerPosition.BottomCenter;
        var strip = new SceneObject("Banner", parent);
        strip.Transform.AnchorMin = new Vector2(0, bottom ? 1 : 0);
        strip.Transform.AnchorMax = new Vector2(1, bottom ? 1 : 0);
        strip.Transform.Pivot = new Vector2(0.5f, bottom ? 1 : 0);
        strip.Transform.AnchoredPosition = Vector2.Zero;
        strip.Transform.SizeDelta = new Vector2(0, Height);
        // until the pictures are drawn the strip shows the first ad's texts on its colours over the background
        var first = HouseAdCatalog.All[0];
        var image = strip.AddComponent(new Image { Color = background, Gradient = new ImageGradient(first.From, first.To, GradientDirection.Horizontal) });
        strip.AddComponent(new Button { TargetGraphic = image, Transition = Transition.None }).OnClick.AddListener(clicked);

        var left = BackdropPainter.BannerThumb.Right + 14;
        var titleText = Ui.Label(Ui.At("Title", strip, left, 12, 600 - left, 46), "", 30, SKColors.White, TextAlignment.MiddleLeft, bold: true);
        Buttons.Shrinking(titleText, 30);
        var taglineText = Ui.Label(Ui.At("Tagline", strip, left, 56, 700 - left, 34), "", 22, Theme.Gold, TextAlignment.MiddleLeft, bold: true);
        Buttons.Shrinking(taglineText, 22);
        HouseAdLook.Tag(strip, new Vector2(1, 0), new Vector2(-10, 12), new Vector2(92, 34), 18);

        var banner = strip.AddComponent(new HouseBannerStrip
        {
            face = image,
            title = Ui.Localize(first.TitleTextId, "", "", titleText),
            tagline = Ui.Localize(first.TaglineTextId, "", "", taglineText),
        });
        strip.SetActive(false);
        return banner;
    }

    /// <summary>Takes the drawn pictures and shows the first ad.</summary>
    public void Use(HouseAdArtwork artwork)
    {
        art = artwork;
        index = 0;
        Apply();
    }

    protected override void Update()
    {
        if (art is null || art.Creatives.Count < 2)
        {
            return;
        }
        shownFor += Time.DeltaTime;
        if (shownFor >= secondsPerAd)
        {
            index = (index + 1) % art.Creatives.Count;
            Apply();
        }
    }

    private void Apply()
    {
        shownFor = 0;
        if (Current is not { } creative || art is null)
        {
            return;
        }
        if (face is not null)
        {
            face.Picture = art[creative].Banner;
            face.Color = SKColors.White;
        }
        Show(title, creative.TitleTextId);
        Show(tagline, creative.TaglineTextId);
    }

    private static void Show(LocalizedLabel? label, string textId)
    {
        if (label is not null)
        {
            label.textId = textId;
            label.Refresh();
        }
    }
}

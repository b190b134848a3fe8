using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Scenes.Screens;

/// <summary>The frame of every menu: a hidden full-screen layer with a backdrop, and the header with a back control.</summary>
public static class MenuLayers
{
    /// <summary>
    /// A hidden full-screen layer named after the menu, with the picture as its backdrop; the layer catches every
    /// press so nothing below reacts.
    /// </summary>
    public static SceneObject Create(SceneObject parent, string menuName, Picture? backdrop)
    {
        var layer = Ui.Fill(menuName, parent);
        layer.SetActive(false);
        var image = layer.AddComponent(new Image { Picture = backdrop });
        if (backdrop is null)
        {
            image.Color = SKColors.Transparent;
        }
        return layer;
    }

    /// <summary>A header bar with a round back button on the left and the localized title.</summary>
    public static Button Header(SceneObject layer, string titleTextId)
    {
        var bar = Ui.Row("Header", layer, 0, Theme.TopBarHeight + 12);
        Ui.Gradient(bar, new SKColor(0x1A, 0x05, 0x40, 0xD0), new SKColor(0x1A, 0x05, 0x40, 0x00)).RaycastTarget = false;
        var back = Buttons.Round(Ui.At("Back", bar, 22, 18, 68, 68), "‹", ButtonStyle.Light, 50);
        var (title, shade) = Panels.ShadowTitlePair(Ui.Fill("Title", bar, 110, 10, 110, 10), "", Theme.HeadingSize + 4, SKColors.White);
        Ui.Localize(titleTextId, "", "", title, shade);
        return back;
    }

    /// <summary>The back control returns to the main menu, closing the others.</summary>
    public static void BackToMain(Button back) =>
        back.OnClick.AddListener(() => UIManager.Instance.OpenMenuByName(MenuNames.MainMenu, true));

    /// <summary>A round close control at the top right of a card.</summary>
    public static Button CloseButton(SceneObject card)
    {
        var obj = new SceneObject("Close", card);
        obj.Transform.Place(new Vector2(1, 0), new Vector2(0.5f, 0.5f), new Vector2(-18, 18), new Vector2(72, 72));
        return Buttons.Round(obj, "✕", ButtonStyle.Red, 34);
    }

    /// <summary>A "continue" control shown only during the first start.</summary>
    public static Button StartInfoContinue(SceneContext ctx, SceneObject layer, float y)
    {
        var obj = Ui.TopCentered("StartInfo", layer, y, 440, 104);
        var button = Buttons.Candy(obj, "", ButtonStyle.Gold, 40);
        Ui.Localize("continue", "", "  ➜", Buttons.LabelOf(button)!);
        ctx.AddStartInfo(obj);
        return button;
    }
}

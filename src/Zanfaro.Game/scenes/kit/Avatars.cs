using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>A round profile picture with a white rim, and the blue verified tick that sits on its edge.</summary>
public static class Avatars
{
    /// <summary>Makes the picture on an already placed square object; returns the picture element.</summary>
    public static Image Create(SceneObject obj, Picture? picture, float rim = 5)
    {
        var side = obj.Transform.Size.X;
        var ring = Ui.Gradient(obj, SKColors.White, new SKColor(0xE4, 0xDA, 0xFF), GradientDirection.Vertical, side / 2);
        ring.Shadow = Ui.SoftShadow(5, 14);
        var photo = Ui.Fill("Picture", obj, rim, rim, rim, rim);
        var image = photo.AddComponent(new Image { Picture = picture, CornerRadius = (side - 2 * rim) / 2, PreserveAspect = false });
        image.RaycastTarget = false;
        if (picture is null)
        {
            image.Color = new SKColor(0xC9, 0xB8, 0xF5);
        }
        return image;
    }

    /// <summary>The verified tick at the lower right of an avatar; returns its object (hidden until verified).</summary>
    public static SceneObject VerifiedBadge(SceneObject avatar, float side = 34)
    {
        var badge = new SceneObject("Verified", avatar);
        badge.Transform.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(4, 4), new Vector2(side, side));
        var disc = Ui.Paint(badge, Theme.Verified, side / 2);
        disc.Outline = new ImageOutline(SKColors.White, 3);
        disc.RaycastTarget = false;
        Ui.LabelChild(badge, "Tick", "✓", side * 0.62f, SKColors.White, TextAlignment.MiddleCenter, bold: true);
        badge.SetActive(false);
        return badge;
    }
}

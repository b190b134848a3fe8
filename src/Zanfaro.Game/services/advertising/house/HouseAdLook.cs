using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Services.Advertising.House;

/// <summary>The shapes and labels the house ads are made of.</summary>
public static class HouseAdLook
{
    public static readonly SKColor Backdrop = new(12, 10, 28, 240);
    public static readonly SKColor Accent = new(252, 0, 255);
    public static readonly SKColor Gold = new(255, 210, 0);

    public static SceneObject Panel(string name, SceneObject parent, SKColor color)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.Stretch();
        obj.AddComponent(new Image { Color = color });
        return obj;
    }

    public static Text Label(string name, SceneObject parent, string text, float fontSize, Vector2 position, Vector2 size, SKColor color)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
        return obj.AddComponent(new Text
        {
            TextValue = text,
            FontSize = fontSize,
            Alignment = TextAlignment.MiddleCenter,
            Color = color,
            Bold = true,
            RaycastTarget = false,
        });
    }

    public static Button CloseButton(SceneObject parent, Vector2 anchor, Vector2 position, string caption = "✕")
    {
        var obj = new SceneObject("Close", parent);
        obj.Transform.Place(anchor, new Vector2(0.5f, 0.5f), position, new Vector2(88, 88));
        var image = obj.AddComponent(new Image { Color = new SKColor(255, 255, 255, 230), CornerRadius = 44 });
        var button = obj.AddComponent(new Button { TargetGraphic = image });
        Label("Label", obj, caption, 40, Vector2.Zero, new Vector2(88, 88), SKColors.Black);
        return button;
    }

    public static SceneObject Badge(string name, SceneObject parent, Vector2 position, float size, SKColor color)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(size, size));
        obj.AddComponent(new Image { Color = color, CornerRadius = size * 0.18f, RaycastTarget = false });
        return obj;
    }
}

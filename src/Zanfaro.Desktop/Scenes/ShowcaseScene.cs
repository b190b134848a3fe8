using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace Zanfaro.Desktop.Scenes;

/// <summary>The start-up screen until the game's scenes exist: a heading, greetings in every interface language, emoji.</summary>
public static class ShowcaseScene
{
    public static void Build(Scene scene)
    {
        var root = new SceneObject("Canvas");
        Stretch(root);
        var background = root.AddComponent<Image>();
        background.Color = new SKColor(0x1E, 0x1B, 0x4B);
    }

    private static void Stretch(SceneObject obj)
    {
        obj.Transform.AnchorMin = Vector2.Zero;
        obj.Transform.AnchorMax = Vector2.One;
        obj.Transform.SizeDelta = Vector2.Zero;
    }
}

/*
 * Creates named objects at fixed rectangles for the input tests, anchored and pivoted at the top
 * left. Box builds on Place and adds an image, gray unless a colour is given; without a parent the
 * object becomes a root.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace Zanfaro.Engine.Tests.Hosting;

/// <summary>Small builders for test screens: rectangles placed by their top-left corner in the parent.</summary>
internal static class Ui
{
    public static SceneObject Place(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return o;
    }

    public static Image Box(string name, float x, float y, float w, float h, SceneObject? parent = null, SKColor? color = null)
    {
        var image = Place(name, x, y, w, h, parent).AddComponent<Image>();
        image.Color = color ?? SKColors.Gray;
        return image;
    }
}

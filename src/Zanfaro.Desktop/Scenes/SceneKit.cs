/*
 * Creates scene objects positioned by anchors and adds image or text components to them. Fill and
 * Place make the object, and Panel and Label then dress an object that already exists and return
 * the new component for further changes.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;

namespace Zanfaro.Desktop.Scenes;

/// <summary>Small helpers for placing objects of the desktop scenes on the 720×1280 canvas.</summary>
internal static class SceneKit
{
    /// <summary>An object stretched over its whole parent (or the canvas).</summary>
    public static SceneObject Fill(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, parent);
        // With the anchors on opposite corners, SizeDelta is the difference from the parent's
        // size, so zero keeps the object exactly as large as its parent when that resizes.
        obj.Transform.AnchorMin = Vector2.Zero;
        obj.Transform.AnchorMax = Vector2.One;
        obj.Transform.SizeDelta = Vector2.Zero;
        return obj;
    }

    /// <summary>An object at a rectangle given from its parent's top-left corner.</summary>
    public static SceneObject Place(string name, SceneObject parent, float x, float y, float width, float height)
    {
        var obj = new SceneObject(name, parent);
        // Both anchors and the pivot sit at the top-left corner, so x and y are plain offsets from
        // it and SizeDelta is the actual size.
        obj.Transform.AnchorMin = Vector2.Zero;
        obj.Transform.AnchorMax = Vector2.Zero;
        obj.Transform.Pivot = Vector2.Zero;
        obj.Transform.AnchoredPosition = new Vector2(x, y);
        obj.Transform.SizeDelta = new Vector2(width, height);
        return obj;
    }

    public static Image Panel(SceneObject obj, SKColor color, float cornerRadius = 0)
    {
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Text Label(SceneObject obj, string text, float size, SKColor color, TextAlignment alignment = TextAlignment.MiddleLeft, bool bold = false)
    {
        var label = obj.AddComponent<Text>();
        label.TextValue = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.Bold = bold;
        // Text does not catch the pointer, so a press on a label reaches whatever lies beneath it.
        label.RaycastTarget = false;
        return label;
    }
}

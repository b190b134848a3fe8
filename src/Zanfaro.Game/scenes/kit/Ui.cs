using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Localization;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>
/// Placing objects on the 720×1280 canvas (y grows down) and giving them their first graphic, in the game's look
/// (<see cref="GameSkin"/>). The desktop's own scenes use it too.
/// </summary>
public static class Ui
{
    /// <summary>An object filling its parent, less the insets.</summary>
    public static SceneObject Fill(string name, SceneObject? parent, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.Stretch(left, top, right, bottom);
        return obj;
    }

    /// <summary>An object at (x, y) from its parent's top-left corner.</summary>
    public static SceneObject At(string name, SceneObject parent, float x, float y, float width, float height)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        return obj;
    }

    /// <summary>An object centred on a point of its parent (anchor 0…1 each way) moved by an offset.</summary>
    public static SceneObject Centered(string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.Place(anchor, new Vector2(0.5f, 0.5f), offset, size);
        return obj;
    }

    /// <summary>An object centred horizontally with its top edge at y.</summary>
    public static SceneObject TopCentered(string name, SceneObject parent, float y, float width, float height)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(width, height));
        return obj;
    }

    /// <summary>An object stretched along the full width of its parent with its top edge at y.</summary>
    public static SceneObject Row(string name, SceneObject parent, float y, float height, float inset = 0)
    {
        var obj = new SceneObject(name, parent);
        var t = obj.Transform;
        t.AnchorMin = new Vector2(0, 0);
        t.AnchorMax = new Vector2(1, 0);
        t.Pivot = new Vector2(0.5f, 0);
        t.AnchoredPosition = new Vector2(0, y);
        t.SizeDelta = new Vector2(-2 * inset, height);
        return obj;
    }

    public static Image Paint(SceneObject obj, SKColor color, float radius = 0) => GameSkin.Default.AddImage(obj, color, radius);

    public static Image Gradient(SceneObject obj, SKColor from, SKColor to, GradientDirection direction = GradientDirection.Vertical, float radius = 0) =>
        GameSkin.Default.AddGradient(obj, from, to, direction, radius);

    public static Text Label(SceneObject obj, string value, float size, SKColor color, TextAlignment alignment = TextAlignment.MiddleCenter, bool bold = false) =>
        GameSkin.Default.AddText(obj, value, size, color, alignment, bold);

    /// <summary>A text child filling its parent.</summary>
    public static Text LabelChild(SceneObject parent, string name, string value, float size, SKColor color, TextAlignment alignment = TextAlignment.MiddleCenter, bool bold = false)
        => Label(Fill(name, parent), value, size, color, alignment, bold);

    /// <summary>Keeps the texts on the menu text <paramref name="textId"/> in the current language, with an optional glyph before or after.</summary>
    public static LocalizedLabel Localize(string textId, string prefix, string suffix, params Text[] targets)
    {
        var label = targets[0].SceneObject.AddComponent(new LocalizedLabel { textId = textId, prefix = prefix, suffix = suffix, targets = targets });
        label.Refresh();
        return label;
    }

    public static Text Localize(Text text, string textId)
    {
        Localize(textId, "", "", text);
        return text;
    }

    /// <summary>A menu text in the current interface language.</summary>
    public static string Tr(string textId) => LocalizationManager.Instance.Text(textId);

    /// <summary>A soft drop shadow below a shape.</summary>
    public static DropShadow SoftShadow(float depth = 10, float blur = 28) => new(new Vector2(0, depth), blur, Theme.Shadow);
}

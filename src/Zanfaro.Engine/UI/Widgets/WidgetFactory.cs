using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI.Layout;

namespace Zanfaro.Engine.UI;

/// <summary>
/// Builds widgets with a plain default look. Each part (background, label, check mark, fill, handle …) comes from
/// its own virtual method, so a skin derives from this class and replaces only the parts it styles.
/// Objects are made at the given size, anchored to the parent's centre; place them afterwards.
/// </summary>
public class WidgetFactory
{
    public static WidgetFactory Default { get; } = new();

    public virtual SKColor Accent => new(66, 133, 244);

    public virtual SKColor Surface => new(255, 255, 255);

    public virtual SKColor Outline => new(200, 200, 205);

    public virtual SKColor Ink => new(40, 40, 45);

    public virtual SKColor MutedInk => new(140, 140, 150);

    public virtual float FontSize => 28;

    public virtual float CornerRadius => 12;

    public SceneObject CreateObject(SceneObject? parent, string name, Vector2 size)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.SizeDelta = size;
        return obj;
    }

    public virtual Image CreateImage(SceneObject? parent, string name, Vector2 size, SKColor color)
    {
        var image = CreateObject(parent, name, size).AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public virtual Text CreateText(SceneObject? parent, string name, string value, Vector2 size, float? fontSize = null)
    {
        var text = CreateObject(parent, name, size).AddComponent<Text>();
        text.TextValue = value;
        text.FontSize = fontSize ?? FontSize;
        text.Color = Ink;
        text.RaycastTarget = false;
        return text;
    }

    public Button CreateButton(SceneObject? parent, string name, string label, Vector2 size)
    {
        var obj = CreateObject(parent, name, size);
        var background = CreateButtonBackground(obj);
        CreateButtonLabel(obj, label);
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = background;
        return button;
    }

    protected virtual Graphic CreateButtonBackground(SceneObject button)
    {
        var image = button.AddComponent<Image>();
        image.Color = Accent;
        image.CornerRadius = CornerRadius;
        return image;
    }

    protected virtual Text CreateButtonLabel(SceneObject button, string label)
    {
        var text = CreateText(button, "Label", label, button.Transform.Size);
        text.Transform.Stretch();
        text.Alignment = TextAlignment.MiddleCenter;
        text.Color = SKColors.White;
        text.Bold = true;
        return text;
    }

    public Toggle CreateToggle(SceneObject? parent, string name, string label, Vector2 size)
    {
        var obj = CreateObject(parent, name, size);
        var hit = obj.AddComponent<Image>();
        hit.Color = SKColors.Transparent;
        var box = CreateToggleBox(obj, size.Y);
        var check = CreateToggleCheck(box.SceneObject);
        var text = CreateText(obj, "Label", label, size);
        text.Transform.Stretch(left: size.Y + 12);
        text.Alignment = TextAlignment.MiddleLeft;
        var toggle = obj.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        return toggle;
    }

    protected virtual Image CreateToggleBox(SceneObject toggle, float side)
    {
        var box = CreateImage(toggle, "Background", new Vector2(side, side), Surface);
        box.Transform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(side, side));
        box.CornerRadius = side / 5;
        box.Outline = new ImageOutline(Outline, 2);
        return box;
    }

    protected virtual Graphic CreateToggleCheck(SceneObject box)
    {
        var check = CreateImage(box, "Checkmark", Vector2.Zero, Accent);
        check.Transform.Stretch(8, 8, 8, 8);
        check.CornerRadius = 4;
        check.RaycastTarget = false;
        return check;
    }

    public Slider CreateSlider(SceneObject? parent, string name, Vector2 size, bool withHandle = true)
    {
        var obj = CreateObject(parent, name, size);
        CreateSliderBackground(obj);
        var fillArea = CreateObject(obj, "Fill Area", Vector2.Zero);
        fillArea.Transform.Stretch();
        var fill = CreateSliderFill(fillArea);
        var slider = obj.AddComponent<Slider>();
        slider.FillRect = fill.Transform;
        slider.TargetGraphic = fill;
        if (withHandle)
        {
            var slideArea = CreateObject(obj, "Handle Slide Area", Vector2.Zero);
            slideArea.Transform.Stretch();
            var handle = CreateSliderHandle(slideArea, size.Y);
            slider.HandleRect = handle.Transform;
            slider.TargetGraphic = handle;
        }
        else
        {
            slider.Interactable = false;
            slider.Transition = Transition.None;
        }
        return slider;
    }

    protected virtual Graphic CreateSliderBackground(SceneObject slider)
    {
        var image = slider.AddComponent<Image>();
        image.Color = Outline;
        image.CornerRadius = slider.Transform.Size.Y / 2;
        return image;
    }

    protected virtual Graphic CreateSliderFill(SceneObject fillArea)
    {
        var fill = CreateImage(fillArea, "Fill", Vector2.Zero, Accent);
        fill.Transform.AnchorMin = Vector2.Zero;
        fill.Transform.AnchorMax = Vector2.One;
        fill.Transform.SizeDelta = Vector2.Zero;
        fill.CornerRadius = fillArea.Parent?.Transform.Size.Y / 2 ?? 0;
        fill.RaycastTarget = false;
        return fill;
    }

    protected virtual Graphic CreateSliderHandle(SceneObject slideArea, float height)
    {
        var side = height * 1.6f;
        var handle = CreateImage(slideArea, "Handle", new Vector2(side, side), Surface);
        handle.Transform.AnchorMin = new Vector2(0, 0.5f);
        handle.Transform.AnchorMax = new Vector2(0, 0.5f);
        handle.CornerRadius = side / 2;
        handle.Outline = new ImageOutline(Outline, 2);
        return handle;
    }

    public InputField CreateInputField(SceneObject? parent, string name, string placeholder, Vector2 size, InputLineType lineType = InputLineType.SingleLine)
    {
        var obj = CreateObject(parent, name, size);
        var background = CreateInputBackground(obj);
        var area = CreateObject(obj, "Text Area", Vector2.Zero);
        area.Transform.Stretch(16, 10, 16, 10);
        area.AddComponent<Mask>();
        var hint = CreateInputPlaceholder(area, placeholder);
        var text = CreateInputText(area);
        var align = lineType == InputLineType.SingleLine ? TextAlignment.MiddleLeft : TextAlignment.UpperLeft;
        hint.Alignment = align;
        text.Alignment = align;
        var field = obj.AddComponent<InputField>();
        field.TargetGraphic = background;
        field.LineType = lineType;
        field.Placeholder = hint;
        field.TextComponent = text;
        field.CaretColor = Ink;
        return field;
    }

    protected virtual Graphic CreateInputBackground(SceneObject field)
    {
        var image = field.AddComponent<Image>();
        image.Color = Surface;
        image.CornerRadius = CornerRadius;
        image.Outline = new ImageOutline(Outline, 2);
        return image;
    }

    protected virtual Text CreateInputPlaceholder(SceneObject area, string placeholder)
    {
        var text = CreateText(area, "Placeholder", placeholder, Vector2.Zero);
        text.Transform.Stretch();
        text.Color = MutedInk;
        text.Italic = true;
        return text;
    }

    protected virtual Text CreateInputText(SceneObject area)
    {
        var text = CreateText(area, "Text", "", Vector2.Zero);
        text.Transform.Stretch();
        return text;
    }

    /// <summary>A vertical list: a masked viewport over a content column that grows with its children.</summary>
    public ScrollRect CreateScrollView(SceneObject? parent, string name, Vector2 size, float spacing = 8)
    {
        var obj = CreateObject(parent, name, size);
        CreateScrollBackground(obj);
        var viewport = CreateObject(obj, "Viewport", Vector2.Zero);
        viewport.Transform.Stretch();
        var hit = viewport.AddComponent<Image>();
        hit.Color = SKColors.Transparent;
        viewport.AddComponent<Mask>().ShowMaskGraphic = false;
        var content = CreateObject(viewport, "Content", Vector2.Zero);
        content.Transform.AnchorMin = Vector2.Zero;
        content.Transform.AnchorMax = new Vector2(1, 0);
        content.Transform.Pivot = new Vector2(0.5f, 0);
        content.Transform.SizeDelta = new Vector2(0, size.Y);
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.Spacing = spacing;
        column.ChildForceExpandHeight = false;
        column.ChildControlHeight = true;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = obj.AddComponent<ScrollRect>();
        scroll.Viewport = viewport.Transform;
        scroll.Content = content.Transform;
        scroll.Horizontal = false;
        return scroll;
    }

    protected virtual Graphic CreateScrollBackground(SceneObject scrollView)
    {
        var image = scrollView.AddComponent<Image>();
        image.Color = new SKColor(245, 245, 248);
        image.CornerRadius = CornerRadius;
        return image;
    }
}

using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI.Layout;

namespace Zanfaro.Engine.UI;

/// <summary>
/// Builds widgets with a plain default look. Each part (background, label, check mark, fill, handle …) comes from
/// its own virtual method, so a skin derives from this class and replaces only the parts it styles.
/// The Create… forms make the object at the given size, anchored to the parent's centre (place it afterwards);
/// the Build… forms make the same widget on an object the caller has already placed.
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

    public Image CreateImage(SceneObject? parent, string name, Vector2 size, SKColor color) =>
        AddImage(CreateObject(parent, name, size), color);

    /// <summary>A plain or rounded colour on an object.</summary>
    public virtual Image AddImage(SceneObject obj, SKColor color, float cornerRadius = 0)
    {
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    /// <summary>A colour gradient on an object.</summary>
    public virtual Image AddGradient(SceneObject obj, SKColor from, SKColor to, GradientDirection direction = GradientDirection.Vertical, float cornerRadius = 0)
    {
        var image = obj.AddComponent<Image>();
        image.Gradient = new ImageGradient(from, to, direction);
        image.CornerRadius = cornerRadius;
        return image;
    }

    public Text CreateText(SceneObject? parent, string name, string value, Vector2 size, float? fontSize = null) =>
        AddText(CreateObject(parent, name, size), value, fontSize ?? FontSize, Ink, TextAlignment.UpperLeft);

    /// <summary>A text on an object; it lets pointer presses through to what lies below.</summary>
    public virtual Text AddText(SceneObject obj, string value, float fontSize, SKColor color, TextAlignment alignment, bool bold = false)
    {
        var text = obj.AddComponent<Text>();
        text.TextValue = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        text.Bold = bold;
        text.RaycastTarget = false;
        return text;
    }

    public Button CreateButton(SceneObject? parent, string name, string label, Vector2 size) =>
        BuildButton(CreateObject(parent, name, size), label);

    public Button BuildButton(SceneObject obj, string label)
    {
        var background = CreateButtonBackground(obj);
        CreateButtonLabel(obj, label);
        return AddButton(obj, background);
    }

    /// <summary>
    /// The behaviour of a button, showing its state on <paramref name="target"/>; for objects that carry a look of
    /// their own (a card, a picture) as well as for the buttons made here.
    /// </summary>
    public virtual Button AddButton(SceneObject obj, Graphic target)
    {
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = target;
        return button;
    }

    protected virtual Graphic CreateButtonBackground(SceneObject button) => AddImage(button, Accent, CornerRadius);

    protected virtual Text CreateButtonLabel(SceneObject button, string label)
    {
        var text = CreateText(button, "Label", label, button.Transform.Size);
        text.Transform.Stretch();
        text.Alignment = TextAlignment.MiddleCenter;
        text.Color = SKColors.White;
        text.Bold = true;
        return text;
    }

    public Toggle CreateToggle(SceneObject? parent, string name, string label, Vector2 size) =>
        BuildToggle(CreateObject(parent, name, size), label);

    /// <summary>A check box as high as the object, with its label beside it.</summary>
    public Toggle BuildToggle(SceneObject obj, string label)
    {
        var size = obj.Transform.Size;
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

    public Slider CreateSlider(SceneObject? parent, string name, Vector2 size, bool withHandle = true) =>
        BuildSlider(CreateObject(parent, name, size), withHandle);

    /// <summary>A slider; without a handle it only shows its value (a bar nobody can drag).</summary>
    public Slider BuildSlider(SceneObject obj, bool withHandle = true)
    {
        CreateSliderBackground(obj);
        var fillArea = CreateSliderFillArea(obj);
        var fill = CreateSliderFill(fillArea);
        var slider = obj.AddComponent<Slider>();
        slider.FillRect = fill.Transform;
        slider.TargetGraphic = fill;
        if (withHandle)
        {
            var slideArea = CreateObject(obj, "Handle Slide Area", Vector2.Zero);
            slideArea.Transform.Stretch();
            var handle = CreateSliderHandle(slideArea, obj.Transform.Size.Y);
            slider.HandleRect = handle.Transform;
            slider.TargetGraphic = handle;
        }
        else
        {
            // no tint first, so that turning it off does not put the disabled tint on the fill
            slider.Transition = Transition.None;
            slider.Interactable = false;
        }
        return slider;
    }

    protected virtual Graphic CreateSliderBackground(SceneObject slider) =>
        AddImage(slider, Outline, slider.Transform.Size.Y / 2);

    /// <summary>The rectangle the fill grows in.</summary>
    protected virtual SceneObject CreateSliderFillArea(SceneObject slider)
    {
        var fillArea = CreateObject(slider, "Fill Area", Vector2.Zero);
        fillArea.Transform.Stretch();
        return fillArea;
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

    public InputField CreateInputField(SceneObject? parent, string name, string placeholder, Vector2 size, InputLineType lineType = InputLineType.SingleLine) =>
        BuildInputField(CreateObject(parent, name, size), placeholder, lineType);

    public InputField BuildInputField(SceneObject obj, string placeholder, InputLineType lineType = InputLineType.SingleLine)
    {
        var background = CreateInputBackground(obj);
        var area = CreateObject(obj, "Text Area", Vector2.Zero);
        area.Transform.Stretch(16, 10, 16, 10);
        area.AddComponent<Mask>();
        var hint = CreateInputPlaceholder(area, placeholder);
        var text = CreateInputText(area);
        var align = lineType == InputLineType.SingleLine ? TextAlignment.MiddleLeft : TextAlignment.UpperLeft;
        hint.Alignment = align;
        text.Alignment = align;
        var field = AddInputField(obj, background);
        field.LineType = lineType;
        field.Placeholder = hint;
        field.TextComponent = text;
        field.CaretColor = Ink;
        return field;
    }

    /// <summary>The behaviour of a text field, showing its state on <paramref name="background"/>.</summary>
    protected virtual InputField AddInputField(SceneObject obj, Graphic background)
    {
        var field = obj.AddComponent<InputField>();
        field.TargetGraphic = background;
        return field;
    }

    protected virtual Graphic CreateInputBackground(SceneObject field)
    {
        var image = AddImage(field, Surface, CornerRadius);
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
    public ScrollRect CreateScrollView(SceneObject? parent, string name, Vector2 size, float spacing = 8) =>
        BuildScrollView(CreateObject(parent, name, size), spacing);

    public ScrollRect BuildScrollView(SceneObject obj, float spacing = 8)
    {
        CreateScrollBackground(obj);
        var viewport = CreateScrollViewport(obj);
        var content = CreateObject(viewport, "Content", Vector2.Zero);
        content.Transform.AnchorMin = Vector2.Zero;
        content.Transform.AnchorMax = new Vector2(1, 0);
        content.Transform.Pivot = new Vector2(0.5f, 0);
        content.Transform.SizeDelta = new Vector2(0, obj.Transform.Size.Y);
        CreateScrollLayout(content, spacing);
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = obj.AddComponent<ScrollRect>();
        scroll.Viewport = viewport.Transform;
        scroll.Content = content.Transform;
        scroll.Horizontal = false;
        return scroll;
    }

    /// <summary>The list's own surface; null where the list sits on a surface made by its caller.</summary>
    protected virtual Graphic? CreateScrollBackground(SceneObject scrollView) =>
        AddImage(scrollView, new SKColor(245, 245, 248), CornerRadius);

    /// <summary>The masked window the content moves in; it also catches the drags over empty space.</summary>
    protected virtual SceneObject CreateScrollViewport(SceneObject scrollView)
    {
        var viewport = CreateObject(scrollView, "Viewport", Vector2.Zero);
        viewport.Transform.Stretch();
        AddImage(viewport, SKColors.Transparent);
        viewport.AddComponent<Mask>().ShowMaskGraphic = false;
        return viewport;
    }

    /// <summary>How the content's children are laid out: a column that sizes their heights.</summary>
    protected virtual LayoutGroup CreateScrollLayout(SceneObject content, float spacing)
    {
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.Spacing = spacing;
        column.ChildForceExpandHeight = false;
        column.ChildControlHeight = true;
        return column;
    }
}

using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>
/// The game's look over the engine's widgets: the theme's colours and type, buttons that sink while pressed
/// instead of tinting, and soft lilac text fields with a focus ring. The kit's builders (<see cref="Buttons"/>,
/// <see cref="ProgressBar"/>, <see cref="ScrollingGrid"/> …) make their widgets through it; the looks of one kind of
/// widget (a candy button, a chip) derive from it and replace the parts they shape.
/// </summary>
public class GameSkin : WidgetFactory
{
    public static new GameSkin Default { get; } = new();

    /// <summary>The face of a text field.</summary>
    public static readonly SKColor FieldColor = new(0xF7, 0xF3, 0xFF);

    public const float FieldRadius = 20;

    public override SKColor Accent => Theme.Violet;

    public override SKColor Surface => Theme.Surface;

    public override SKColor Outline => FieldFocusMark.Resting.Color;

    public override float FontSize => Theme.BodySize;

    public override float CornerRadius => Theme.ButtonRadius;

    // Ink and MutedInk stay the engine's: a field's caret and hint are drawn in them; its text is in the theme's ink.

    /// <summary>Every button of the game sinks while pressed and fades while it cannot be used.</summary>
    public override Button AddButton(SceneObject obj, Graphic target)
    {
        var button = obj.AddComponent(new Button { TargetGraphic = target, Transition = Transition.None });
        obj.AddComponent(new ButtonPress { button = button });
        return button;
    }

    /// <summary>
    /// A raised shape in a button style: the darker lip with its shadow, and the gradient face (child "Face") that
    /// leaves <paramref name="lipDepth"/> of the lip showing below it.
    /// </summary>
    public (Image Lip, SceneObject Face) AddRaisedFace(SceneObject obj, ButtonStyle style, float radius, float lipDepth, DropShadow shadow)
    {
        var lip = AddImage(obj, style.Lip, radius);
        lip.Shadow = shadow;
        var face = Ui.Fill("Face", obj, 0, 0, 0, lipDepth);
        AddGradient(face, style.FaceTop, style.FaceBottom, GradientDirection.Vertical, radius).RaycastTarget = false;
        return (lip, face);
    }

    protected override Graphic CreateInputBackground(SceneObject field)
    {
        var image = AddImage(field, FieldColor, FieldRadius);
        image.Outline = FieldFocusMark.Resting;
        return image;
    }

    protected override InputField AddInputField(SceneObject obj, Graphic background)
    {
        var field = base.AddInputField(obj, background);
        obj.AddComponent(new FieldFocusMark { field = field, background = background as Image });
        return field;
    }

    protected override Text CreateInputText(SceneObject area)
    {
        var text = base.CreateInputText(area);
        text.Color = Theme.Ink;
        return text;
    }
}

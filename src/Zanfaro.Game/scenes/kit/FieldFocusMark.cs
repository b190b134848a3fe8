using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>A text field's rim: a strong coloured ring while it has the keyboard focus, a faint one otherwise.</summary>
public sealed class FieldFocusMark : Component
{
    public static readonly ImageOutline Focused = new(Theme.Violet, 4);
    public static readonly ImageOutline Resting = new(new SKColor(0xD8, 0xCC, 0xF5), 2);

    public InputField? field;
    public Image? background;

    protected override void LateUpdate()
    {
        if (field is null || background is null)
        {
            return;
        }
        var wanted = field.IsFocused ? Focused : Resting;
        if (background.Outline != wanted)
        {
            background.Outline = wanted;
        }
    }
}

/*
 * Paints over a focused field either one rectangle per selected stretch of text or, with no
 * selection, the caret when the field reports it visible. Everything is read from Owner on each
 * draw, so nothing is painted until Owner and its text component are set.
 */
using SkiaSharp;
using Zanfaro.Engine.Rendering;

namespace Zanfaro.Engine.UI;

/// <summary>Draws an input field's selection highlight and caret; it lies exactly over the field's text, just behind it.</summary>
public sealed class InputFieldCaret : Graphic
{
    public InputFieldCaret()
    {
        RaycastTarget = false;
    }

    internal InputField? Owner { get; set; }

    public override void Draw(DrawContext ctx)
    {
        if (Owner is not { } field || field.TextComponent is not { } text || !field.IsFocused)
        {
            return;
        }
        var canvas = ctx.Canvas;
        using var paint = new SKPaint { IsAntialias = false };
        if (field.HasSelection)
        {
            paint.Color = field.SelectionColor;
            foreach (var r in field.SelectionRects(text))
            {
                canvas.DrawRect(r, paint);
            }
        }
        else if (field.IsCaretVisible)
        {
            var caret = text.GetCaretPosition(field.CaretPosition);
            paint.Color = field.CaretColor;
            // Centres the bar on the caret's X: at X 10 with width 2 it covers 9 to 11.
            canvas.DrawRect(SKRect.Create(caret.Position.X - field.CaretWidth / 2f, caret.Position.Y, field.CaretWidth, caret.Height), paint);
        }
    }
}

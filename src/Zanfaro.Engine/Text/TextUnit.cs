namespace Zanfaro.Engine.Text;

/// <summary>The smallest piece a line can hold: one shaped cluster of characters [Start, End) at paragraph x.</summary>
internal readonly record struct TextUnit(int Start, int End, float X, float Width, int Run, bool IsSpace)
{
    public float Right => X + Width;
}

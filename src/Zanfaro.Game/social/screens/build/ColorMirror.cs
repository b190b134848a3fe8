using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace SocialApp;

/// <summary>Gives a second graphic the colour of the first (a tab's name follows its glyph).</summary>
public sealed class ColorMirror : Component
{
    public Graphic? source;
    public Graphic? target;

    protected override void LateUpdate()
    {
        if (source is not null && target is not null && target.Color != source.Color)
        {
            target.Color = source.Color;
        }
    }
}

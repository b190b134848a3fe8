using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>Shows the same words as another text element (a second coin counter on another screen).</summary>
public sealed class TextMirror : Component
{
    public Text? source;
    public Text? target;

    protected override void OnEnable() => Copy();

    protected override void LateUpdate() => Copy();

    private void Copy()
    {
        if (source is not null && target is not null && !ReferenceEquals(target.TextValue, source.TextValue) && target.TextValue != source.TextValue)
        {
            target.TextValue = source.TextValue;
        }
    }
}

using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>Shows the same picture as another image (the profile picture in a second place).</summary>
public sealed class PictureMirror : Component
{
    public Image? source;
    public Image? target;

    protected override void OnEnable() => Copy();

    protected override void LateUpdate() => Copy();

    private void Copy()
    {
        if (source is not null && target is not null && source.Picture is { } picture && !ReferenceEquals(target.Picture, picture))
        {
            target.Picture = picture;
        }
    }
}

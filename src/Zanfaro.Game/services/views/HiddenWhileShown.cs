using Zanfaro.Engine.Core;

namespace Zanfaro.Game.Services.Views;

/// <summary>Keeps <see cref="target"/> hidden while <see cref="other"/> is shown (they share a place on screen).</summary>
public sealed class HiddenWhileShown : Component
{
    public SceneObject? target;
    public SceneObject? other;

    protected override void LateUpdate()
    {
        var shown = other is not { ActiveSelf: true };
        if (target is not null && target.ActiveSelf != shown)
        {
            target.SetActive(shown);
        }
    }
}

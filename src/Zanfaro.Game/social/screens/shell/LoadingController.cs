using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace SocialApp;

/// <summary>The loading overlay's spinner: turns while the overlay is shown.</summary>
public sealed class LoadingController : Component
{
    public Image? RotatorTarget;

    /// <summary>Degrees per second.</summary>
    public float Speed = 240f;

    protected override void Update()
    {
        if (RotatorTarget is null)
        {
            return;
        }
        var t = RotatorTarget.Transform;
        t.RotationZ = (t.RotationZ - Speed * Time.DeltaTime) % 360f;
    }
}

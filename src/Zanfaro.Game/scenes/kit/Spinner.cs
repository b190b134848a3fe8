using Zanfaro.Engine.Core;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>Turns its object slowly about the screen axis, for decorative light rays.</summary>
public sealed class Spinner : Component
{
    /// <summary>Degrees per second; positive turns counter-clockwise.</summary>
    public float degreesPerSecond = 12f;

    protected override void Update()
    {
        var angle = (Transform.RotationZ + degreesPerSecond * Time.DeltaTime) % 360f;
        Transform.RotationZ = angle < 0 ? angle + 360f : angle;
    }
}

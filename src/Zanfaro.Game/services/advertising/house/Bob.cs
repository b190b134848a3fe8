using System.Numerics;
using Zanfaro.Engine.Core;

namespace Zanfaro.Game.Services.Advertising.House;

/// <summary>Makes its object swell and shrink a little, over and over, so a still picture looks alive.</summary>
public sealed class Bob : Component
{
    /// <summary>The largest change of scale, as a share of the normal size.</summary>
    public float amplitude = 0.04f;
    public float periodSeconds = 2f;

    private float phase;

    protected override void Update()
    {
        phase = (phase + Time.DeltaTime / periodSeconds) % 1f;
        var scale = 1f + amplitude * MathF.Sin(phase * 2 * MathF.PI);
        Transform.LocalScale = new Vector3(scale, scale, 1);
    }
}

using Zanfaro.Engine.Core;

namespace Zanfaro.Engine.Physics;

/// <summary>
/// A body that only turns about the screen axis. Angular velocity is in degrees per second; torque acts through
/// the inertia; the body's own damping slows it each fixed step; the rotation drives the transform's z angle.
/// </summary>
public sealed class AngularBody : Component
{
    private float pendingTorque;

    /// <summary>Degrees per second; positive turns counter-clockwise on screen.</summary>
    public float AngularVelocity { get; set; }

    /// <summary>Fraction of speed lost per second of simulation, as v ← v / (1 + damping × step).</summary>
    public float AngularDamping { get; set; } = 0.05f;

    public float Inertia { get; set; } = 1f;

    /// <summary>The transform's z angle in degrees.</summary>
    public float Rotation
    {
        get => Transform.RotationZ;
        set => Transform.RotationZ = value;
    }

    public void AddTorque(float torque, ForceMode mode = ForceMode.Force)
    {
        if (mode == ForceMode.Impulse)
        {
            AngularVelocity += torque / Inertia;
        }
        else
        {
            pendingTorque += torque;
        }
    }

    protected internal override void FixedUpdate()
    {
        var step = Time.FixedDeltaTime;
        if (pendingTorque != 0)
        {
            AngularVelocity += pendingTorque / Inertia * step;
            pendingTorque = 0;
        }
        AngularVelocity /= 1f + AngularDamping * step;
        if (MathF.Abs(AngularVelocity) < 1e-4f)
        {
            AngularVelocity = 0;
        }
        if (AngularVelocity != 0)
        {
            var angle = (Rotation + AngularVelocity * step) % 360f;
            Rotation = angle < 0 ? angle + 360f : angle;
        }
    }
}

namespace Zanfaro.Engine.Physics;

public enum ForceMode
{
    /// <summary>Applied over one fixed step: the change in speed is torque / inertia × step.</summary>
    Force,

    /// <summary>Applied at once: the change in speed is torque / inertia.</summary>
    Impulse,
}

namespace Zanfaro.Cloud;

public enum DependencyStatus
{
    Available,
    Unavailable,
}

/// <summary>Whether the backend answers; <see cref="Reason"/> says why not.</summary>
public sealed record DependencyCheckResult(DependencyStatus Status, string? Reason)
{
    public static DependencyCheckResult Available { get; } = new(DependencyStatus.Available, null);
}

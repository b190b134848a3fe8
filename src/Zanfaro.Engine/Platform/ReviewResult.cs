namespace Zanfaro.Engine.Platform;

public enum ReviewOutcome
{
    Rated,
    Dismissed,
    Failed,
}

/// <summary>How a review prompt ended: stars 1 to 5 when rated, 0 otherwise.</summary>
public sealed record ReviewResult(ReviewOutcome Outcome, int Stars = 0)
{
    public static ReviewResult Rated(int stars)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(stars, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(stars, 5);
        return new ReviewResult(ReviewOutcome.Rated, stars);
    }
}

namespace Zanfaro.Bench.Fuzz;

/// <summary>What the campaign set up before it starts: accounts, a registration, a stored object.</summary>
public sealed record FuzzContext(
    string Bucket,
    IReadOnlyList<string> IdTokens,
    IReadOnlyList<string> RefreshTokens,
    string Email,
    string Password,
    string? Registration,
    IReadOnlyList<string> Functions);

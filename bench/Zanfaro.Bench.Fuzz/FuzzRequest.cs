namespace Zanfaro.Bench.Fuzz;

/// <summary>One generated request of the campaign; <see cref="Stream"/> requests are closed once the headers arrive.</summary>
public sealed record FuzzRequest(
    string Family,
    string Method,
    string Target,
    byte[]? Body = null,
    string? ContentType = null,
    IReadOnlyList<(string Name, string Value)>? Headers = null,
    bool Stream = false)
{
    public override string ToString()
    {
        var body = Body is null ? "" : " " + System.Text.Encoding.UTF8.GetString(Body.AsSpan(0, Math.Min(Body.Length, 300)));
        return $"{Method} {(Target.Length > 200 ? Target[..200] + "…" : Target)} [{ContentType}]{body}";
    }
}

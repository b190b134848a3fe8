namespace Zanfaro.Server.Hosting;

/// <summary>A limit on requests per client address: at most <see cref="PermitLimit"/> in any <see cref="Window"/>.</summary>
public sealed class AddressRateLimit
{
    public int PermitLimit { get; set; }

    public TimeSpan Window { get; set; }

    public IEnumerable<string> Validate(string name)
    {
        if (PermitLimit < 1 || Window <= TimeSpan.Zero)
        {
            yield return $"{name} needs a positive PermitLimit and Window.";
        }
    }
}

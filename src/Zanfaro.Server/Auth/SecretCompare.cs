using System.Security.Cryptography;
using System.Text;

namespace Zanfaro.Server.Auth;

/// <summary>The one place where secrets are compared: always in constant time.</summary>
public static class SecretCompare
{
    public static bool Equal(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b) => CryptographicOperations.FixedTimeEquals(a, b);

    public static bool Equal(string? a, string? b)
    {
        if (a is null || b is null)
        {
            return false;
        }
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
    }
}

using System.Security.Cryptography;
using System.Text;

namespace Zanfaro.Game.Services.Messaging;

/// <summary>A short, one-way mark of a secret for log lines: equal tokens give equal marks, the mark gives nothing away.</summary>
public static class TokenFingerprint
{
    public static string Of(string token)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(token));
        return $"(hidden, fingerprint {Convert.ToHexStringLower(hash.AsSpan(0, 4))})";
    }
}

using System.Security.Cryptography;
using System.Text;

namespace Zanfaro.Game.Services.Providers;

/// <summary>The raw nonce of an Apple sign-in and the digest sent to Apple in its place.</summary>
public static class AppleNonce
{
    public const string Alphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVXYZabcdefghijklmnopqrstuvwxyz-._";

    /// <summary>A random text of the alphabet: bytes drawn 16 at a time, each below 64 taken as an index, the rest dropped.</summary>
    public static string Generate(int length)
    {
        if (length <= 0)
        {
            throw new ArgumentException("Expected nonce to have positive length", nameof(length));
        }
        var result = new StringBuilder(length);
        Span<byte> bytes = stackalloc byte[16];
        while (result.Length < length)
        {
            RandomNumberGenerator.Fill(bytes);
            foreach (var b in bytes)
            {
                if (result.Length == length)
                {
                    break;
                }
                if (b < Alphabet.Length)
                {
                    result.Append(Alphabet[b]);
                }
            }
        }
        return result.ToString();
    }

    /// <summary>SHA-256 of the raw nonce's UTF-8 bytes in lower-case hexadecimal.</summary>
    public static string Digest(string rawNonce) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(rawNonce)));
}

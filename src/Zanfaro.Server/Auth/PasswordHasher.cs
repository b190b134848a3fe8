/*
 * Derives password hashes and checks passwords against stored ones. Hash writes algorithm, cost,
 * salt and result into one string, which Verify and NeedsRehash split again, so the three must
 * agree on its four parts.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Zanfaro.Server.Auth;

/// <summary>
/// PBKDF2-SHA256 password hashes stored as <c>pbkdf2-sha256$iterations$salt$hash</c>,
/// so the algorithm and cost travel with each hash.
/// </summary>
public sealed class PasswordHasher(int iterations) : IPasswordHasher
{
    private const string Algorithm = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public string Hash(string password)
    {
        // A fresh random salt gives equal passwords different stored strings.
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Algorithm, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        // NumberStyles.None admits digits only, so a cost with a sign or spaces is refused.
        if (parts.Length != 4 || parts[0] != Algorithm
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var cost) || cost < 1)
        {
            return false;
        }
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        // Uses the cost and length of the stored hash, not the configured ones, so older hashes
        // still verify after the setting changes.
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, cost, HashAlgorithmName.SHA256, expected.Length);
        return SecretCompare.Equal(actual, expected);
    }

    /// <summary>True when the stored hash was made with another algorithm or a lower cost than now configured.</summary>
    public bool NeedsRehash(string stored)
    {
        var parts = stored.Split('$');
        // With 600,000 iterations configured, a stored cost of 100,000 gives true, while 600,000
        // or 1,000,000 gives false. Unreadable strings also give true.
        return parts.Length != 4 || parts[0] != Algorithm
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var cost) || cost < iterations;
    }
}

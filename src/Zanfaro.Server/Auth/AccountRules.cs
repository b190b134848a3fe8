/*
 * Checks and normalises the credentials given for an account and builds the record of a new one.
 * The checks hand back an AuthErrors entry on failure; CheckEmail otherwise gives the normalised
 * address, which callers should use in place of the raw input.
 */
using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Zanfaro.Server.Auth;

/// <summary>What makes an acceptable e-mail address, password and phone number, and how new accounts start.</summary>
public static class AccountRules
{
    public const int MaxPasswordLength = 4096;

    private static readonly Regex EmailPattern = new(@"^[^@\s]+@[^@\s.]+(\.[^@\s.]+)+$", RegexOptions.CultureInvariant);

    /// <summary>
    /// A plus sign, then 7 to 15 digits of which the first is not 0; spaces and dashes do not
    /// match.
    /// </summary>
    private static readonly Regex PhonePattern = new(@"^\+[1-9][0-9]{6,14}$", RegexOptions.CultureInvariant);

    public static bool IsPhoneNumber([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? phoneNumber) => phoneNumber is not null && PhonePattern.IsMatch(phoneNumber);

    public static UserRecord NewUser(string? email, string? passwordHash, long now) =>
        new(NewUid(), email, false, passwordHash, null, null, null, false, now, now, passwordHash is null ? null : now, 0, []);

    /// <summary>28 characters of letters and digits, like the hosted service's user ids.</summary>
    private static string NewUid()
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        var chars = new char[28];
        for (var i = 0; i < chars.Length; i++)
        {
            // GetInt32 draws from the cryptographic generator without modulo bias, so each of the
            // 62 characters is equally likely.
            chars[i] = alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)];
        }
        return new string(chars);
    }

    public static AuthResult<string> CheckEmail(string? email)
    {
        if (string.IsNullOrWhiteSpace(email))
        {
            return AuthErrors.MissingEmail;
        }
        var normal = email.Trim().ToLowerInvariant();
        return normal.Length <= 254 && EmailPattern.IsMatch(normal) ? normal : AuthErrors.InvalidEmail;
    }

    public static AuthError? CheckPassword(int minimum, string? password)
    {
        if (string.IsNullOrEmpty(password))
        {
            return AuthErrors.MissingPassword;
        }
        return password.Length < minimum || password.Length > MaxPasswordLength
            ? AuthErrors.WeakPassword(minimum)
            : null;
    }
}

using System.Text;

namespace Zanfaro.Server.Database.Paths;

/// <summary>What a key may be: non-empty, at most 768 UTF-8 bytes, no <c>. $ # [ ] /</c> or control characters.</summary>
public static class KeyRules
{
    public const int MaxKeyBytes = 768;

    /// <summary>The fault of <paramref name="key"/>, or null when it is a valid key.</summary>
    public static string? Check(string key)
    {
        if (key.Length == 0)
        {
            return "a key is empty.";
        }
        foreach (var c in key)
        {
            if (c is '.' or '$' or '#' or '[' or ']' or '/' || char.IsControl(c))
            {
                return $"key \"{Printable(key)}\" contains '{Printable(c.ToString())}'; keys may not contain . $ # [ ] / or control characters.";
            }
        }
        int bytes;
        try
        {
            bytes = StrictUtf8.GetByteCount(key);
        }
        catch (EncoderFallbackException)
        {
            return "a key contains an unpaired surrogate.";
        }
        return bytes > MaxKeyBytes ? $"a key is longer than {MaxKeyBytes} UTF-8 bytes." : null;
    }

    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    private static string Printable(string text)
    {
        var shown = text.Length > 40 ? text[..40] + "…" : text;
        var builder = new StringBuilder(shown.Length);
        foreach (var c in shown)
        {
            builder.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c);
        }
        return builder.ToString();
    }
}

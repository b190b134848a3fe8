using System.Security.Cryptography;
using System.Text;

namespace UniTools;

/// <summary>
/// Text encryption with a password: AES-256-CBC with PKCS #7 padding, key from PBKDF1-SHA1 (2 iterations) over
/// a fixed salt, a fixed initialisation vector; Base64 output. Data encrypted with one salt/vector pair only
/// decrypts with the same pair.
/// </summary>
public static class CryptoTool
{
    private const int _iterations = 2;
    private const int _keySize = 256;
    private const string _hash = "SHA1";
    private const string _salt = "zanfaroSaltValue";
    private const string _vector = "zanfaroIVector16";

    public static string Encrypt(string value, string password) => Encrypt(Aes.Create(), value, password);

    public static string Decrypt(string value, string password) => Decrypt(Aes.Create(), value, password);

    public static string Encrypt<T>(string value, string password) where T : SymmetricAlgorithm, new() =>
        Encrypt(new T(), value, password);

    public static string Decrypt<T>(string value, string password) where T : SymmetricAlgorithm, new() =>
        Decrypt(new T(), value, password);

    private static string Encrypt(SymmetricAlgorithm cipher, string value, string password)
    {
        using (cipher)
        {
            Configure(cipher, password);
            using var encryptor = cipher.CreateEncryptor();
            var plain = Encoding.UTF8.GetBytes(value);
            var encrypted = encryptor.TransformFinalBlock(plain, 0, plain.Length);
            cipher.Clear();
            return Convert.ToBase64String(encrypted);
        }
    }

    private static string Decrypt(SymmetricAlgorithm cipher, string value, string password)
    {
        using (cipher)
        {
            Configure(cipher, password);
            using var decryptor = cipher.CreateDecryptor();
            var encrypted = Convert.FromBase64String(value);
            var plain = decryptor.TransformFinalBlock(encrypted, 0, encrypted.Length);
            cipher.Clear();
            return Encoding.UTF8.GetString(plain);
        }
    }

    private static void Configure(SymmetricAlgorithm cipher, string password)
    {
        cipher.Mode = CipherMode.CBC;
        cipher.Padding = PaddingMode.PKCS7;
        cipher.BlockSize = 128;
        cipher.KeySize = _keySize;
        cipher.Key = DeriveKey(password, Encoding.UTF8.GetBytes(_salt), _keySize / 8);
        cipher.IV = Encoding.UTF8.GetBytes(_vector);
    }

    /// <summary>
    /// PBKDF1: T1 = SHA1(password ‖ salt), Ti = SHA1(Ti−1). Past the 20-byte digest the key goes on with
    /// SHA1(counter byte ‖ Tc) for counter 1, 2, … until enough bytes are there.
    /// </summary>
    internal static byte[] DeriveKey(string password, byte[] salt, int length)
    {
        if (_hash != "SHA1")
        {
            throw new NotSupportedException(_hash);
        }
        var t = SHA1.HashData([.. Encoding.UTF8.GetBytes(password), .. salt]);
        for (var i = 1; i < _iterations; i++)
        {
            t = SHA1.HashData(t);
        }
        var key = new List<byte>(t);
        for (byte counter = 1; key.Count < length; counter++)
        {
            key.AddRange(SHA1.HashData([counter, .. t]));
        }
        return key.GetRange(0, length).ToArray();
    }
}

/*
 * Holds the RSA key pair that signs tokens, with the key id and public JWK set derived from it.
 * Instances come only from LoadOrCreate, which imports the PEM file at the path or generates a
 * 2048-bit key and writes it there. The constructor works out the modulus, exponent and key id
 * once, and PublicJwks reuses them. The instance owns Rsa, so Rsa must not be used after Dispose.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.IdentityModel.Tokens;

namespace Zanfaro.Server.Auth;

/// <summary>
/// The server's RS256 token signing key. Created at first start as a PEM file that only
/// its owner may read; its public half is published as a JWK set.
/// </summary>
public sealed class SigningKey : IDisposable
{
    private SigningKey(RSA rsa)
    {
        Rsa = rsa;
        var parameters = rsa.ExportParameters(false);
        Modulus = Base64UrlEncoder.Encode(parameters.Modulus!);
        Exponent = Base64UrlEncoder.Encode(parameters.Exponent!);
        // The key id is the SHA-256 of this exact text. The member order and the lack of spaces
        // matter: changing either gives the same key another id.
        var thumbprintInput = $"{{\"e\":\"{Exponent}\",\"kty\":\"RSA\",\"n\":\"{Modulus}\"}}";
        KeyId = Base64UrlEncoder.Encode(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(thumbprintInput)));
    }

    public RSA Rsa { get; }

    public string KeyId { get; }

    private string Modulus { get; }

    private string Exponent { get; }

    public static SigningKey LoadOrCreate(string path)
    {
        var rsa = RSA.Create();
        if (File.Exists(path))
        {
            if (!OperatingSystem.IsWindows())
            {
                // Narrows the permissions again on each load, before the key is read.
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            rsa.ImportFromPem(File.ReadAllText(path));
            return new SigningKey(rsa);
        }

        rsa.KeySize = 2048;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // CreateNew fails if the file exists, so two processes starting together can't overwrite
        // each other's key.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            // Set as part of creation, so the file does not exist with wider permissions even
            // briefly.
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        FileStream file;
        try
        {
            file = new FileStream(path, options);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another process created the key first: use that one.
            rsa.Dispose();
            return LoadOrCreate(path);
        }
        using (var writer = new StreamWriter(file))
        {
            writer.Write(rsa.ExportPkcs8PrivateKeyPem());
            writer.Flush();
            // The writer must be flushed first, or its buffered text would miss this flush. The
            // key is on disk before a caller can sign with it.
            file.Flush(flushToDisk: true);
        }
        return new SigningKey(rsa);
    }

    public JsonObject PublicJwks() => new()
    {
        ["keys"] = new JsonArray(new JsonObject
        {
            ["kty"] = "RSA",
            ["use"] = "sig",
            ["alg"] = "RS256",
            ["kid"] = KeyId,
            ["n"] = Modulus,
            ["e"] = Exponent,
        }),
    };

    public void Dispose() => Rsa.Dispose();
}

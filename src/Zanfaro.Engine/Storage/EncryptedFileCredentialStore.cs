/*
 * Keeps named secrets in a dictionary that is read from disk on first use and written back whole,
 * freshly encrypted, after a change. Public calls validate the name, then hold one lock while they
 * use the shared dictionary and key. Loading needs both the key file and a secrets file that
 * decrypts under it; a secrets file that does not is moved aside and the store starts empty.
 * Saving creates the key if no usable one exists, then replaces the secrets file through
 * AtomicFile.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Zanfaro.Engine.Logging;

namespace Zanfaro.Engine.Storage;

/// <summary>
/// Secrets in one AES-GCM encrypted file, with its random 256-bit key in a separate file; both are mode 0600.
/// What this protects against: other local users (file modes), secrets showing up in plain text in backups,
/// search indexes, support bundles or a copied preferences file, and undetected tampering (GCM tag).
/// What it does not: a program running as the same user, or anyone holding the whole data folder,
/// can read the key file and decrypt — only an OS key ring guards against that.
/// </summary>
public sealed class EncryptedFileCredentialStore : ICredentialStore
{
    public const string SecretsFileName = "credentials.bin";
    public const string KeyFileName = "credentials.key";

    /// <summary>
    /// These sizes are part of the file format: 4 magic bytes, a 12-byte nonce and a 16-byte tag
    /// make a 32-byte header before the ciphertext. Changing one makes existing files
    /// undecryptable, and loading would then move them aside.
    /// </summary>
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    /// <summary>
    /// Opens the file and is also passed to AES-GCM as associated data, so the tag covers it as
    /// well as the ciphertext.
    /// </summary>
    private static readonly byte[] Magic = "ZCS1"u8.ToArray();

    /// <summary>
    /// Guards secrets and key; the private instance methods rely on the caller holding it.
    /// </summary>
    private readonly object gate = new();
    private readonly string secretsPath;
    private readonly string keyPath;
    private readonly EngineLog log;
    private readonly TimeProvider clock;
    /// <summary>
    /// Null until the first load; afterwards this dictionary, not the file, answers lookups.
    /// </summary>
    private Dictionary<string, string>? secrets;
    private byte[]? key;

    public EncryptedFileCredentialStore(string folder, EngineLog log, TimeProvider? clock = null)
    {
        secretsPath = Path.Combine(Path.GetFullPath(folder), SecretsFileName);
        keyPath = Path.Combine(Path.GetFullPath(folder), KeyFileName);
        this.log = log;
        this.clock = clock ?? TimeProvider.System;
    }

    public bool Save(string name, string secret)
    {
        CredentialName.Validate(name);
        ArgumentNullException.ThrowIfNull(secret);
        lock (gate)
        {
            var all = Secrets();
            // Remembers the earlier value so that a failed write can be undone below, leaving
            // memory as it was before the call: a replaced secret comes back and a new name
            // disappears.
            var had = all.TryGetValue(name, out var previous);
            all[name] = secret;
            if (Persist(all))
            {
                return true;
            }
            if (had)
            {
                all[name] = previous!;
            }
            else
            {
                all.Remove(name);
            }
            return false;
        }
    }

    public bool TryLoad(string name, out string secret)
    {
        CredentialName.Validate(name);
        lock (gate)
        {
            if (Secrets().TryGetValue(name, out var found))
            {
                secret = found;
                return true;
            }
        }
        secret = "";
        return false;
    }

    public bool Delete(string name)
    {
        CredentialName.Validate(name);
        lock (gate)
        {
            var all = Secrets();
            // An unknown name returns before any write, so the file is rewritten only when an
            // entry was removed.
            if (!all.Remove(name))
            {
                return false;
            }
            Persist(all);
            return true;
        }
    }

    private Dictionary<string, string> Secrets() => secrets ??= LoadSecrets();

    private Dictionary<string, string> LoadSecrets()
    {
        try
        {
            // A write cut short can leave a temporary file beside an intact target, so leftovers
            // are cleared before the target is looked at.
            AtomicFile.RemoveTornTemporary(secretsPath);
            AtomicFile.RemoveTornTemporary(keyPath);
            if (!File.Exists(secretsPath))
            {
                return new Dictionary<string, string>(StringComparer.Ordinal);
            }
            OwnerOnlyFiles.Tighten(secretsPath, log);
            // The key is cached only once it has opened the file. A missing key, a key of the
            // wrong length and failed decryption all fall through to moving the file aside, which
            // keeps the next save from overwriting it.
            if (ReadKey() is { } existingKey && Decrypt(File.ReadAllBytes(secretsPath), existingKey) is { } loaded)
            {
                key = existingKey;
                return loaded;
            }
            var aside = AtomicFile.MoveAside(secretsPath, clock.GetUtcNow());
            log.Warning($"Stored credentials could not be decrypted; moved them to {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Stored credentials could not be read: {e.Message}");
        }
        return new Dictionary<string, string>(StringComparer.Ordinal);
    }

    private bool Persist(Dictionary<string, string> all)
    {
        try
        {
            // Takes the key from memory, then from disk, then makes a new one. CreateKey finishes
            // writing the key file before the secrets are written, so a crash between the two
            // leaves an unused key rather than secrets nobody can decrypt.
            key ??= ReadKey() ?? CreateKey();
            AtomicFile.Write(secretsPath, Encrypt(all, key), keepBackup: false, AtomicFile.OwnerOnly);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            log.Error($"Credentials could not be written: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Returns null for a missing file and also for one that is not exactly 32 bytes, so callers
    /// treat a truncated key as no key.
    /// </summary>
    private byte[]? ReadKey()
    {
        if (!File.Exists(keyPath))
        {
            return null;
        }
        OwnerOnlyFiles.Tighten(keyPath, log);
        var bytes = File.ReadAllBytes(keyPath);
        return bytes.Length == KeySize ? bytes : null;
    }

    private byte[] CreateKey()
    {
        var created = RandomNumberGenerator.GetBytes(KeySize);
        AtomicFile.Write(keyPath, created, keepBackup: false, AtomicFile.OwnerOnly);
        return created;
    }

    private static byte[] Encrypt(Dictionary<string, string> all, byte[] key)
    {
        var plain = JsonSerializer.SerializeToUtf8Bytes(all, CredentialJson.Default.DictionaryStringString);
        var output = new byte[Magic.Length + NonceSize + TagSize + plain.Length];
        Magic.CopyTo(output, 0);
        var nonce = output.AsSpan(Magic.Length, NonceSize);
        // GCM breaks down if a nonce repeats under the same key, so a new random one is drawn for
        // every write and stored in the header for decryption.
        RandomNumberGenerator.Fill(nonce);
        var tag = output.AsSpan(Magic.Length + NonceSize, TagSize);
        var cipher = output.AsSpan(Magic.Length + NonceSize + TagSize);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plain, cipher, tag, Magic);
        CryptographicOperations.ZeroMemory(plain);
        return output;
    }

    private static Dictionary<string, string>? Decrypt(byte[] content, byte[] key)
    {
        var header = Magic.Length + NonceSize + TagSize;
        // The length check comes first so that the slices below stay in range. A 34-byte file, for
        // example, leaves 2 bytes of plaintext, enough for an empty JSON object.
        if (content.Length < header || !content.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            return null;
        }
        var plain = new byte[content.Length - header];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(
                content.AsSpan(Magic.Length, NonceSize),
                content.AsSpan(header),
                content.AsSpan(Magic.Length + NonceSize, TagSize),
                plain,
                Magic);
            // Reached only after the tag has verified, since Decrypt throws on a mismatch.
            var parsed = JsonSerializer.Deserialize(plain, CredentialJson.Default.DictionaryStringString);
            return parsed is null ? null : new Dictionary<string, string>(parsed, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is CryptographicException or JsonException)
        {
            return null;
        }
        finally
        {
            // Runs on success and failure alike, so the decrypted JSON buffer is wiped in both
            // cases.
            CryptographicOperations.ZeroMemory(plain);
        }
    }
}

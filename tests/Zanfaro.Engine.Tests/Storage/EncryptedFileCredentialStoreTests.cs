/*
 * Checks EncryptedFileCredentialStore on real files in a TempFolder: saving and reloading, file
 * modes, recovery from damage, and what reaches the log. Open makes a new store over the same
 * folder, so calling it again plays the part of a restart and forces the data to come from disk.
 * The in-memory log is shared by all stores of a test, so its assertions cover each of them.
 */
using System.Runtime.Versioning;
using System.Text;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Storage;

namespace Zanfaro.Engine.Tests.Storage;

[SupportedOSPlatform("linux")]
public sealed class EncryptedFileCredentialStoreTests : IDisposable
{
    /// <summary>
    /// Other tests search files and log messages for the tail of this value, so those search
    /// strings must change along with it.
    /// </summary>
    private const string Token = "eyJhbGciOiJIUzI1NiJ9.refresh-token-7f3c9a";
    private readonly TempFolder folder = new();
    private readonly EngineLog log = EngineLog.InMemory();

    public void Dispose() => folder.Dispose();

    private EncryptedFileCredentialStore Open() => new(folder.Path, log);

    [Fact]
    public void Secrets_survive_a_restart_and_can_be_replaced_and_deleted()
    {
        var store = Open();
        Assert.True(store.Save("auth.refresh", Token));
        Assert.True(store.Save("social.password", "p@ss wörd"));
        Assert.True(store.Save("social.password", "second"));

        var reopened = Open();
        Assert.True(reopened.TryLoad("auth.refresh", out var token));
        Assert.Equal(Token, token);
        Assert.True(reopened.TryLoad("social.password", out var password));
        Assert.Equal("second", password);

        Assert.True(reopened.Delete("auth.refresh"));
        // The second delete finds nothing and reports false, so the result tells whether an entry
        // was removed.
        Assert.False(reopened.Delete("auth.refresh"));
        Assert.False(Open().TryLoad("auth.refresh", out var gone));
        Assert.Equal("", gone);
        Assert.True(Open().TryLoad("social.password", out _));
    }

    [Fact]
    public void Files_are_owner_only_and_hold_no_plain_text()
    {
        Open().Save("auth.refresh", Token);
        // Saving again makes the store rewrite its existing file, so the checks below also cover
        // the modes after a replacement and show that no temporary file remains.
        Open().Save("auth.refresh", Token + "-renewed");

        var files = Directory.GetFiles(folder.Path);
        // The names are compared in sorted order, because the directory listing guarantees none.
        Assert.Equal(
            [EncryptedFileCredentialStore.SecretsFileName, EncryptedFileCredentialStore.KeyFileName],
            files.Select(f => Path.GetFileName(f)).Order().ToArray());
        foreach (var file in files)
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            var bytes = File.ReadAllBytes(file);
            // The entry's name is searched for as well as its value, since both must be encrypted.
            // UTF-8 and UTF-16 are both tried.
            foreach (var plain in new[] { "refresh-token-7f3c9a", "auth.refresh", "renewed" })
            {
                Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(plain)));
                Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.Unicode.GetBytes(plain)));
            }
        }
    }

    [Fact]
    public void The_log_never_carries_a_secret()
    {
        Open().Save("auth.refresh", Token);
        // Three bytes cannot be a valid secrets file, which pushes the store onto its failure
        // path, where it has something to log.
        File.WriteAllBytes(folder.File(EncryptedFileCredentialStore.SecretsFileName), [1, 2, 3]);
        var store = Open();
        store.TryLoad("auth.refresh", out _);
        store.Save("auth.refresh", Token);
        store.Delete("auth.refresh");

        // Without this check an empty log would let the next assertion pass without testing
        // anything.
        Assert.NotEmpty(log.Recent);
        Assert.DoesNotContain(log.Recent, e => e.Message.Contains("7f3c9a"));
    }

    public static TheoryData<string> Damage => new() { "flip-byte", "truncate", "other-key", "missing-key" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_file_that_cannot_be_decrypted_is_moved_aside_and_the_store_starts_empty(string damage)
    {
        Open().Save("auth.refresh", Token);
        var secretsPath = folder.File(EncryptedFileCredentialStore.SecretsFileName);
        var keyPath = folder.File(EncryptedFileCredentialStore.KeyFileName);
        var bytes = File.ReadAllBytes(secretsPath);
        switch (damage)
        {
            case "flip-byte":
                // A single changed bit in the last byte must be enough for the whole file to be
                // refused.
                bytes[^1] ^= 0x01;
                File.WriteAllBytes(secretsPath, bytes);
                break;
            case "truncate":
                File.WriteAllBytes(secretsPath, bytes[..20]);
                break;
            case "other-key":
                File.WriteAllBytes(keyPath, new byte[32]);
                break;
            // Handles "missing-key": the secrets file is intact, but nothing is left to decrypt it
            // with.
            default:
                File.Delete(keyPath);
                break;
        }

        var store = Open();

        Assert.False(store.TryLoad("auth.refresh", out _));
        // The damaged file is kept under a new name, and exactly one such copy is expected after
        // the failed load.
        Assert.Single(Directory.GetFiles(folder.Path, "credentials.bin.corrupt-*"));
        Assert.Contains(log.Recent, e => e.Level == LogLevel.Warning);
        // The same store must remain usable after the failure, and what it saves must be readable
        // by a new one.
        Assert.True(store.Save("auth.refresh", "fresh"));
        Assert.True(Open().TryLoad("auth.refresh", out var fresh));
        Assert.Equal("fresh", fresh);
    }

    [Fact]
    public void Files_opened_up_to_others_are_restricted_again_on_load()
    {
        Open().Save("auth.refresh", Token);
        var keyPath = folder.File(EncryptedFileCredentialStore.KeyFileName);
        File.SetUnixFileMode(keyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        // Only a load happens here, so the mode must be restored by reading and not by a later
        // save.
        Assert.True(Open().TryLoad("auth.refresh", out _));

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyPath));
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("line\nbreak")]
    public void Unusable_names_are_refused(string name)
    {
        // ThrowsAny also accepts types derived from ArgumentException. The cases are an empty
        // name, a blank one and one with a line break.
        Assert.ThrowsAny<ArgumentException>(() => Open().Save(name, "x"));
    }
}

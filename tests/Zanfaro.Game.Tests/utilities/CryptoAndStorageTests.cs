/*
 * Checks text encryption, typed preferences and file storage. The crypto tests need nothing but
 * the static CryptoTool. The storage tests write below a temporary folder that lives as long as
 * the test instance. DiskStorage is static too, so its test first enters a World whose IAppFolders
 * service points at that folder.
 */
using UniTools;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Storage;

namespace Zanfaro.Game.Tests.Utilities;

public sealed class CryptoAndStorageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so cases don't see one another's files.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("zanfaro-util-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("hello", "pw")]
    [InlineData("", "pw")]
    [InlineData("Привет, 世界 😀", "пароль")]
    public void Encrypt_then_decrypt_gives_the_text_back(string text, string password)
    {
        var encrypted = CryptoTool.Encrypt(text, password);
        // Holds for the empty text too, so encrypting "" must still give a non-empty result.
        Assert.NotEqual(text, encrypted);
        Assert.Equal(text, CryptoTool.Decrypt(encrypted, password));
    }

    [Fact]
    public void Decrypt_with_another_password_or_of_non_base64_fails()
    {
        var encrypted = CryptoTool.Encrypt("secret text here", "right");
        // ThrowsAny also accepts derived exceptions, while Throws below wants exactly
        // FormatException.
        Assert.ThrowsAny<System.Security.Cryptography.CryptographicException>(() => CryptoTool.Decrypt(encrypted, "wrong"));
        Assert.Throws<FormatException>(() => CryptoTool.Decrypt("not base64!", "right"));
    }

    [Fact]
    public void Derived_key_is_32_bytes_and_depends_on_the_password()
    {
        var salt = "0123456789abcdef"u8.ToArray();
        var a = CryptoTool.DeriveKey("a", salt, 32);
        Assert.Equal(32, a.Length);
        Assert.Equal(a, CryptoTool.DeriveKey("a", salt, 32));
        Assert.NotEqual(a, CryptoTool.DeriveKey("b", salt, 32));
    }

    [Fact]
    public void Storage_service_types_and_flags()
    {
        var store = new PreferencesStore(Path.Combine(folder, "prefs.json"), EngineLog.InMemory());
        var storage = new StorageService(store);
        storage.SetBool("flag", true);
        storage.Set("word", "true");
        storage.SetFloat("f", 2.25f);
        storage.SetInt("n", 7);
        Assert.True(storage.GetBool("flag"));
        // GetBool doesn't parse text: the string "true" reads as false, and only the value written
        // by SetBool reads as true.
        Assert.False(storage.GetBool("word"));
        // 2.25 has an exact binary form, so it can be compared without a tolerance, here and after
        // the reload.
        Assert.Equal(2.25f, storage.GetFloat("f"));
        Assert.Equal(0f, storage.GetFloat("missing"));
        Assert.Equal(7, storage.GetInt("n"));
        Assert.Equal("", storage.Get("missing"));
        storage.Remove("n");
        Assert.False(storage.Exists("n"));
        storage.Save();
        // A second store on the same path can know the value only from what Save wrote.
        var reloaded = new StorageService(new PreferencesStore(Path.Combine(folder, "prefs.json"), EngineLog.InMemory()));
        Assert.Equal(2.25f, reloaded.GetFloat("f"));
    }

    [Fact]
    public void Disk_storage_reads_writes_and_refuses_paths_outside_the_data_folder()
    {
        var world = new World();
        world.SetService<IAppFolders>(new FixedAppFolders(folder, Path.Combine(folder, "cache")));
        using var _ = world.Enter();
        Assert.Null(DiskStorage.Read("nothing.bin"));
        Assert.Equal("", DiskStorage.ReadText("nothing.txt"));
        DiskStorage.Write("pics/a.bin", [1, 2, 3]);
        // The shorter second write must replace the file: [4], not [4, 2, 3] or [1, 2, 3, 4].
        DiskStorage.Write("pics/a.bin", [4]);
        Assert.Equal([4], DiskStorage.Read("pics/a.bin"));
        DiskStorage.WriteText("t.txt", "hi");
        Assert.Equal("hi", DiskStorage.ReadText("t.txt"));
        DiskStorage.Remove("t.txt");
        // Removing a file that is already gone must not throw.
        DiskStorage.Remove("t.txt");
        Assert.False(DiskStorage.Exists("t.txt"));
        Assert.Throws<ArgumentException>(() => DiskStorage.Write("../escape.bin", [1]));
        // A rooted path is refused on reading as well, instead of giving null like a missing file.
        Assert.Throws<ArgumentException>(() => DiskStorage.Read("/etc/passwd"));
        // "../escape.bin" would land beside the folder, so its parent is where a leaked file would
        // show.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(folder)!, "escape.bin")));
    }
}

/*
 * Exercises a preferences store on real files: typed values, explicit saves, the backup copy, and
 * recovery from damaged or half-written files. xUnit builds a new instance of the class for each
 * test case, so every case starts with its own folder and in-memory log, and Dispose removes the
 * folder afterwards. Most tests write through one store or directly to disk and then construct
 * another store on the same path, because a new instance can know only what reached the disk.
 * Where damage or a refused save is involved, the log is checked along with the values.
 */
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Storage;

namespace Zanfaro.Engine.Tests.Storage;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly EngineLog log = EngineLog.InMemory();

    /// <summary>
    /// Later tests search for the literal "prefs.json.corrupt-*", so they hold only while the
    /// default file name is prefs.json.
    /// </summary>
    private string PrefsPath => folder.File(PreferencesStore.DefaultFileName);

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Each call loads the file anew, and earlier stores stay usable beside the new one, which lets
    /// a test compare memory with disk.
    /// </summary>
    private PreferencesStore Open() => new(PrefsPath, log);

    [Fact]
    public void Saved_values_come_back_with_their_types_in_a_new_instance()
    {
        var store = Open();
        store.SetInt("Money", 1250);
        // The numbers sit at the edges of their types: float.Epsilon would become 0 if written
        // with too few digits, and NaN and the infinities have no number literal in JSON.
        store.SetInt("min", int.MinValue);
        store.SetFloat("volume", 0.1f);
        store.SetFloat("tiny", float.Epsilon);
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.NegativeInfinity);
        store.SetString("name", "Zoë \"Z\" 🃏\n<tab>\t");
        store.SetString("empty", "");
        store.SetString("kéy with \"quotes\"", "v");
        Assert.True(store.Save());

        var reopened = Open();
        Assert.Equal(1250, reopened.GetInt("Money"));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(0.1f, reopened.GetFloat("volume"));
        Assert.Equal(float.Epsilon, reopened.GetFloat("tiny"));
        // The explicit default makes a lost key visible: it would give 1, not NaN. The "default"
        // argument for the empty string below serves the same purpose.
        Assert.True(float.IsNaN(reopened.GetFloat("nan", 1f)));
        Assert.Equal(float.NegativeInfinity, reopened.GetFloat("inf"));
        Assert.Equal("Zoë \"Z\" 🃏\n<tab>\t", reopened.GetString("name"));
        Assert.Equal("", reopened.GetString("empty", "default"));
        Assert.Equal("v", reopened.GetString("kéy with \"quotes\""));
        Assert.Equal(9, reopened.Keys.Count);
    }

    [Theory]
    [InlineData("int", "float")]
    [InlineData("int", "text")]
    [InlineData("float", "int")]
    [InlineData("float", "text")]
    [InlineData("text", "int")]
    [InlineData("text", "float")]
    public void A_getter_of_another_type_returns_its_default(string stored, string asked)
    {
        var store = Open();
        switch (stored)
        {
            // All three stored values mean seven, so a getter that converted between types would
            // return 7 or "7" instead of the default.
            case "int": store.SetInt("k", 7); break;
            case "float": store.SetFloat("k", 7f); break;
            default: store.SetString("k", "7"); break;
        }
        store.Save();
        var reopened = Open();

        // The key must be present, otherwise a default returned below could come from a lost entry
        // and not from the type mismatch.
        Assert.True(reopened.HasKey("k"));
        switch (asked)
        {
            case "int": Assert.Equal(-3, reopened.GetInt("k", -3)); break;
            case "float": Assert.Equal(-3f, reopened.GetFloat("k", -3f)); break;
            default: Assert.Equal("none", reopened.GetString("k", "none")); break;
        }
    }

    [Fact]
    public void Only_saved_changes_reach_the_file()
    {
        var store = Open();
        store.SetInt("kept", 1);
        store.SetInt("deleted", 2);
        store.SetInt("cleared", 3);
        store.Save();
        store.DeleteKey("deleted");
        store.SetInt("unsaved", 4);
        Assert.True(store.HasUnsavedChanges);

        var beforeSave = Open();
        // The deletion and the new value live only in the first store's memory until its second
        // Save.
        Assert.True(beforeSave.HasKey("deleted"));
        Assert.False(beforeSave.HasKey("unsaved"));

        store.Save();
        var afterSave = Open();
        // The expected order is alphabetical, while the keys were set as kept, cleared, unsaved.
        Assert.Equal(["cleared", "kept", "unsaved"], afterSave.Keys);

        afterSave.DeleteAll();
        afterSave.Save();
        Assert.Empty(Open().Keys);
    }

    [Fact]
    public void A_missing_file_gives_defaults_without_warnings_or_files()
    {
        var store = Open();

        Assert.Equal(5, store.GetInt("Money", 5));
        Assert.False(store.HasKey("Money"));
        // Neither opening a store nor reading from it may create a file, and a first start without
        // one is no reason for a warning.
        Assert.Empty(Directory.GetFiles(folder.Path));
        Assert.DoesNotContain(log.Recent, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Each_save_keeps_the_previous_file_as_backup()
    {
        var store = Open();
        store.SetInt("round", 1);
        store.Save();
        store.SetInt("round", 2);
        store.Save();

        // The backup has the same format as the main file, so a store can be opened on it
        // directly. It lags one save behind: 1 there, 2 in the main file.
        var backup = new PreferencesStore(PrefsPath + ".bak", log);
        Assert.Equal(1, backup.GetInt("round"));
        Assert.Equal(2, Open().GetInt("round"));
    }

    /// <summary>
    /// The rows cover a cut-off document, an empty file, NUL characters, a value that contradicts
    /// its type, an entry with two types, format number 99 and a root that is not an object. In the
    /// fifth row the backup is cut off too, so the result is 0 and not the 2 that could be picked
    /// out of the main file.
    /// </summary>
    public static TheoryData<string, string?, int> DamagedFiles => new()
    {
        // main file content, backup content (null = none), expected value of "round" (0 = defaults)
        { """{"format":1,"values":{"round":{"int":""", """{"format":1,"values":{"round":{"int":1}}}""", 1 },
        { "", """{"format":1,"values":{"round":{"int":1}}}""", 1 },
        { "\0\0\0\0\0\0", null, 0 },
        { """{"format":1,"values":{"round":{"int":"two"}}}""", null, 0 },
        { """{"format":1,"values":{"round":{"int":2,"text":"x"}}}""", "{\"format\":1,", 0 },
        { """{"format":99,"values":{}}""", null, 0 },
        { "[1,2,3]", null, 0 },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_and_the_backup_or_defaults_serve(string main, string? backup, int expectedRound)
    {
        File.WriteAllText(PrefsPath, main);
        if (backup is not null)
        {
            File.WriteAllText(PrefsPath + ".bak", backup);
        }

        var store = Open();

        Assert.Equal(expectedRound, store.GetInt("round"));
        // Recovery leaves the main path empty even when the backup supplied the values; a file
        // appears there again only with the next Save.
        Assert.False(File.Exists(PrefsPath));
        var aside = Assert.Single(Directory.GetFiles(folder.Path, "prefs.json.corrupt-*"));
        Assert.Equal(main, File.ReadAllText(aside));
        Assert.Contains(log.Recent, e => e.Level == LogLevel.Warning && e.Message.Contains("damaged"));

        store.SetInt("after", 1);
        Assert.True(store.Save());
        // The save must carry the recovered values along with the new key: in the rows with a good
        // backup, round is still 1 after reopening.
        Assert.Equal(expectedRound, Open().GetInt("round"));
    }

    [Fact]
    public void A_torn_temporary_file_from_a_crashed_save_is_ignored_and_removed()
    {
        var store = Open();
        store.SetString("name", "kept");
        store.Save();
        File.WriteAllText(PrefsPath + ".tmp", """{"format":1,"values":{"name":{"text":"hal""");

        var reopened = Open();

        Assert.Equal("kept", reopened.GetString("name"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));
    }

    [Fact]
    public void A_save_the_disk_refuses_reports_failure_and_leaves_the_last_file_intact()
    {
        var store = Open();
        store.SetInt("round", 1);
        store.Save();
        var before = File.ReadAllBytes(PrefsPath);
        // A directory occupying the temporary file's path makes the save fail without any change
        // to permissions.
        Directory.CreateDirectory(PrefsPath + ".tmp");
        store.SetInt("round", 2);

        Assert.False(store.Save());

        // The change stays marked as unsaved, so a later Save can try again.
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Assert.Contains(log.Recent, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Two_corrupt_files_in_the_same_second_get_distinct_names()
    {
        var clock = new FixedClock(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
        File.WriteAllText(PrefsPath, "first");
        // Constructing the store is enough to load the file and move it aside, which frees the
        // path for the second damaged file.
        _ = new PreferencesStore(PrefsPath, log, clock);
        File.WriteAllText(PrefsPath, "second");
        _ = new PreferencesStore(PrefsPath, log, clock);

        // Directory.GetFiles promises no order, hence the sort; the name without a suffix comes
        // before the one ending in -1.
        var names = Directory.GetFiles(folder.Path, "prefs.json.corrupt-*").Select(f => Path.GetFileName(f)).Order().ToArray();
        Assert.Equal(["prefs.json.corrupt-20260501T120000Z", "prefs.json.corrupt-20260501T120000Z-1"], names);
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}

/*
 * Holds typed preferences in memory and writes them out as a whole when Save is called. The
 * constructor fills the dictionary through PreferencesLoader, so creating a store already touches
 * the disk. The setters and getters funnel into Set and TryGet, which check the key and take the
 * lock. That one lock guards both the dictionary and the unsaved-changes flag.
 */
using Zanfaro.Engine.Logging;

namespace Zanfaro.Engine.Storage;

/// <summary>
/// Key → integer, float or text, kept in memory and written to its file on <see cref="Save"/>.
/// A typed getter only sees values of its own kind; for any other kind it returns the default.
/// </summary>
public sealed class PreferencesStore
{
    public const string DefaultFileName = "prefs.json";

    private readonly object gate = new();
    private readonly Dictionary<string, PreferenceValue> values;
    private readonly EngineLog log;
    private readonly TimeProvider clock;
    private bool dirty;

    public PreferencesStore(string filePath, EngineLog log, TimeProvider? clock = null)
    {
        // Made absolute here, so a later change of the working directory does not redirect Save.
        FilePath = Path.GetFullPath(filePath);
        this.log = log;
        this.clock = clock ?? TimeProvider.System;
        values = new PreferencesLoader(FilePath, log, this.clock).Load();
    }

    public string FilePath { get; }

    public bool HasUnsavedChanges
    {
        get
        {
            lock (gate)
            {
                return dirty;
            }
        }
    }

    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (gate)
            {
                // Copied to a sorted array under the lock, so the caller can enumerate it while
                // other threads change the store.
                return values.Keys.Order(StringComparer.Ordinal).ToArray();
            }
        }
    }

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PreferenceValue.Of(value));
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Int, out var value) ? value.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Float, out var value) ? value.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PreferenceKind.Text, out var value) ? value.Text! : defaultValue;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // Removing a key that is not there leaves the flag as it was, so it does not ask for a
            // save.
            dirty |= values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            dirty |= values.Count > 0;
            values.Clear();
        }
    }

    /// <summary>Writes every value to the file atomically (the previous file is kept as .bak). False when the disk refused.</summary>
    public bool Save()
    {
        byte[] content;
        lock (gate)
        {
            // Snapshot and flag reset share one lock. A Set that arrives during the disk write
            // below raises the flag again, and it stays raised because that change is not in the
            // snapshot. The write runs outside the lock so getters and setters need not wait for
            // the disk.
            content = PreferencesFile.Serialize(values);
            dirty = false;
        }
        try
        {
            AtomicFile.Write(FilePath, content, keepBackup: true, AtomicFile.OwnerOnly);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (gate)
            {
                // The snapshot did not reach the file, so its changes count as unsaved again and a
                // later Save can retry.
                dirty = true;
            }
            log.Error($"Preferences could not be saved to {FilePath}: {e.Message}");
            return false;
        }
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = value;
            // Raised even when the new value equals the old one.
            dirty = true;
        }
    }

    private bool TryGet(string key, PreferenceKind kind, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // A kind mismatch returns false although value is filled in, so callers must check the
            // result first. After SetInt("volume", 3), GetFloat("volume", 1f) returns 1, not 3.
            return values.TryGetValue(key, out value) && value.Kind == kind;
        }
    }
}

/*
 * Maps typed values onto PreferencesStore, which holds strings and integers; floats and flags go
 * through its string side. Getters give "", 0 or false for a missing id, so only Exists tells a
 * missing id from a stored default.
 */
using System.Globalization;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Storage;

namespace UniTools;

/// <summary>Typed values over the preferences store; floats and flags are kept as text.</summary>
public sealed class StorageService : IStorageService
{
    public const string YES_BOOL = "1";
    public const string NO_BOOL = "0";

    private readonly PreferencesStore store;

    public StorageService()
        : this(World.Current.RequireService<PreferencesStore>())
    {
    }

    public StorageService(PreferencesStore store)
    {
        this.store = store;
    }

    public void Set(string id, string value) => store.SetString(id, value);

    public void SetBool(string id, bool value) => store.SetString(id, value ? YES_BOOL : NO_BOOL);

    public void SetInt(string id, int value) => store.SetInt(id, value);

    /// <summary>
    /// ParseFloat reads with the same invariant culture, so 1.5 is kept as "1.5" even where the
    /// current culture writes a comma.
    /// </summary>
    public void SetFloat(string id, float value) => store.SetString(id, value.ToString(CultureInfo.InvariantCulture));

    public string Get(string id) => store.GetString(id, "");

    public int GetInt(string id) => store.GetInt(id, 0);

    /// <summary>
    /// Empty text gives 0; text that is not a number throws FormatException.
    /// </summary>
    public float GetFloat(string id) => Get(id).ParseFloat();

    /// <summary>
    /// Only the exact text "1" is true; a stored "true" reads as false.
    /// </summary>
    public bool GetBool(string id) => Get(id) == YES_BOOL;

    public void Remove(string id) => store.DeleteKey(id);

    public bool Exists(string id) => store.HasKey(id);

    public void Save() => store.Save();
}

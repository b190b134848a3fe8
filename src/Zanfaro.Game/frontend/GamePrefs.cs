/*
 * Reads and writes the preferences of the current world by key. The store is looked up anew on
 * each call and not cached, so a change of world is followed at once.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Storage;

namespace Zanfaro.Game.Frontend;

/// <summary>The world's preferences store; every write is saved at once so that a crash loses nothing.</summary>
public static class GamePrefs
{
    public static PreferencesStore Store => World.Current.RequireService<PreferencesStore>();

    public static bool Has(string key) => Store.HasKey(key);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value)
    {
        // Looked up once, so that Save goes to the very store that was just written.
        var store = Store;
        store.SetInt(key, value);
        store.Save();
    }

    public static void SetString(string key, string value)
    {
        var store = Store;
        store.SetString(key, value);
        store.Save();
    }
}

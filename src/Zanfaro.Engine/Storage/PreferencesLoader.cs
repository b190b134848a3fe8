/*
 * Loads the saved preferences into a dictionary, with a chain of fallbacks in place of a failed
 * start. Load clears away an unfinished save, then parses the main file. If the bytes do not
 * parse, it moves that file aside and lets LoadBackup try the backup. Null from LoadBackup means
 * no usable backup, and Load turns it into an empty dictionary.
 */
using Zanfaro.Engine.Logging;

namespace Zanfaro.Engine.Storage;

/// <summary>
/// Reads the preferences file at start: a missing file gives defaults; a damaged one is moved aside
/// and the backup of the previous save is tried before falling back to defaults.
/// </summary>
internal sealed class PreferencesLoader(string filePath, EngineLog log, TimeProvider clock)
{
    public Dictionary<string, PreferenceValue> Load()
    {
        try
        {
            if (AtomicFile.RemoveTornTemporary(filePath))
            {
                log.Warning($"Removed an unfinished preferences save next to {filePath}");
            }
            if (!File.Exists(filePath))
            {
                return Empty();
            }
            // A null from TryParse marks damage. A read that throws is handled differently: the
            // catch below returns defaults, the file stays where it is and the backup is not
            // tried.
            if (PreferencesFile.TryParse(File.ReadAllBytes(filePath)) is { } current)
            {
                return current;
            }
            var aside = AtomicFile.MoveAside(filePath, clock.GetUtcNow());
            log.Warning($"Preferences file {filePath} is damaged; moved it to {aside}");
            return LoadBackup() ?? Empty();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Preferences could not be read from {filePath}: {e.Message}; starting with defaults");
            return Empty();
        }
    }

    private Dictionary<string, PreferenceValue>? LoadBackup()
    {
        // Runs inside Load's try block, so an I/O or access error here also ends in defaults.
        var backup = filePath + AtomicFile.BackupSuffix;
        if (!File.Exists(backup))
        {
            log.Warning("No preferences backup; starting with defaults");
            return null;
        }
        if (PreferencesFile.TryParse(File.ReadAllBytes(backup)) is { } restored)
        {
            log.Warning($"Preferences restored from the previous save {backup}");
            return restored;
        }
        log.Warning($"Preferences backup {backup} is damaged too; starting with defaults");
        return null;
    }

    private static Dictionary<string, PreferenceValue> Empty() => new(StringComparer.Ordinal);
}

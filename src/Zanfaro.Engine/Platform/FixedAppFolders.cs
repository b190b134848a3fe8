/*
 * Turns two given paths into absolute ones, so a later change of working directory cannot move
 * them, and creates both folders before the constructor returns.
 */
namespace Zanfaro.Engine.Platform;

/// <summary>Folders given outright (tests, tools); created if missing.</summary>
public sealed class FixedAppFolders : IAppFolders
{
    public FixedAppFolders(string dataFolder, string cacheFolder)
    {
        DataFolder = Path.GetFullPath(dataFolder);
        CacheFolder = Path.GetFullPath(cacheFolder);
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(CacheFolder);
    }

    public string DataFolder { get; }

    public string CacheFolder { get; }
}

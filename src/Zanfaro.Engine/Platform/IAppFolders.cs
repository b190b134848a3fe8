namespace Zanfaro.Engine.Platform;

/// <summary>Where the app keeps its files. Both folders exist once the object is made.</summary>
public interface IAppFolders
{
    /// <summary>Persistent per-user data: preferences, credentials, the device id, the picture cache.</summary>
    string DataFolder { get; }

    /// <summary>Files that may be thrown away at any time (screenshots to share, temporary downloads).</summary>
    string CacheFolder { get; }
}

/*
 * Lets callers get pictures by address or file name, with null for one that could not be had.
 */
using Zanfaro.Engine.Media;

namespace UniTools;

public interface IImageService
{
    void DownloadOrLoadTexture(string url, Action<Picture?> callback);

    void DownloadOrLoadTexture(string url, string fileName, Action<Picture?> callback);

    Picture? LoadTexture(string fileName);

    bool InCache(string fileName);

    bool InDisk(string fileName);
}

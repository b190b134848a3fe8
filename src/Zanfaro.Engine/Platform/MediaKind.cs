/*
 * Tells pictures from videos, which decides the file name extensions that match.
 */
namespace Zanfaro.Engine.Platform;

public enum MediaKind
{
    Picture,
    Video,
}

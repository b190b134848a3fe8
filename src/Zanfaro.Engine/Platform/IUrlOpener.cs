namespace Zanfaro.Engine.Platform;

public interface IUrlOpener
{
    /// <summary>Opens an http(s) page in the browser or a mailto: draft in the mail program; anything else is refused.</summary>
    UrlOpenResult Open(string url);
}

/*
 * Carries the outcome of handing an address to the desktop, with a message that is empty on
 * success.
 */
namespace Zanfaro.Engine.Platform;

public enum UrlOpenStatus
{
    Opened,
    Refused,
    Failed,
}

public sealed record UrlOpenResult(UrlOpenStatus Status, string Message)
{
    public static readonly UrlOpenResult Opened = new(UrlOpenStatus.Opened, "");
}

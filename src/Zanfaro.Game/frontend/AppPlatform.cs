/*
 * Gives the front end one place to reach device features that a host may or may not have
 * registered as services of the world. Each lookup has its own answer for a missing service: a
 * default implementation, a failed result, another clipboard, null or a temporary folder.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Input;
using Zanfaro.Engine.Platform;

namespace Zanfaro.Game.Frontend;

/// <summary>The device services the front end uses, looked up on the world.</summary>
public static class AppPlatform
{
    /// <summary>Whether any network interface is up; the system's own answer when the host registered none.</summary>
    public static bool IsNetworkReachable(World world)
    {
        var reachability = world.GetService<INetworkReachability>();
        if (reachability is null)
        {
            // The default is stored as the world's service, so later calls find it and do not
            // create another.
            reachability = new SystemNetworkReachability();
            world.SetService(reachability);
        }
        return reachability.Current != NetworkReachability.NotReachable;
    }

    /// <summary>
    /// A missing service comes back as a Failed result with a message, so callers check the status
    /// and need no null test.
    /// </summary>
    public static UrlOpenResult OpenUrl(World world, string url) =>
        world.GetService<IUrlOpener>()?.Open(url) ?? new UrlOpenResult(UrlOpenStatus.Failed, "no URL opener on this device");

    public static ShareResult Share(World world, ShareRequest request) =>
        world.GetService<IShareService>()?.Share(request) ?? new ShareResult(ShareStatus.Failed, "", null, "no share service on this device");

    public static void SetClipboard(World world, string text)
    {
        if (world.GetService<IClipboard>() is { } clipboard)
        {
            clipboard.SetText(text);
            return;
        }
        // Reached only when no clipboard service is registered; with no input system either, the
        // text is dropped silently.
        world.GetSystem<InputSystem>()?.Clipboard.SetText(text);
    }

    public static IDeviceIdentity? Device(World world) => world.GetService<IDeviceIdentity>();

    /// <summary>
    /// Only names the folder; whoever writes there has to create it first.
    /// </summary>
    public static string CacheFolder(World world) =>
        world.GetService<IAppFolders>()?.CacheFolder ?? Path.Combine(Path.GetTempPath(), "zanfaro-cache");
}

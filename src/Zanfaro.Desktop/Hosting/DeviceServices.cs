using Zanfaro.Engine.Core;
using Zanfaro.Engine.Input;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Platform.Processes;
using Zanfaro.Engine.Rendering;

namespace Zanfaro.Desktop.Hosting;

/// <summary>Registers the Linux device services with the world.</summary>
public static class DeviceServices
{
    /// <summary>The services that need neither the window nor the backend.</summary>
    public static void Register(World world, IAppFolders folders, EngineLog log, IProcessRunner runner)
    {
        world.SetService(folders);
        world.SetService(runner);
        world.SetService<IDeviceIdentity>(new LinuxDeviceIdentity(folders, log));
        world.SetService<IUrlOpener>(new XdgUrlOpener(runner, log));
        world.SetService<IFilePicker>(new DesktopFilePicker(runner, log));
        world.SetService(UserMediaFolders.FromEnvironment());
        world.SetService<ICameraCapture>(new V4l2CameraCapture(runner, log));
        // raylib hands out no X window id, so screen sleep is held off through logind where it answers
        world.SetService<IScreenSleep>(new LinuxScreenSleep(runner, log, () => null));
        world.SetService<IReviewFlow>(new InAppReviewFlow());
        world.SetService<IKeyboardInfo>(new DesktopKeyboardInfo());
        world.SetService<IScreenCapture>(new SceneScreenCapture(world));
    }

    /// <summary>The clipboard and what depends on it (sharing copies the message to it).</summary>
    public static void UseClipboard(World world, IClipboard clipboard, IAppFolders folders, EngineLog log, IProcessRunner runner)
    {
        world.SetService(clipboard);
        world.SetService<IShareService>(new FolderShareService(Path.Combine(folders.CacheFolder, "shared"), clipboard, runner, log));
    }

    /// <summary>Reachability that probes the backend the app talks to.</summary>
    public static void UseBackend(World world, Uri origin) =>
        world.SetService<INetworkReachability>(new SystemNetworkReachability(origin));
}

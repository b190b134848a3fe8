/*
 * Registers the desktop scenes with the world under constant names, which the scenes' own buttons
 * pass to LoadScene to move between them.
 */
using Zanfaro.Desktop.Options;
using Zanfaro.Engine.Core;

namespace Zanfaro.Desktop.Scenes;

/// <summary>The desktop app's own scenes, after the game's in build order.</summary>
public static class DesktopScenes
{
    public const string Showcase = "Showcase";
    public const string VideoTest = "VideoTest";
    public const string KitGallery = "KitGallery";

    public static void Register(World world, DesktopOptions options)
    {
        world.Scenes.Register(Showcase, ShowcaseScene.Build);
        // Builder captures the video source now, so every later load of this scene plays the same
        // one.
        world.Scenes.Register(VideoTest, VideoTestScene.Builder(options.Video));
        world.Scenes.Register(KitGallery, KitGalleryScene.Build);
    }
}

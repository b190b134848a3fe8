using Zanfaro.Engine.Core;

namespace Zanfaro.Game.Demos;

/// <summary>Opens a scene by name (the buttons of the demonstration scenes).</summary>
public sealed class SceneController : Component
{
    public static void GotoScene(string name) => World.Current.Scenes.LoadScene(name);
}

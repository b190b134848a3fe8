namespace Zanfaro.Game.Common;

/// <summary>A single-instance component whose object survives scene loads.</summary>
public abstract class DontDestroySingleton<T> : Singleton<T> where T : DontDestroySingleton<T>, new()
{
    protected override void OnBecameInstance() => World.DontDestroyOnLoad(SceneObject);
}

using Zanfaro.Engine.Core;

namespace Zanfaro.Game.Common;

/// <summary>
/// A component of which the scene holds one. <see cref="Instance"/> returns the registered one, else finds one in
/// the scene, else makes an object named after the type carrying a new one. A second one destroys its own object.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    public static T Instance
    {
        get
        {
            var world = World.Current;
            if (world.GetSingleton(typeof(T)) is T registered)
            {
                return registered;
            }
            var found = world.FindObjectOfType<T>(includeInactive: true) ?? new SceneObject(typeof(T).Name).AddComponent<T>();
            world.SetSingleton(typeof(T), found);
            return found;
        }
    }

    public static bool HasInstance => World.CurrentOrNull?.GetSingleton(typeof(T)) is T;

    protected override void Awake()
    {
        var registered = World.GetSingleton(typeof(T));
        if (registered is null)
        {
            World.SetSingleton(typeof(T), this);
            OnBecameInstance();
        }
        else if (registered != this)
        {
            SceneObject.Destroy();
            return;
        }
        AwakeInstance();
    }

    /// <summary>Awake of the registered instance.</summary>
    protected virtual void AwakeInstance()
    {
    }

    protected virtual void OnBecameInstance()
    {
    }

    protected override void OnDestroy()
    {
        if (World.GetSingleton(typeof(T)) == this)
        {
            World.SetSingleton(typeof(T), null);
        }
    }
}

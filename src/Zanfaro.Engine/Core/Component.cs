using System.Collections;
using Zanfaro.Engine.Timing;

namespace Zanfaro.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: Awake when its object is first active, OnEnable/OnDisable as it
/// becomes live or not, Start before its first update, Update/LateUpdate every frame, FixedUpdate every fixed step,
/// OnDestroy once at the end.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public SceneObject SceneObject => AttachedTo ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public RectTransform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    public GameTime Time => World.Time;

    public string Name => AttachedTo?.Name ?? GetType().Name;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (AttachedTo is not null)
            {
                World.Lifecycle.OnEnabledChanged(this);
            }
        }
    }

    /// <summary>True while the component is enabled on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsLive;

    public bool IsDestroyed { get; internal set; }

    internal SceneObject? AttachedTo { get; set; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool IsLive { get; set; }

    internal bool QueuedForStart { get; set; }

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>The app is about to quit: last chance to save.</summary>
    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>
    /// Called on the copy after a clone: fields were copied one for one; point references into the cloned subtree
    /// at their copies with <see cref="CloneMap.Map{T}"/> and copy mutable lists the copy must not share.
    /// </summary>
    protected internal virtual void OnCloned(CloneMap map)
    {
    }

    /// <summary>Starts a timed routine owned by this component; it runs to its first wait at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Coroutines.Start(routine, this);

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is not null)
        {
            World.Coroutines.Stop(coroutine);
        }
    }

    public void StopAllCoroutines() => World.Coroutines.StopAll(this);

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void DestroySelf() => World.Destroy(this);

    internal Component ShallowCopy()
    {
        var copy = (Component)MemberwiseClone();
        copy.AttachedTo = null;
        copy.Awoken = false;
        copy.Started = false;
        copy.IsLive = false;
        copy.QueuedForStart = false;
        copy.IsDestroyed = false;
        return copy;
    }
}

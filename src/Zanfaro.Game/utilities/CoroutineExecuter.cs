using System.Collections;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Timing;
using Zanfaro.Game.Common;

namespace UniTools;

/// <summary>
/// Runs work on the main loop for code that is not a scene object: actions queued from any thread run in order at
/// the next per-frame pass, delayed actions and routines run on one shared host that survives scene loads.
/// </summary>
public sealed class CoroutineExecuter : ICoroutineExecuter
{
    private const string HostName = "_CoroutineExecuter";

    private readonly List<Action?> _tasks = new();

    public CoroutineExecuter()
    {
        Instance.StartCoroutine(Update());
    }

    /// <summary>The shared host, made on first use on an object kept across scene loads.</summary>
    public static ExecuterGo Instance
    {
        get
        {
            var world = World.Current;
            if (world.GetSingleton(typeof(ExecuterGo)) is ExecuterGo host)
            {
                return host;
            }
            var go = new SceneObject(HostName);
            world.DontDestroyOnLoad(go);
            host = go.AddComponent<ExecuterGo>();
            world.SetSingleton(typeof(ExecuterGo), host);
            return host;
        }
    }

    public void ExecuteOnUpdate(Action? action)
    {
        lock (_tasks)
        {
            _tasks.Add(action);
        }
    }

    public void ExecuteOnUpdate(Action? action, float wait)
    {
        lock (_tasks)
        {
            _tasks.Add(() => Instance.StartCoroutine(WaitAndExecute(action, wait)));
        }
    }

    public Coroutine Execute(IEnumerator routine) => Instance.StartCoroutine(routine);

    public void RemoveCoroutine(Coroutine? handle)
    {
        if (handle is not null)
        {
            Instance.StopCoroutine(handle);
        }
    }

    public IEnumerator WaitAndExecute(Action? action, float wait)
    {
        yield return new WaitForSeconds(wait);
        action?.Invoke();
    }

    private IEnumerator Update()
    {
        while (true)
        {
            if (_tasks.Count > 0)
            {
                lock (_tasks)
                {
                    while (_tasks.Count > 0)
                    {
                        var action = _tasks[0];
                        _tasks.RemoveAt(0);
                        Run(action);
                    }
                }
            }
            yield return null;
        }
    }

    // one failing action must not end the pass routine, or every later action would be lost
    private static void Run(Action? action)
    {
        if (action is null)
        {
            return;
        }
        try
        {
            action();
        }
        catch (Exception ex)
        {
            NLog.Exception(ex);
        }
    }
}

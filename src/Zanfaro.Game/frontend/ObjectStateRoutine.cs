using System.Collections;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Timing;

namespace Zanfaro.Game.Frontend;

/// <summary>The timed routine behind self-hiding notices.</summary>
public static class ObjectStateRoutine
{
    /// <summary>Waits the given seconds, then shows or hides the object.</summary>
    public static IEnumerator After(SceneObject? obj, bool state, float afterTime)
    {
        yield return new WaitForSeconds(afterTime);
        if (obj is { IsDestroyed: false })
        {
            obj.SetActive(state);
        }
    }
}

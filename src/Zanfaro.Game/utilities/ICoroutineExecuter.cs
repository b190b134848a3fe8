/*
 * Lets services such as ImageService queue actions and run routines without being scene objects.
 */
using System.Collections;
using Zanfaro.Engine.Timing;

namespace UniTools;

public interface ICoroutineExecuter
{
    void ExecuteOnUpdate(Action? action);

    void ExecuteOnUpdate(Action? action, float wait);

    Coroutine Execute(IEnumerator routine);

    void RemoveCoroutine(Coroutine? handle);
}

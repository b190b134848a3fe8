using System.Collections;
using Zanfaro.Engine.Core;

namespace Zanfaro.Engine.Timing;

/// <summary>Handle of a running timed routine. Yield it from another routine to wait for it.</summary>
public sealed class Coroutine
{
    internal Coroutine(IEnumerator routine, Component? owner)
    {
        Stack.Push(routine);
        Owner = owner;
    }

    internal Stack<IEnumerator> Stack { get; } = new();

    internal Component? Owner { get; }

    internal object? Wait { get; set; }

    internal double ResumeAt { get; set; }

    internal long YieldFrame { get; set; }

    public bool IsDone { get; internal set; }

    public bool WasStopped { get; internal set; }
}

using System.Runtime.CompilerServices;

namespace Zanfaro.Game.Tests;

/// <summary>
/// Many tests here run a game's frames on their test thread while its server answers on pool threads. With the
/// pool starting at one thread per core, a busy run starves the local HTTP listeners some tests answer from, and
/// their requests time out; start the pool wide enough for every test running at once.
/// </summary>
internal static class TestThreadPool
{
#pragma warning disable CA2255 // a test assembly's own start-up, not a library's
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out var workers, out var completions);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(completions, 64));
    }
}

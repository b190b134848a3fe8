/*
 * Sends the game's log calls to the log of the current world, and to a console log while there is
 * no world, so code that runs outside a world can log too.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Logging;

namespace Zanfaro.Game.Common;

/// <summary>The game's four logging calls, forwarded to the engine log.</summary>
public static class NLog
{
    private static readonly EngineLog Fallback = new(new ConsoleLogSink());

    /// <summary>
    /// Looked up again on each call, so output follows a change of world.
    /// </summary>
    private static EngineLog Target => World.CurrentOrNull?.Log ?? Fallback;

    public static void Log(string message) => Target.Info(message);

    public static void Warn(string message) => Target.Warning(message);

    public static void Error(string message) => Target.Error(message);

    public static void Exception(Exception exception) => Target.Exception(exception);
}

/*
 * Carries one kind of host input per nested record; InputSystem queues them under a lock and picks
 * the action by type in Deliver, where a kind without a case would be dropped silently.
 */
using System.Numerics;

namespace Zanfaro.Engine.Input;

/// <summary>One event from the host, queued until the next frame delivers it.</summary>
internal abstract record InputEvent
{
    internal sealed record PointerMove(Vector2 Position) : InputEvent;

    internal sealed record PointerDown(Vector2 Position, PointerButton Button) : InputEvent;

    internal sealed record PointerUp(Vector2 Position, PointerButton Button) : InputEvent;

    internal sealed record Scroll(Vector2 Delta) : InputEvent;

    internal sealed record KeyDown(Key Key) : InputEvent;

    internal sealed record KeyUp(Key Key) : InputEvent;

    internal sealed record Text(string Characters) : InputEvent;
}

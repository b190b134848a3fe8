using System.Text.Json.Nodes;
using Zanfaro.Server.Auth;

namespace Zanfaro.Server.Functions;

[Flags]
public enum TriggerKinds
{
    Create = 1,
    Update = 2,
    Delete = 4,
    Write = Create | Update | Delete,
}

/// <summary>
/// One change at a location matching a trigger's pattern. <see cref="Before"/> and <see cref="After"/>
/// are the values there; when the write went below the location (<see cref="ChangedPath"/> is deeper),
/// they are the values at <see cref="ChangedPath"/> only.
/// </summary>
public sealed record DatabaseTriggerEvent(
    TriggerKinds Kind,
    string Path,
    IReadOnlyDictionary<string, string> Params,
    JsonNode? Before,
    JsonNode? After,
    string ChangedPath,
    AuthIdentity? Author);

/// <summary>
/// Server code run after a committed write changes a location matching <see cref="Pattern"/>. The change waits in
/// the durable trigger outbox until the handler has returned, so it runs at least once: after a crash in the
/// middle it runs again, and it must give the same result when it does.
/// </summary>
public interface IDatabaseTrigger
{
    /// <summary>Slash-separated segments; <c>{name}</c> matches any one key and binds it in <see cref="DatabaseTriggerEvent.Params"/>.</summary>
    string Pattern { get; }

    TriggerKinds On { get; }

    Task HandleAsync(DatabaseTriggerEvent change, CancellationToken cancellationToken);
}

namespace Zanfaro.Server.Database.Outbox;

/// <summary>
/// Stored with a piece of upkeep: the first <paramref name="Progress"/> trigger events of row <paramref name="Id"/> are
/// done. The upkeep runs only right after the event before it: once done it never runs again, and it never overtakes
/// an earlier event whose commit failed.
/// </summary>
public sealed record OutboxMark(long Id, int Progress, bool Finished);

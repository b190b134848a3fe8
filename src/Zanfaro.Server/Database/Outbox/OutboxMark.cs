namespace Zanfaro.Server.Database.Outbox;

/// <summary>Stored with a piece of upkeep: the first <paramref name="Progress"/> trigger events of row <paramref name="Id"/> are done.</summary>
public sealed record OutboxMark(long Id, int Progress, bool Finished);

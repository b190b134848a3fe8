namespace Zanfaro.Server.Database.Outbox;

/// <summary>
/// Which committed changes the trigger outbox keeps: those are written in the same transaction as the change
/// itself, so the upkeep they cause survives a crash between the commit and the upkeep.
/// </summary>
public interface IOutboxInterest
{
    bool Records(DatabaseChange change);
}

/// <summary>Keeps every change: for writes made while the server is not running, which it works off at its next start.</summary>
public sealed class EveryChange : IOutboxInterest
{
    public static EveryChange Instance { get; } = new();

    public bool Records(DatabaseChange change) => true;
}

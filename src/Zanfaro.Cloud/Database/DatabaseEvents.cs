namespace Zanfaro.Cloud.Database;

/// <summary>A new value of a location or query window, or the error that ended the listener.</summary>
public sealed class ValueChangedEventArgs(DataSnapshot? snapshot, DatabaseError? error) : EventArgs
{
    public DataSnapshot? Snapshot { get; } = snapshot;

    public DatabaseError? DatabaseError { get; } = error;
}

/// <summary>A child added, changed, removed or moved, with the name of the child before it in query order.</summary>
public sealed class ChildChangedEventArgs(DataSnapshot? snapshot, string? previousChildName, DatabaseError? error) : EventArgs
{
    public DataSnapshot? Snapshot { get; } = snapshot;

    public string? PreviousChildName { get; } = previousChildName;

    public DatabaseError? DatabaseError { get; } = error;
}

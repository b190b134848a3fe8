namespace Zanfaro.Server.Database.Streams;

/// <summary>A live listener of one location; the broker knows nothing else about it (SSE stream, test probe…).</summary>
public interface IDatabaseSubscriber
{
    Paths.DatabasePath Location { get; }

    /// <summary>
    /// Called on the writer after each commit that touches <see cref="Location"/> (or, for
    /// subscribers that watch everything, after every commit). Must return at once.
    /// </summary>
    void OnCommitted(CommittedWrite write);
}

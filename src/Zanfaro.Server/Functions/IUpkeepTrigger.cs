using Zanfaro.Server.Database.Outbox;

namespace Zanfaro.Server.Functions;

/// <summary>
/// Server upkeep of derived data, run inside one database transaction that also marks the change as handled:
/// it takes effect exactly once per change, even across a crash. Keep it to database reads and writes; work
/// outside the database belongs in an <see cref="IDatabaseTrigger"/>, which runs at least once.
/// </summary>
public interface IUpkeepTrigger
{
    /// <summary>Slash-separated segments; <c>{name}</c> matches any one key and binds it in <see cref="DatabaseTriggerEvent.Params"/>.</summary>
    string Pattern { get; }

    TriggerKinds On { get; }

    /// <summary>Reads and writes through <paramref name="transaction"/>; an exception undoes every write of it.</summary>
    void Apply(DatabaseTriggerEvent change, IUpkeepTransaction transaction);
}

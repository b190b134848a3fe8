/*
 * Keeps outgoing messages in a database table so that they can be read there. Add stamps each one
 * with the injected clock in Unix milliseconds, and List turns that back into a UTC time.
 */
using Zanfaro.Server.LocalData;
using static Zanfaro.Server.LocalData.SqliteDatabaseFile;

namespace Zanfaro.Server.Auth;

public sealed record OutboxEntry(long Id, string Channel, string Recipient, string Subject, string Body, DateTimeOffset CreatedAt);

/// <summary>Mails and text messages that no configured sender took, kept for the operators' <c>outbox</c> command.</summary>
public sealed class Outbox(SqliteDatabaseFile db, TimeProvider time)
{
    public const string Mail = "mail";
    public const string Sms = "sms";

    public void Add(string channel, string recipient, string subject, string body) => db.Write((c, t) =>
    {
        using var command = Command(c, t, "INSERT INTO outbox(channel, recipient, subject, body, created_at) VALUES($ch, $r, $s, $b, $at)",
            ("$ch", channel), ("$r", recipient), ("$s", subject), ("$b", body), ("$at", time.GetUtcNow().ToUnixTimeMilliseconds()));
        return command.ExecuteNonQuery();
    });

    /// <summary>
    /// Selects the newest entries but returns them oldest first. With ids 1 to 150 and a limit of
    /// 100, the query yields 150 down to 51 and the reversal makes that 51 up to 150.
    /// </summary>
    public IReadOnlyList<OutboxEntry> List(int limit = 100) => db.Read(c =>
    {
        using var command = Command(c, null, "SELECT id, channel, recipient, subject, body, created_at FROM outbox ORDER BY id DESC LIMIT $n", ("$n", limit));
        using var reader = command.ExecuteReader();
        var entries = new List<OutboxEntry>();
        while (reader.Read())
        {
            entries.Add(new OutboxEntry(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5))));
        }
        entries.Reverse();
        return entries;
    });
}

/*
 * Keeps registrations, subscriptions and queued messages in SQLite, with tokens present just as
 * hashes. Changes go through db.Write and queries through db.Read. Limits are enforced on
 * insertion: AddRegistration and Enqueue each add a row and then trim the oldest in the same
 * write. Reading a queue does not empty it, so a caller passes each message's Id to Delivered once
 * it is done with it.
 */
using Zanfaro.Server.LocalData;
using static Zanfaro.Server.LocalData.SqliteDatabaseFile;

namespace Zanfaro.Server.Messaging;

public sealed record QueuedMessage(long Id, string Payload);

/// <summary>Registrations (by token hash), topic subscriptions and the per-registration queues in SQLite.</summary>
public sealed class MessagingStore(SqliteDatabaseFile db)
{
    /// <summary>Adds the account's registration; beyond <paramref name="maxPerAccount"/> its oldest ones go, with their queues.</summary>
    public void AddRegistration(string tokenHash, string uid, long nowMs, int maxPerAccount) => db.Write((c, t) =>
    {
        using (var insert = Command(c, t, "INSERT INTO registrations(token_hash, created_at) VALUES($h, $now)", ("$h", tokenHash), ("$now", nowMs)))
        {
            insert.ExecuteNonQuery();
        }
        // The owner row references the registration, so it has to be inserted second.
        using (var own = Command(c, t, "INSERT INTO registration_owners(token_hash, uid) VALUES($h, $uid)", ("$h", tokenHash), ("$uid", uid)))
        {
            own.ExecuteNonQuery();
        }
        // Sorts the account's registrations newest first, skips $max and deletes the rest; LIMIT
        // -1 means no limit in SQLite. With a maximum of 3 and four registrations, the oldest one
        // goes. The rowid settles ties between registrations made in the same millisecond.
        using var trim = Command(c, t, """
            DELETE FROM registrations WHERE token_hash IN (
                SELECT o.token_hash FROM registration_owners o JOIN registrations r ON r.token_hash = o.token_hash
                WHERE o.uid = $uid ORDER BY r.created_at DESC, r.rowid DESC LIMIT -1 OFFSET $max)
            """, ("$uid", uid), ("$max", maxPerAccount));
        return trim.ExecuteNonQuery();
    });

    public int CountRegistrations(string uid) => db.Read(c =>
    {
        using var command = Command(c, null, "SELECT COUNT(*) FROM registration_owners WHERE uid = $uid", ("$uid", uid));
        // SQLite returns the count as a boxed long, which must be unboxed as long before it is
        // narrowed; a direct cast to int would throw.
        return (int)(long)command.ExecuteScalar()!;
    });

    public bool Exists(string tokenHash) => db.Read(c =>
    {
        using var command = Command(c, null, "SELECT 1 FROM registrations WHERE token_hash = $h", ("$h", tokenHash));
        // ExecuteScalar gives null when no row matches.
        return command.ExecuteScalar() is not null;
    });

    public void Subscribe(string tokenHash, string topic) => db.Write((c, t) =>
    {
        // OR IGNORE makes a repeated subscription a no-op. It does not cover foreign keys, so
        // where these are enforced an unknown token hash still fails.
        using var command = Command(c, t, "INSERT OR IGNORE INTO subscriptions(topic, token_hash) VALUES($topic, $h)", ("$topic", topic), ("$h", tokenHash));
        return command.ExecuteNonQuery();
    });

    public void Unsubscribe(string tokenHash, string topic) => db.Write((c, t) =>
    {
        using var command = Command(c, t, "DELETE FROM subscriptions WHERE topic = $topic AND token_hash = $h", ("$topic", topic), ("$h", tokenHash));
        return command.ExecuteNonQuery();
    });

    /// <summary>Queues the payload for each registration, dropping the oldest beyond <paramref name="maxQueued"/>.</summary>
    public void Enqueue(IReadOnlyCollection<string> tokenHashes, string payload, long nowMs, int maxQueued) => db.Write((c, t) =>
    {
        foreach (var hash in tokenHashes)
        {
            using (var insert = Command(c, t, "INSERT INTO queue(token_hash, payload, created_at) VALUES($h, $p, $now)", ("$h", hash), ("$p", payload), ("$now", nowMs)))
            {
                insert.ExecuteNonQuery();
            }
            // Keeps the $max highest ids of this registration. With a maximum of 2 and ids 5 and 6
            // waiting, adding 9 deletes 5.
            using var trim = Command(c, t, "DELETE FROM queue WHERE token_hash = $h AND id NOT IN (SELECT id FROM queue WHERE token_hash = $h ORDER BY id DESC LIMIT $max)",
                ("$h", hash), ("$max", maxQueued));
            trim.ExecuteNonQuery();
        }
        return 0;
    });

    public IReadOnlyList<string> Subscribers(string topic) => db.Read(c =>
    {
        using var command = Command(c, null, "SELECT token_hash FROM subscriptions WHERE topic = $topic", ("$topic", topic));
        using var reader = command.ExecuteReader();
        var hashes = new List<string>();
        while (reader.Read())
        {
            hashes.Add(reader.GetString(0));
        }
        return hashes;
    });

    /// <summary>The registration's waiting messages, oldest first, after dropping those older than <paramref name="keepAfterMs"/>.</summary>
    public IReadOnlyList<QueuedMessage> Pending(string tokenHash, long keepAfterMs, int limit)
    {
        // The purge covers expired messages of all registrations, not just this one, and runs
        // first so that the read cannot return them. A message created exactly at the limit stays:
        // with 7000 as the limit, 6999 goes and 7000 is kept.
        db.Write((c, t) =>
        {
            using var purge = Command(c, t, "DELETE FROM queue WHERE created_at < $keep", ("$keep", keepAfterMs));
            return purge.ExecuteNonQuery();
        });
        return db.Read(c =>
        {
            // Ordering by id gives arrival order even when messages share a timestamp. The rows
            // stay in the table, so a second call returns them again until Delivered is called.
            using var command = Command(c, null, "SELECT id, payload FROM queue WHERE token_hash = $h ORDER BY id LIMIT $limit", ("$h", tokenHash), ("$limit", limit));
            using var reader = command.ExecuteReader();
            var messages = new List<QueuedMessage>();
            while (reader.Read())
            {
                messages.Add(new QueuedMessage(reader.GetInt64(0), reader.GetString(1)));
            }
            return messages;
        });
    }

    /// <summary>
    /// An id that is already gone deletes nothing and raises no error.
    /// </summary>
    public void Delivered(long id) => db.Write((c, t) =>
    {
        using var command = Command(c, t, "DELETE FROM queue WHERE id = $id", ("$id", id));
        return command.ExecuteNonQuery();
    });
}

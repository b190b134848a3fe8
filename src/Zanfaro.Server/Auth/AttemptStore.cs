using Zanfaro.Server.LocalData;
using static Zanfaro.Server.LocalData.SqliteDatabaseFile;

namespace Zanfaro.Server.Auth;

/// <summary>
/// Counted attempts (failed sign-ins, codes and mails sent) in SQLite, so a restart does not clear a
/// lockout. Keys are kept only as hashes: they are e-mail addresses, phone numbers and client addresses.
/// </summary>
public sealed class AttemptStore(SqliteDatabaseFile db)
{
    public int Count(string scope, string key, long sinceMs) => db.Read(c =>
    {
        using var command = Command(c, null, "SELECT COUNT(*) FROM attempts WHERE scope = $s AND key_hash = $k AND at > $since",
            ("$s", scope), ("$k", SecretTokens.Hash(key)), ("$since", sinceMs));
        return (int)(long)command.ExecuteScalar()!;
    });

    /// <summary>Records one attempt for each key and drops the scope's attempts older than <paramref name="forgetBeforeMs"/>.</summary>
    public void Add(string scope, IEnumerable<string> keys, long nowMs, long forgetBeforeMs) => db.Write((c, t) =>
    {
        using (var prune = Command(c, t, "DELETE FROM attempts WHERE scope = $s AND at <= $before", ("$s", scope), ("$before", forgetBeforeMs)))
        {
            prune.ExecuteNonQuery();
        }
        foreach (var key in keys)
        {
            using var insert = Command(c, t, "INSERT INTO attempts(scope, key_hash, at) VALUES($s, $k, $now)",
                ("$s", scope), ("$k", SecretTokens.Hash(key)), ("$now", nowMs));
            insert.ExecuteNonQuery();
        }
        return 0;
    });

    public void Clear(string scope, string key) => db.Write((c, t) =>
    {
        using var command = Command(c, t, "DELETE FROM attempts WHERE scope = $s AND key_hash = $k", ("$s", scope), ("$k", SecretTokens.Hash(key)));
        return command.ExecuteNonQuery();
    });
}

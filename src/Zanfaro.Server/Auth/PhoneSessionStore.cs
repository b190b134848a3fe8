/*
 * Holds phone sign-ins that wait for their code. Add stores a session with its expiry; Check finds
 * it by the session's hash, compares the code's hash and records either a failure or the use in
 * the same db.Write call. A session therefore succeeds at most once.
 */
using Zanfaro.Server.LocalData;
using static Zanfaro.Server.LocalData.SqliteDatabaseFile;

namespace Zanfaro.Server.Auth;

public enum PhoneCodeStatus
{
    Valid,
    InvalidCode,
    SessionExpired,
}

/// <summary>Pending phone sign-ins: the session and its code, both kept as hashes.</summary>
public sealed class PhoneSessionStore(SqliteDatabaseFile db)
{
    /// <summary>
    /// Wrong codes allowed per session; after that even the right code is refused.
    /// </summary>
    private const int MaxFailures = 5;

    public void Add(string sessionInfo, string phone, string code, long expiresAtMs) => db.Write((c, t) =>
    {
        using var command = Command(c, t, "INSERT INTO phone_sessions(session_hash, phone_number, code_hash, expires_at) VALUES($s, $p, $c, $exp)",
            ("$s", SecretTokens.Hash(sessionInfo)), ("$p", phone), ("$c", SecretTokens.Hash(code)), ("$exp", expiresAtMs));
        return command.ExecuteNonQuery();
    });

    public (PhoneCodeStatus Status, string? Phone) Check(string sessionInfo, string code, long nowMs) => db.Write((c, t) =>
    {
        var hash = SecretTokens.Hash(sessionInfo);
        using var find = Command(c, t, "SELECT phone_number, code_hash, expires_at, failures, used FROM phone_sessions WHERE session_hash = $s", ("$s", hash));
        using var reader = find.ExecuteReader();
        if (!reader.Read())
        {
            return (PhoneCodeStatus.SessionExpired, (string?)null);
        }
        var (phone, codeHash, expiresAt, failures, used) = (reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4));
        reader.Close();
        // Used, expired and exhausted sessions answer just like unknown ones.
        if (used != 0 || expiresAt <= nowMs || failures >= MaxFailures)
        {
            return (PhoneCodeStatus.SessionExpired, null);
        }
        if (!SecretCompare.Equal(SecretTokens.Hash(code), codeHash))
        {
            // The fifth wrong code raises failures from 4 to 5 and still answers InvalidCode; the
            // sixth attempt gets SessionExpired.
            using var fail = Command(c, t, "UPDATE phone_sessions SET failures = failures + 1 WHERE session_hash = $s", ("$s", hash));
            fail.ExecuteNonQuery();
            return (PhoneCodeStatus.InvalidCode, null);
        }
        using var use = Command(c, t, "UPDATE phone_sessions SET used = 1 WHERE session_hash = $s", ("$s", hash));
        use.ExecuteNonQuery();
        return (PhoneCodeStatus.Valid, phone);
    });
}

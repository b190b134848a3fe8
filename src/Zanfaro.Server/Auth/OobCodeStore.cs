/*
 * Stores mailed one-time codes and decides whether a presented one can be redeemed. Add writes a
 * row under the code's hash; Check hashes the presented code the same way, finds the row and, if
 * asked, marks it used within the same db.Write call. Codes are marked rather than deleted, so a
 * used row stays and answers Invalid.
 */
using Zanfaro.Server.LocalData;
using static Zanfaro.Server.LocalData.SqliteDatabaseFile;

namespace Zanfaro.Server.Auth;

/// <summary>
/// Member names are written to the database as text, so renaming one makes codes already stored
/// under the old name invalid.
/// </summary>
public enum OobKind
{
    VerifyEmail,
    PasswordReset,
}

public enum OobStatus
{
    Valid,
    Invalid,
    Expired,
}

/// <summary>
/// Uid and Email are null when the status is Invalid, and Kind then holds only the default value,
/// so test Status first.
/// </summary>
public readonly record struct OobCheck(OobStatus Status, string? Uid, string? Email, OobKind Kind);

/// <summary>One-time codes of verification and reset mails, kept as hashes.</summary>
public sealed class OobCodeStore(SqliteDatabaseFile db)
{
    public void Add(string code, string uid, OobKind kind, string email, long expiresAtMs) => db.Write((c, t) =>
    {
        using var command = Command(c, t, "INSERT INTO oob_codes(code_hash, uid, kind, email, expires_at) VALUES($h, $uid, $k, $e, $exp)",
            ("$h", SecretTokens.Hash(code)), ("$uid", uid), ("$k", kind.ToString()), ("$e", email), ("$exp", expiresAtMs));
        return command.ExecuteNonQuery();
    });

    /// <summary>Looks the code up; when <paramref name="consume"/>, a valid code is used up.</summary>
    public OobCheck Check(string code, long nowMs, bool consume) => db.Write((c, t) =>
    {
        var hash = SecretTokens.Hash(code);
        using var find = Command(c, t, "SELECT uid, kind, email, expires_at, used FROM oob_codes WHERE code_hash = $h", ("$h", hash));
        using var reader = find.ExecuteReader();
        if (!reader.Read() || reader.GetInt64(4) != 0 || !Enum.TryParse<OobKind>(reader.GetString(1), out var kind))
        {
            return new OobCheck(OobStatus.Invalid, null, null, default);
        }
        var (uid, email, expiresAt) = (reader.GetString(0), reader.GetString(2), reader.GetInt64(3));
        // Closed before the update runs on the same connection.
        reader.Close();
        // A code is already expired at the exact millisecond of its expiry.
        if (expiresAt <= nowMs)
        {
            return new OobCheck(OobStatus.Expired, uid, email, kind);
        }
        if (consume)
        {
            using var use = Command(c, t, "UPDATE oob_codes SET used = 1 WHERE code_hash = $h", ("$h", hash));
            use.ExecuteNonQuery();
        }
        return new OobCheck(OobStatus.Valid, uid, email, kind);
    });
}

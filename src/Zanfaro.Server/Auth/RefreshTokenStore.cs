/*
 * Keeps refresh tokens in the refresh_tokens table and exchanges them one for the next. Issue adds
 * a token to a new or given family; Rotate finds a token by its hash, marks it rotated and inserts
 * the successor in the same family; RevokeAll deletes the account's rows. Rotated rows stay in the
 * table, because finding one is how Rotate notices that an old token has come back.
 */
using Zanfaro.Server.LocalData;
using static Zanfaro.Server.LocalData.SqliteDatabaseFile;

namespace Zanfaro.Server.Auth;

/// <summary>
/// Outcomes of Rotate; the successor is stored only with Rotated.
/// </summary>
public enum RefreshStatus
{
    Rotated,
    Unknown,
    Reused,
    Expired,
}

/// <summary>
/// Uid is null only for Unknown, where no row was found to take it from.
/// </summary>
public readonly record struct RefreshRotation(RefreshStatus Status, string? Uid);

/// <summary>
/// Refresh tokens, kept only as hashes. Each use rotates the token; presenting a rotated
/// token again revokes its whole family, since one of the two holders is not the owner.
/// </summary>
public sealed class RefreshTokenStore(SqliteDatabaseFile db)
{
    private const int Active = 0;
    private const int RotatedAway = 1;

    /// <summary>
    /// A null family starts a new one under a random id, which later rotations carry on.
    /// </summary>
    public void Issue(string token, string uid, string? family, long expiresAtMs) => db.Write((c, t) =>
    {
        using var command = Command(c, t, "INSERT INTO refresh_tokens(token_hash, uid, family, expires_at, state) VALUES($h, $uid, $f, $exp, $s)",
            ("$h", SecretTokens.Hash(token)), ("$uid", uid), ("$f", family ?? SecretTokens.NewToken(12)), ("$exp", expiresAtMs), ("$s", Active));
        return command.ExecuteNonQuery();
    });

    /// <summary>Retires <paramref name="token"/> and stores <paramref name="successor"/> in its family.</summary>
    public RefreshRotation Rotate(string token, string successor, long nowMs, long successorExpiresAtMs) => db.Write((c, t) =>
    {
        string uid, family;
        long expiresAt;
        int state;
        using (var find = Command(c, t, "SELECT uid, family, expires_at, state FROM refresh_tokens WHERE token_hash = $h", ("$h", SecretTokens.Hash(token))))
        using (var reader = find.ExecuteReader())
        {
            if (!reader.Read())
            {
                return new RefreshRotation(RefreshStatus.Unknown, null);
            }
            (uid, family, expiresAt, state) = (reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt32(3));
        }
        // Tested before expiry, so a rotated token that has also expired still counts as reuse.
        if (state != Active)
        {
            // Only active rows go. If A became B and B became C, presenting A deletes C but leaves
            // A and B, so either one still gives Reused instead of Unknown.
            using var revoke = Command(c, t, "DELETE FROM refresh_tokens WHERE family = $f AND state = $s", ("$f", family), ("$s", Active));
            revoke.ExecuteNonQuery();
            return new RefreshRotation(RefreshStatus.Reused, uid);
        }
        // A token expires at the exact millisecond of expires_at, not one later.
        if (expiresAt <= nowMs)
        {
            return new RefreshRotation(RefreshStatus.Expired, uid);
        }
        using (var retire = Command(c, t, "UPDATE refresh_tokens SET state = $s WHERE token_hash = $h", ("$s", RotatedAway), ("$h", SecretTokens.Hash(token))))
        {
            retire.ExecuteNonQuery();
        }
        using (var insert = Command(c, t, "INSERT INTO refresh_tokens(token_hash, uid, family, expires_at, state) VALUES($h, $uid, $f, $exp, $s)",
            ("$h", SecretTokens.Hash(successor)), ("$uid", uid), ("$f", family), ("$exp", successorExpiresAtMs), ("$s", Active)))
        {
            insert.ExecuteNonQuery();
        }
        return new RefreshRotation(RefreshStatus.Rotated, uid);
    });

    /// <summary>Revokes every refresh token of the account.</summary>
    public void RevokeAll(string uid) => db.Write((c, t) =>
    {
        using var command = Command(c, t, "DELETE FROM refresh_tokens WHERE uid = $uid", ("$uid", uid));
        return command.ExecuteNonQuery();
    });
}

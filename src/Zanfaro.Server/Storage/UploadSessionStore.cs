/*
 * Keeps the state of unfinished uploads in the uploads table, so that chunks arriving in separate
 * requests can continue one another. Rows are looked up by a hash of the upload id, never by the
 * id itself. The store handles rows only: whoever removes a session must also delete its blob, and
 * Get returns expired sessions too, so the caller checks the time.
 */
using System.Text.Json.Nodes;
using Zanfaro.Server.Auth;
using Zanfaro.Server.LocalData;
using static Zanfaro.Server.LocalData.SqliteDatabaseFile;

namespace Zanfaro.Server.Storage;

/// <summary>Resumable upload sessions by the hash of their upload id.</summary>
public sealed class UploadSessionStore(SqliteDatabaseFile db)
{
    /// <summary>
    /// id_hash is the primary key, so adding the same upload id twice fails.
    /// </summary>
    public void Add(string uploadId, UploadSession session) => db.Write((c, t) =>
    {
        using var command = Command(c, t, "INSERT INTO uploads(id_hash, blob_id, bucket, name, owner, fields, declared_size, received, expires_at) VALUES($h, $blob, $b, $n, $o, $f, $ds, $r, $exp)",
            ("$h", SecretTokens.Hash(uploadId)), ("$blob", session.BlobId), ("$b", session.Bucket), ("$n", session.Name), ("$o", session.Owner),
            ("$f", ObjectFieldsJson.ToJson(session.Fields).ToJsonString()), ("$ds", session.DeclaredSize), ("$r", session.Received), ("$exp", session.ExpiresAt));
        return command.ExecuteNonQuery();
    });

    public UploadSession? Get(string uploadId) => db.Read(c =>
    {
        using var command = Command(c, null, "SELECT blob_id, bucket, name, owner, fields, declared_size, received, expires_at FROM uploads WHERE id_hash = $h", ("$h", SecretTokens.Hash(uploadId)));
        using var r = command.ExecuteReader();
        if (!r.Read())
        {
            return null;
        }
        // The fields are stored as JSON and laid over the defaults, the reverse of ToJson in Add.
        var fields = ObjectFieldsJson.Apply(ObjectFields.Default, (JsonObject)JsonNode.Parse(r.GetString(4))!);
        return new UploadSession(r.GetString(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), fields,
            r.IsDBNull(5) ? null : r.GetInt64(5), r.GetInt64(6), r.GetInt64(7));
    });

    /// <summary>
    /// Sets the new total, not an increment, and moves the expiry with it; an unknown id changes no
    /// row.
    /// </summary>
    public void SetReceived(string uploadId, long received, long expiresAtMs) => db.Write((c, t) =>
    {
        using var command = Command(c, t, "UPDATE uploads SET received = $r, expires_at = $exp WHERE id_hash = $h",
            ("$r", received), ("$exp", expiresAtMs), ("$h", SecretTokens.Hash(uploadId)));
        return command.ExecuteNonQuery();
    });

    /// <summary>The live unfinished uploads of <paramref name="owner"/> (null: callers without an account) and the bytes they hold.</summary>
    public (int Sessions, long Bytes) Held(string? owner, long nowMs) => db.Read(c =>
    {
        // IS also matches a null owner, where = would match nothing. SUM over no rows is NULL,
        // which COALESCE turns into 0.
        using var command = Command(c, null, "SELECT COUNT(*), COALESCE(SUM(received), 0) FROM uploads WHERE owner IS $o AND expires_at > $now",
            ("$o", owner), ("$now", nowMs));
        using var r = command.ExecuteReader();
        r.Read();
        return ((int)r.GetInt64(0), r.GetInt64(1));
    });

    public void Remove(string uploadId) => db.Write((c, t) =>
    {
        using var command = Command(c, t, "DELETE FROM uploads WHERE id_hash = $h", ("$h", SecretTokens.Hash(uploadId)));
        return command.ExecuteNonQuery();
    });

    /// <summary>Drops sessions past their time; answers their blob ids so the files can go too.</summary>
    public IReadOnlyList<string> RemoveExpired(long nowMs) => db.Write((c, t) =>
    {
        // Deleting and collecting the blob ids in one statement means each id answered belongs to
        // a row this call removed.
        using var command = Command(c, t, "DELETE FROM uploads WHERE expires_at <= $now RETURNING blob_id", ("$now", nowMs));
        using var r = command.ExecuteReader();
        var blobs = new List<string>();
        while (r.Read())
        {
            blobs.Add(r.GetString(0));
        }
        return blobs;
    });
}

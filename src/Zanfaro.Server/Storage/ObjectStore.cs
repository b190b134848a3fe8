/*
 * Keeps one row of metadata per object in the objects table and maps it to and from ObjectRecord.
 * Each method runs its SQL inside a db.Read or db.Write callback. Changes are guarded by the
 * generation: the caller reads a record with Get and passes its generation back, and Put,
 * UpdateFields and Delete do nothing if the row has moved on. Blob files are not touched here; Put
 * and Delete return the id of the blob that lost its row, so that the caller can deal with the
 * file.
 */
using Microsoft.Data.Sqlite;
using Zanfaro.Server.LocalData;
using static Zanfaro.Server.LocalData.SqliteDatabaseFile;

namespace Zanfaro.Server.Storage;

/// <summary>Object metadata, owners and download tokens in SQLite.</summary>
public sealed class ObjectStore
{
    /// <summary>
    /// The order is a contract: Read fetches columns by position, 0 for bucket to 16 for owner, and
    /// the VALUES list in Put follows the same order. A new column has to be added in all three
    /// places.
    /// </summary>
    private const string Columns = "bucket, name, blob_id, size, content_type, cache_control, content_disposition, content_encoding, content_language, metadata, md5, generation, metageneration, created_at, updated_at, download_tokens, owner";

    private readonly SqliteDatabaseFile db;

    public ObjectStore(SqliteDatabaseFile db)
    {
        // The objects table must already exist. The column is looked up first because SQLite's
        // ALTER TABLE fails when the column is already there, as it is on every later start.
        this.db = db;
        // objects stored before owners were kept get the column, empty
        db.Write((c, t) =>
        {
            using var find = Command(c, t, "SELECT COUNT(*) FROM pragma_table_info('objects') WHERE name = 'owner'");
            if ((long)find.ExecuteScalar()! == 0)
            {
                using var add = Command(c, t, "ALTER TABLE objects ADD COLUMN owner TEXT");
                add.ExecuteNonQuery();
            }
            return true;
        });
    }

    public ObjectRecord? Get(string bucket, string name) => db.Read(c =>
    {
        using var command = Command(c, null, $"SELECT {Columns} FROM objects WHERE bucket = $b AND name = $n", ("$b", bucket), ("$n", name));
        using var reader = command.ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    });

    /// <summary>
    /// Stores the object if the name still holds the generation <paramref name="expectedGeneration"/> (null: no
    /// object). Answers whether it was stored and the blob id of the object it replaced.
    /// </summary>
    public (bool Stored, string? ReplacedBlob) Put(ObjectRecord record, long? expectedGeneration) => db.Write((c, t) =>
    {
        string? previous = null;
        long? generation = null;
        // The lookup shares the write callback and its transaction with the insert, so the
        // generation compared is the one being replaced. The block closes the reader before the
        // insert runs.
        using (var find = Command(c, t, "SELECT blob_id, generation FROM objects WHERE bucket = $b AND name = $n", ("$b", record.Bucket), ("$n", record.Name)))
        using (var reader = find.ExecuteReader())
        {
            if (reader.Read())
            {
                (previous, generation) = (reader.GetString(0), reader.GetInt64(1));
            }
        }
        // Null stands for "no row" on both sides. Expecting null with generation 5 stored is
        // refused, as is expecting 5 with no row; null against no row goes ahead as a first
        // upload.
        if (generation != expectedGeneration)
        {
            // The null blob id here does not mean the name is free, only that nothing was
            // replaced. The blob named in the record has not been entered by this call.
            return (false, null);
        }
        // The whole row is rewritten from the record, so creation time, download tokens and owner
        // survive only if the caller copied them into it.
        using var command = Command(c, t, $"INSERT OR REPLACE INTO objects({Columns}) VALUES($b, $n, $blob, $size, $ct, $cc, $cd, $ce, $cl, $md, $md5, $gen, $mgen, $ca, $ua, $dt, $owner)",
            ("$b", record.Bucket), ("$n", record.Name), ("$blob", record.BlobId), ("$size", record.Size), ("$ct", record.Fields.ContentType),
            ("$cc", record.Fields.CacheControl), ("$cd", record.Fields.ContentDisposition), ("$ce", record.Fields.ContentEncoding),
            ("$cl", record.Fields.ContentLanguage), ("$md", ObjectFieldsJson.CustomToText(record.Fields.Custom)), ("$md5", record.Md5Hash),
            ("$gen", record.Generation), ("$mgen", record.Metageneration), ("$ca", record.TimeCreated), ("$ua", record.Updated), ("$dt", record.DownloadTokens),
            ("$owner", record.Owner));
        command.ExecuteNonQuery();
        return (true, previous);
    });

    /// <summary>Replaces the client-set metadata if the object is still the same generation.</summary>
    public bool UpdateFields(ObjectRecord current, ObjectFields fields, long updatedAt) => db.Write((c, t) =>
    {
        // Every client-set column is overwritten, so fields must be the complete result, as
        // ObjectFieldsJson.Apply returns it, not just the changes. Metageneration is raised from
        // the stored value while generation stays, so the passed record is out of date afterwards
        // but still matches in later calls.
        using var command = Command(c, t, "UPDATE objects SET content_type=$ct, cache_control=$cc, content_disposition=$cd, content_encoding=$ce, content_language=$cl, metadata=$md, metageneration = metageneration + 1, updated_at=$ua WHERE bucket=$b AND name=$n AND generation=$gen",
            ("$ct", fields.ContentType), ("$cc", fields.CacheControl), ("$cd", fields.ContentDisposition), ("$ce", fields.ContentEncoding),
            ("$cl", fields.ContentLanguage), ("$md", ObjectFieldsJson.CustomToText(fields.Custom)), ("$ua", updatedAt),
            ("$b", current.Bucket), ("$n", current.Name), ("$gen", current.Generation));
        return command.ExecuteNonQuery() > 0;
    });

    /// <summary>Removes the object if it is still the generation <paramref name="generation"/>; answers its blob id, or null when it was not removed.</summary>
    public string? Delete(string bucket, string name, long generation) => db.Write((c, t) =>
    {
        // RETURNING yields the blob id from the very row that was removed; with no matching row
        // ExecuteScalar gives null.
        using var command = Command(c, t, "DELETE FROM objects WHERE bucket = $b AND name = $n AND generation = $gen RETURNING blob_id", ("$b", bucket), ("$n", name), ("$gen", generation));
        return command.ExecuteScalar() as string;
    });

    private static ObjectRecord Read(SqliteDataReader r)
    {
        // For the columns that may be NULL; GetString throws on NULL, so the others must hold a
        // value. Owner is NULL in rows that predate its column.
        string? Text(int i) => r.IsDBNull(i) ? null : r.GetString(i);
        var fields = new ObjectFields(r.GetString(4), Text(5), Text(6), Text(7), Text(8), ObjectFieldsJson.CustomFromText(r.GetString(9)));
        return new ObjectRecord(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), fields, r.GetString(10), r.GetInt64(11),
            r.GetInt64(12), r.GetInt64(13), r.GetInt64(14), r.GetString(15), Text(16));
    }
}

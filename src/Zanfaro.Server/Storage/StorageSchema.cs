/*
 * Creates the two tables of the storage database: finished objects, one row per bucket and name,
 * and unfinished uploads, one row per hashed upload id. The bytes are not in either table; a row
 * points to them by blob_id.
 */
namespace Zanfaro.Server.Storage;

internal static class StorageSchema
{
    /// <summary>
    /// IF NOT EXISTS lets this run against an existing database, but a table already there keeps
    /// its old columns.
    /// </summary>
    public const string Sql = """
        CREATE TABLE IF NOT EXISTS objects(
            bucket TEXT NOT NULL,
            name TEXT NOT NULL,
            blob_id TEXT NOT NULL,
            size INTEGER NOT NULL,
            content_type TEXT NOT NULL,
            cache_control TEXT,
            content_disposition TEXT,
            content_encoding TEXT,
            content_language TEXT,
            metadata TEXT NOT NULL,
            md5 TEXT NOT NULL,
            generation INTEGER NOT NULL,
            metageneration INTEGER NOT NULL,
            created_at INTEGER NOT NULL,
            updated_at INTEGER NOT NULL,
            download_tokens TEXT NOT NULL,
            PRIMARY KEY(bucket, name));
        CREATE TABLE IF NOT EXISTS uploads(
            id_hash TEXT PRIMARY KEY,
            blob_id TEXT NOT NULL,
            bucket TEXT NOT NULL,
            name TEXT NOT NULL,
            owner TEXT,
            fields TEXT NOT NULL,
            declared_size INTEGER,
            received INTEGER NOT NULL,
            expires_at INTEGER NOT NULL);
        """;
}

/*
 * Defines the SQLite tables behind push messaging, as one script that can run again on an existing
 * database because each statement has IF NOT EXISTS.
 */
namespace Zanfaro.Server.Messaging;

internal static class MessagingSchema
{
    /// <summary>
    /// Deleting a registration takes its owner row, subscriptions and queue with it, provided the
    /// connection enforces foreign keys. AUTOINCREMENT keeps queue ids from being reused, so ids
    /// give arrival order.
    /// </summary>
    public const string Sql = """
        CREATE TABLE IF NOT EXISTS registrations(
            token_hash TEXT PRIMARY KEY,
            created_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS registration_owners(
            token_hash TEXT PRIMARY KEY REFERENCES registrations(token_hash) ON DELETE CASCADE,
            uid TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS registration_owners_uid ON registration_owners(uid);
        CREATE TABLE IF NOT EXISTS subscriptions(
            topic TEXT NOT NULL,
            token_hash TEXT NOT NULL REFERENCES registrations(token_hash) ON DELETE CASCADE,
            PRIMARY KEY(topic, token_hash));
        CREATE TABLE IF NOT EXISTS queue(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            token_hash TEXT NOT NULL REFERENCES registrations(token_hash) ON DELETE CASCADE,
            payload TEXT NOT NULL,
            created_at INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS queue_token ON queue(token_hash, id);
        """;
}

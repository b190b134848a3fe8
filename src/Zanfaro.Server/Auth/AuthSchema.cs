/*
 * Holds the SQLite tables and indexes of the auth database as one script, which
 * AuthServiceExtensions.OpenDatabase hands to the database file. Each statement has IF NOT EXISTS,
 * so the script can run again on a database that already has them. For the same reason, a column
 * added to a CREATE TABLE here does not reach a table that already exists.
 */
namespace Zanfaro.Server.Auth;

internal static class AuthSchema
{
    /// <summary>
    /// Rows that refer to users(uid) go with their account through ON DELETE CASCADE, which SQLite
    /// applies only on connections with foreign keys enforced. phone_sessions, attempts and outbox
    /// have no uid and so outlive an account. UNIQUE on email and phone_number still allows many
    /// NULLs, which lets anonymous accounts coexist. An account without a session_generations row
    /// is read as generation 0.
    /// </summary>
    public const string Sql = """
        CREATE TABLE IF NOT EXISTS users(
            uid TEXT PRIMARY KEY,
            email TEXT UNIQUE,
            email_verified INTEGER NOT NULL DEFAULT 0,
            password_hash TEXT,
            display_name TEXT,
            photo_url TEXT,
            phone_number TEXT UNIQUE,
            disabled INTEGER NOT NULL DEFAULT 0,
            created_at INTEGER NOT NULL,
            last_login_at INTEGER,
            password_updated_at INTEGER,
            tokens_valid_after INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS session_generations(
            uid TEXT PRIMARY KEY REFERENCES users(uid) ON DELETE CASCADE,
            generation INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS provider_links(
            provider_id TEXT NOT NULL,
            federated_id TEXT NOT NULL,
            uid TEXT NOT NULL REFERENCES users(uid) ON DELETE CASCADE,
            email TEXT,
            display_name TEXT,
            photo_url TEXT,
            PRIMARY KEY(provider_id, federated_id));
        CREATE INDEX IF NOT EXISTS provider_links_uid ON provider_links(uid);
        CREATE TABLE IF NOT EXISTS refresh_tokens(
            token_hash TEXT PRIMARY KEY,
            uid TEXT NOT NULL REFERENCES users(uid) ON DELETE CASCADE,
            family TEXT NOT NULL,
            expires_at INTEGER NOT NULL,
            state INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS refresh_tokens_uid ON refresh_tokens(uid);
        CREATE INDEX IF NOT EXISTS refresh_tokens_family ON refresh_tokens(family);
        CREATE TABLE IF NOT EXISTS oob_codes(
            code_hash TEXT PRIMARY KEY,
            uid TEXT NOT NULL REFERENCES users(uid) ON DELETE CASCADE,
            kind TEXT NOT NULL,
            email TEXT NOT NULL,
            expires_at INTEGER NOT NULL,
            used INTEGER NOT NULL DEFAULT 0);
        CREATE TABLE IF NOT EXISTS phone_sessions(
            session_hash TEXT PRIMARY KEY,
            phone_number TEXT NOT NULL,
            code_hash TEXT NOT NULL,
            expires_at INTEGER NOT NULL,
            failures INTEGER NOT NULL DEFAULT 0,
            used INTEGER NOT NULL DEFAULT 0);
        CREATE TABLE IF NOT EXISTS attempts(
            scope TEXT NOT NULL,
            key_hash TEXT NOT NULL,
            at INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS attempts_key ON attempts(scope, key_hash, at);
        CREATE INDEX IF NOT EXISTS attempts_at ON attempts(scope, at);
        CREATE TABLE IF NOT EXISTS outbox(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            channel TEXT NOT NULL,
            recipient TEXT NOT NULL,
            subject TEXT NOT NULL,
            body TEXT NOT NULL,
            created_at INTEGER NOT NULL);
        """;
}

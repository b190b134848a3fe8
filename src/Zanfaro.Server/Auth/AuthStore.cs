/*
 * Reads and writes accounts, each as a UserRecord that carries its provider links and session
 * generation from their own tables. Reads go through db.Read and end in ReadUsers, which maps
 * columns by position and then loads the links. Writes go through db.Write, and their statements
 * share the transaction it supplies. Insert and Update first ask Taken, so a used e-mail or phone
 * number comes back as false instead of a constraint error.
 */
using Microsoft.Data.Sqlite;
using Zanfaro.Server.LocalData;
using static Zanfaro.Server.LocalData.SqliteDatabaseFile;

namespace Zanfaro.Server.Auth;

/// <summary>Accounts and their provider links in SQLite.</summary>
public sealed class AuthStore(SqliteDatabaseFile db)
{
    /// <summary>
    /// The order is a contract: the VALUES list in Insert and the reader indexes 0 to 11 in
    /// ReadUsers follow it. A new column also has to be added there, in Values and in Update's SET
    /// list.
    /// </summary>
    private const string UserColumns = "uid, email, email_verified, password_hash, display_name, photo_url, phone_number, disabled, created_at, last_login_at, password_updated_at, tokens_valid_after";

    /// <summary>
    /// The generation comes last, at index 12, and is NULL for an account without a row in
    /// session_generations.
    /// </summary>
    private const string SelectUsers = $"SELECT {UserColumns}, (SELECT generation FROM session_generations g WHERE g.uid = users.uid) FROM users";

    public UserRecord? Get(string uid) => db.Read(c => QueryOne(c, "uid = $v", uid));

    /// <summary>
    /// The comparison is case-sensitive, so the address must be passed in the form it was stored
    /// in.
    /// </summary>
    public UserRecord? FindByEmail(string email) => db.Read(c => QueryOne(c, "email = $v", email));

    public UserRecord? FindByPhone(string phone) => db.Read(c => QueryOne(c, "phone_number = $v", phone));

    /// <summary>
    /// Finds the uid through the link's primary key, then loads the account on the same connection;
    /// an unknown link gives null.
    /// </summary>
    public UserRecord? FindByProvider(string providerId, string federatedId) => db.Read(c =>
    {
        using var command = Command(c, null, "SELECT uid FROM provider_links WHERE provider_id = $p AND federated_id = $f", ("$p", providerId), ("$f", federatedId));
        return command.ExecuteScalar() is string uid ? QueryOne(c, "uid = $v", uid) : null;
    });

    /// <summary>
    /// Oldest accounts come first. Links take one more query per account, so a list of 100 runs 101
    /// queries.
    /// </summary>
    public IReadOnlyList<UserRecord> List(int limit) => db.Read(c =>
    {
        using var command = Command(c, null, $"{SelectUsers} ORDER BY created_at LIMIT $limit", ("$limit", limit));
        return ReadUsers(c, command);
    });

    /// <summary>Adds the account; false when its e-mail or phone number is taken.</summary>
    public bool Insert(UserRecord user) => db.Write((c, t) =>
    {
        if (Taken(c, t, user))
        {
            return false;
        }
        using var command = Command(c, t, $"INSERT INTO users({UserColumns}) VALUES($uid, $email, $ev, $ph, $dn, $pu, $pn, $dis, $ca, $ll, $pua, $tva)", Values(user));
        command.ExecuteNonQuery();
        SaveGeneration(c, t, user);
        foreach (var link in user.Providers)
        {
            InsertLink(c, t, user.Uid, link);
        }
        return true;
    });

    /// <summary>Replaces the account's fields (not its links); false when its new e-mail or phone number is taken.</summary>
    public bool Update(UserRecord user) => db.Write((c, t) =>
    {
        if (Taken(c, t, user))
        {
            return false;
        }
        // created_at is not in the SET list, so it keeps the value from Insert whatever the record
        // says.
        using var command = Command(c, t, "UPDATE users SET email=$email, email_verified=$ev, password_hash=$ph, display_name=$dn, photo_url=$pu, phone_number=$pn, disabled=$dis, last_login_at=$ll, password_updated_at=$pua, tokens_valid_after=$tva WHERE uid=$uid", Values(user));
        command.ExecuteNonQuery();
        SaveGeneration(c, t, user);
        return true;
    });

    public void AddLink(string uid, ProviderLink link) => db.Write((c, t) =>
    {
        InsertLink(c, t, uid, link);
        // Write expects a result; the 0 carries no meaning.
        return 0;
    });

    /// <summary>
    /// True when the account existed. The dependent rows go by cascade.
    /// </summary>
    public bool Delete(string uid) => db.Write((c, t) =>
    {
        using var command = Command(c, t, "DELETE FROM users WHERE uid = $uid", ("$uid", uid));
        return command.ExecuteNonQuery() > 0;
    });

    private static bool Taken(SqliteConnection c, SqliteTransaction t, UserRecord user)
    {
        // The account's own row is left out, so saving an unchanged e-mail is no conflict. A null
        // e-mail or phone number matches nothing, because comparing with NULL is not true in SQL.
        using var command = Command(c, t, "SELECT COUNT(*) FROM users WHERE uid <> $uid AND ((email IS NOT NULL AND email = $email) OR (phone_number IS NOT NULL AND phone_number = $pn))",
            ("$uid", user.Uid), ("$email", user.Email), ("$pn", user.PhoneNumber));
        return (long)command.ExecuteScalar()! > 0;
    }

    private static void SaveGeneration(SqliteConnection c, SqliteTransaction t, UserRecord user)
    {
        // A missing row is read back as 0, so there is nothing to store.
        if (user.SessionGeneration == 0)
        {
            return;
        }
        // The generation can only rise: if 5 is stored and an older copy of the record is saved
        // with 4, it stays 5. A stale copy therefore cannot undo a revocation.
        using var command = Command(c, t, "INSERT INTO session_generations(uid, generation) VALUES($uid, $g) ON CONFLICT(uid) DO UPDATE SET generation = MAX(generation, excluded.generation)",
            ("$uid", user.Uid), ("$g", user.SessionGeneration));
        command.ExecuteNonQuery();
    }

    private static void InsertLink(SqliteConnection c, SqliteTransaction t, string uid, ProviderLink link)
    {
        // A link with the same provider and federated id is replaced, uid included, so an identity
        // belongs to one account at a time.
        using var command = Command(c, t, "INSERT OR REPLACE INTO provider_links(provider_id, federated_id, uid, email, display_name, photo_url) VALUES($p, $f, $uid, $e, $d, $ph)",
            ("$p", link.ProviderId), ("$f", link.FederatedId), ("$uid", uid), ("$e", link.Email), ("$d", link.DisplayName), ("$ph", link.PhotoUrl));
        command.ExecuteNonQuery();
    }

    private static (string, object?)[] Values(UserRecord u) =>
    [
        ("$uid", u.Uid), ("$email", u.Email), ("$ev", u.EmailVerified ? 1 : 0), ("$ph", u.PasswordHash), ("$dn", u.DisplayName),
        ("$pu", u.PhotoUrl), ("$pn", u.PhoneNumber), ("$dis", u.Disabled ? 1 : 0), ("$ca", u.CreatedAt), ("$ll", u.LastLoginAt),
        ("$pua", u.PasswordUpdatedAt), ("$tva", u.TokensValidAfter),
    ];

    /// <summary>
    /// The where text goes into the SQL as it is and must be a constant of this class; the value to
    /// look for belongs in $v.
    /// </summary>
    private static UserRecord? QueryOne(SqliteConnection c, string where, string value)
    {
        using var command = Command(c, null, $"{SelectUsers} WHERE {where}", ("$v", value));
        return ReadUsers(c, command).FirstOrDefault();
    }

    private static List<UserRecord> ReadUsers(SqliteConnection c, SqliteCommand command)
    {
        var users = new List<UserRecord>();
        // The reader is closed at the end of this block, before the second pass runs the link
        // queries on the same connection.
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                // Links start empty here and are filled in by the loop below; a NULL generation
                // becomes 0.
                users.Add(new UserRecord(
                    reader.GetString(0), Text(reader, 1), reader.GetInt64(2) != 0, Text(reader, 3), Text(reader, 4), Text(reader, 5), Text(reader, 6),
                    reader.GetInt64(7) != 0, reader.GetInt64(8), Number(reader, 9), Number(reader, 10), reader.GetInt64(11), [])
                {
                    SessionGeneration = Number(reader, 12) ?? 0,
                });
            }
        }
        for (var i = 0; i < users.Count; i++)
        {
            users[i] = users[i] with { Providers = Links(c, users[i].Uid) };
        }
        return users;
    }

    private static List<ProviderLink> Links(SqliteConnection c, string uid)
    {
        // Sorting by provider gives the links a steady order in answers.
        using var command = Command(c, null, "SELECT provider_id, federated_id, email, display_name, photo_url FROM provider_links WHERE uid = $uid ORDER BY provider_id", ("$uid", uid));
        using var reader = command.ExecuteReader();
        var links = new List<ProviderLink>();
        while (reader.Read())
        {
            links.Add(new ProviderLink(reader.GetString(0), reader.GetString(1), Text(reader, 2), Text(reader, 3), Text(reader, 4)));
        }
        return links;
    }

    /// <summary>
    /// GetString throws on NULL, so nullable columns are read through this method and Number.
    /// </summary>
    private static string? Text(SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    private static long? Number(SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetInt64(i);
}

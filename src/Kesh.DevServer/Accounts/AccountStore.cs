/*
 * Keeps accounts and orders in two SQLite tables behind a single connection. The constructor opens
 * the file and creates missing tables, so a new and an existing file are handled alike. Each
 * method takes the lock, runs one parameterised statement and reads its result before letting go.
 * Rules such as unique names and paying an order once are enforced inside the SQL statements, not
 * by separate checks.
 */
using Microsoft.Data.Sqlite;

namespace Kesh.DevServer.Accounts;

/// <summary>
/// Accounts (name, salt, password hash) and orders in one SQLite file; every write is on disk before
/// it returns. One connection, used under a lock.
/// </summary>
internal sealed class AccountStore : IDisposable
{
    public const string FileName = "accounts.db";

    private readonly SqliteConnection connection;
    /// <summary>
    /// Held for the whole life of a command and its reader, since all callers share the connection.
    /// </summary>
    private readonly Lock gate = new();

    public AccountStore(string path)
    {
        connection = DurableSqlite.Open(path);
        connection.Exec("""
            CREATE TABLE IF NOT EXISTS accounts (
                id INTEGER PRIMARY KEY AUTOINCREMENT, name TEXT NOT NULL UNIQUE, salt BLOB NOT NULL, hash BLOB NOT NULL)
            """);
        connection.Exec("""
            CREATE TABLE IF NOT EXISTS orders (
                id TEXT PRIMARY KEY, account INTEGER NOT NULL, product TEXT NOT NULL, amount INTEGER NOT NULL, paid INTEGER NOT NULL DEFAULT 0)
            """);
    }

    /// <summary>The new account's id, or null when the name is taken.</summary>
    public long? Add(string name, byte[] salt, byte[] hash)
    {
        lock (gate)
        {
            // On a taken name the conflict clause skips the insert and RETURNING yields no row, so
            // ExecuteScalar gives null instead of an exception.
            using var insert = connection.Command("INSERT INTO accounts (name, salt, hash) VALUES ($name, $salt, $hash) ON CONFLICT(name) DO NOTHING RETURNING id");
            insert.Parameters.AddWithValue("$name", name);
            insert.Parameters.AddWithValue("$salt", salt);
            insert.Parameters.AddWithValue("$hash", hash);
            return insert.ExecuteScalar() is long id ? id : null;
        }
    }

    public (long Id, byte[] Salt, byte[] Hash)? Find(string name)
    {
        lock (gate)
        {
            // SQLite compares text case-sensitively by default, here and for the UNIQUE rule, so
            // "Anna" and "anna" are two accounts.
            using var select = connection.Command("SELECT id, salt, hash FROM accounts WHERE name = $name");
            select.Parameters.AddWithValue("$name", name);
            using var r = select.ExecuteReader();
            return r.Read() ? (r.GetInt64(0), (byte[])r[1], (byte[])r[2]) : null;
        }
    }

    public string? NameOf(long id)
    {
        lock (gate)
        {
            using var select = connection.Command("SELECT name FROM accounts WHERE id = $id");
            select.Parameters.AddWithValue("$id", id);
            return select.ExecuteScalar() as string;
        }
    }

    public void AddOrder(string id, long account, string product, long amount)
    {
        lock (gate)
        {
            // The order starts unpaid through the column default. A repeated id breaks the primary
            // key and throws.
            using var insert = connection.Command("INSERT INTO orders (id, account, product, amount) VALUES ($id, $account, $product, $amount)");
            insert.Parameters.AddWithValue("$id", id);
            insert.Parameters.AddWithValue("$account", account);
            insert.Parameters.AddWithValue("$product", product);
            insert.Parameters.AddWithValue("$amount", amount);
            insert.ExecuteNonQuery();
        }
    }

    /// <summary>Marks the account's unpaid order paid and answers it; null when there is no such unpaid order.</summary>
    public Order? Pay(string id, long account)
    {
        lock (gate)
        {
            // Test and change are one statement: the first call sets paid to 1 and returns the
            // row, while a second finds no row with paid = 0 and gives null.
            using var update = connection.Command("UPDATE orders SET paid = 1 WHERE id = $id AND account = $account AND paid = 0 RETURNING product, amount");
            update.Parameters.AddWithValue("$id", id);
            update.Parameters.AddWithValue("$account", account);
            using var r = update.ExecuteReader();
            return r.Read() ? new Order(id, account, r.GetString(0), r.GetInt64(1)) : null;
        }
    }

    public void Dispose()
    {
        // Waits for a running statement to finish before the connection closes.
        lock (gate) connection.Dispose();
    }
}

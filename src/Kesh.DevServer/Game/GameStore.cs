/*
 * Keeps heroes, chat lines and the ids of credited orders in SQLite tables that the constructor
 * creates before any other call can run. GameWorld calls LoadOrCreate at login and Load before
 * each game request, changes the returned hero in memory, then hands it back through Save or
 * CreditOrder. Both of those, and LoadOrCreate for a new hero, end in SaveLocked, the one
 * statement that writes hero rows. Chat lines are separate: AddChat numbers a line and LastChat
 * reads back the newest ones.
 */
using Kesh.DevServer.Game.Messages;
using Microsoft.Data.Sqlite;

namespace Kesh.DevServer.Game;

/// <summary>
/// The game's state in one SQLite file: a hero per account and the chat log. Every write is on disk
/// before it returns. One connection, used under a lock (sessions run on pool threads).
/// </summary>
public sealed class GameStore : IDisposable
{
    public const string FileName = "game.db";

    private readonly SqliteConnection connection;
    /// <summary>
    /// Reentrant for the thread that holds it, which LoadOrCreate relies on when it calls Load.
    /// </summary>
    private readonly Lock gate = new();

    public GameStore(string folder)
    {
        Directory.CreateDirectory(folder);
        connection = DurableSqlite.Open(Path.Combine(folder, FileName));
        // IF NOT EXISTS leaves a table from an earlier run as it is, so a column added here does
        // not reach an existing database file.
        connection.Exec("""
            CREATE TABLE IF NOT EXISTS heroes (
                account INTEGER PRIMARY KEY, name TEXT NOT NULL, gold INTEGER NOT NULL, level INTEGER NOT NULL,
                world_x INTEGER NOT NULL, world_y INTEGER NOT NULL,
                dungeon_floor INTEGER NOT NULL, dungeon_seed INTEGER NOT NULL, dungeon_x INTEGER NOT NULL, dungeon_y INTEGER NOT NULL)
            """);
        // AUTOINCREMENT keeps a number from being used again, even after its row is deleted.
        connection.Exec("""
            CREATE TABLE IF NOT EXISTS chat (
                seq INTEGER PRIMARY KEY AUTOINCREMENT, sender TEXT NOT NULL, text TEXT NOT NULL, unix_ms INTEGER NOT NULL)
            """);
        // The primary key on order_id is what makes a second credit of the same order detectable,
        // whichever account asks.
        connection.Exec("CREATE TABLE IF NOT EXISTS credited_orders (order_id TEXT PRIMARY KEY, account INTEGER NOT NULL)");
    }

    /// <summary>
    /// Saves the hero with an order's gold and marks the order credited, both or neither; false,
    /// with nothing saved, for an order credited before.
    /// </summary>
    public bool CreditOrder(string orderId, Hero hero)
    {
        // The hero must already carry the new gold. On false the caller's object still has it, so
        // GameWorld puts the old amount back itself.
        lock (gate)
        {
            using var transaction = connection.BeginTransaction();
            using var insert = connection.Command("INSERT OR IGNORE INTO credited_orders (order_id, account) VALUES ($order, $account)");
            insert.Transaction = transaction;
            insert.Parameters.AddWithValue("$order", orderId);
            insert.Parameters.AddWithValue("$account", (long)hero.Id);
            // OR IGNORE turns a duplicate order id into zero affected rows instead of an
            // exception. Returning here disposes the transaction uncommitted, which rolls it back.
            if (insert.ExecuteNonQuery() == 0) return false;
            SaveLocked(hero, transaction);
            transaction.Commit();
            return true;
        }
    }

    /// <summary>The account's hero; <paramref name="newHero"/> is stored and answered when it has none yet.</summary>
    public Hero LoadOrCreate(long account, Func<Hero> newHero)
    {
        // Held across the lookup and the insert, so two first logins of one account cannot both
        // create a hero. The newHero callback runs inside it and should stay short.
        lock (gate)
        {
            if (Load(account) is { } known) return known;
            var hero = newHero();
            // The row key comes from the account, whatever id the callback set; GameWorld's
            // callback sets none.
            hero.Id = (ulong)account;
            SaveLocked(hero);
            return hero;
        }
    }

    public Hero? Load(long account)
    {
        lock (gate)
        {
            using var select = connection.Command("""
                SELECT name, gold, level, world_x, world_y, dungeon_floor, dungeon_seed, dungeon_x, dungeon_y FROM heroes WHERE account = $account
                """);
            select.Parameters.AddWithValue("$account", account);
            using var r = select.ExecuteReader();
            if (!r.Read()) return null;
            // Columns are read by position, so this order must match the SELECT list.
            return new Hero
            {
                Id = (ulong)account, Name = r.GetString(0), Gold = r.GetInt32(1), Level = r.GetInt32(2),
                WorldX = r.GetInt32(3), WorldY = r.GetInt32(4),
                DungeonFloor = r.GetInt32(5), DungeonSeed = r.GetInt32(6), DungeonX = r.GetInt32(7), DungeonY = r.GetInt32(8),
            };
        }
    }

    public void Save(Hero hero)
    {
        lock (gate) SaveLocked(hero);
    }

    /// <summary>Adds a line to the log and answers it with its number.</summary>
    public ChatLine AddChat(string from, string text, long unixMs)
    {
        lock (gate)
        {
            // RETURNING hands back the number the insert assigned, without a second query.
            using var insert = connection.Command("INSERT INTO chat (sender, text, unix_ms) VALUES ($from, $text, $ms) RETURNING seq");
            insert.Parameters.AddWithValue("$from", from);
            insert.Parameters.AddWithValue("$text", text);
            insert.Parameters.AddWithValue("$ms", unixMs);
            long seq = (long)insert.ExecuteScalar()!;
            return new ChatLine { Seq = (uint)seq, From = from, Text = text, UnixMs = unixMs };
        }
    }

    /// <summary>The last <paramref name="count"/> lines of the log, oldest first.</summary>
    public List<ChatLine> LastChat(int count)
    {
        lock (gate)
        {
            using var select = connection.Command("SELECT seq, sender, text, unix_ms FROM (SELECT * FROM chat ORDER BY seq DESC LIMIT $count) ORDER BY seq");
            select.Parameters.AddWithValue("$count", count);
            using var r = select.ExecuteReader();
            var lines = new List<ChatLine>(count);
            while (r.Read()) lines.Add(new ChatLine { Seq = (uint)r.GetInt64(0), From = r.GetString(1), Text = r.GetString(2), UnixMs = r.GetInt64(3) });
            return lines;
        }
    }

    /// <summary>
    /// The caller must hold the gate. Every column is overwritten, so the hero has to be complete,
    /// not just the changed fields.
    /// </summary>
    private void SaveLocked(Hero hero, SqliteTransaction? transaction = null)
    {
        using var upsert = connection.Command("""
            INSERT INTO heroes (account, name, gold, level, world_x, world_y, dungeon_floor, dungeon_seed, dungeon_x, dungeon_y)
            VALUES ($account, $name, $gold, $level, $wx, $wy, $floor, $seed, $dx, $dy)
            ON CONFLICT(account) DO UPDATE SET name = $name, gold = $gold, level = $level, world_x = $wx, world_y = $wy,
                dungeon_floor = $floor, dungeon_seed = $seed, dungeon_x = $dx, dungeon_y = $dy
            """);
        // While a transaction is open on the connection, a command must name it or executing
        // throws; null is right when there is none.
        upsert.Transaction = transaction;
        upsert.Parameters.AddWithValue("$account", (long)hero.Id);
        upsert.Parameters.AddWithValue("$name", hero.Name);
        upsert.Parameters.AddWithValue("$gold", hero.Gold);
        upsert.Parameters.AddWithValue("$level", hero.Level);
        upsert.Parameters.AddWithValue("$wx", hero.WorldX);
        upsert.Parameters.AddWithValue("$wy", hero.WorldY);
        upsert.Parameters.AddWithValue("$floor", hero.DungeonFloor);
        upsert.Parameters.AddWithValue("$seed", hero.DungeonSeed);
        upsert.Parameters.AddWithValue("$dx", hero.DungeonX);
        upsert.Parameters.AddWithValue("$dy", hero.DungeonY);
        upsert.ExecuteNonQuery();
    }

    public void Dispose()
    {
        // Taking the gate lets a running call finish before the connection closes.
        lock (gate) connection.Dispose();
    }
}

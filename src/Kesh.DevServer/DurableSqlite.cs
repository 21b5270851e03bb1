using Microsoft.Data.Sqlite;

namespace Kesh.DevServer;

/// <summary>
/// The local servers' SQLite files: one unpooled connection each, opened so that every write is on
/// disk before it returns (write-ahead log, full sync), and the two statements helpers they all use.
/// </summary>
internal static class DurableSqlite
{
    public static SqliteConnection Open(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false,
        }.ToString());
        connection.Open();
        connection.Exec("PRAGMA journal_mode=WAL");
        connection.Exec("PRAGMA synchronous=FULL");
        return connection;
    }

    public static SqliteCommand Command(this SqliteConnection connection, string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    public static void Exec(this SqliteConnection connection, string sql)
    {
        using var command = connection.Command(sql);
        command.ExecuteNonQuery();
    }
}

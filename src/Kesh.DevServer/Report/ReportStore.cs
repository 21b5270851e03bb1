/*
 * Keeps accepted reports in a single SQLite table and numbers them as they arrive. The constructor
 * opens the connection and makes sure the table exists, so Add and ReadAll can rely on it. Add
 * lets the database assign the number and returns a copy of the record carrying it; ReadAll turns
 * the rows back into records by column position. Both hold the same lock as Dispose, so closing
 * waits for a running command, and the store must not be used afterwards.
 */
using Microsoft.Data.Sqlite;

namespace Kesh.DevServer.Report;

/// <summary>
/// The accepted reports in one SQLite file, in arrival order; every insert is on disk before it
/// returns, so a restart on the same file finds them all. One connection, used under a lock.
/// </summary>
internal sealed class ReportStore : IDisposable
{
    /// <summary>
    /// ReadAll reads by index into this list: seq is 0, point 7, tracert 14. A column added or
    /// moved here shifts those indexes and must be matched there.
    /// </summary>
    private const string Columns = "seq, v, uuid, flag, network, cur_ver, t, point, device, os_ver, update_ver, file, file_size, download_size, tracert";

    private readonly SqliteConnection connection;
    private readonly Lock gate = new();

    public ReportStore(string path)
    {
        connection = DurableSqlite.Open(path);
        // An existing table is left as it is, so a column added to this statement does not appear
        // in a file made earlier. AUTOINCREMENT keeps a number from being reused even after its
        // row is deleted.
        connection.Exec("""
            CREATE TABLE IF NOT EXISTS reports (
                seq INTEGER PRIMARY KEY AUTOINCREMENT, v INTEGER NOT NULL, uuid TEXT NOT NULL, flag TEXT NOT NULL,
                network TEXT NOT NULL, cur_ver TEXT NOT NULL, t INTEGER NOT NULL, point INTEGER, device TEXT,
                os_ver TEXT, update_ver TEXT, file TEXT, file_size INTEGER, download_size INTEGER, tracert TEXT)
            """);
    }

    /// <summary>Stores <paramref name="report"/> and answers it with its place in the order.</summary>
    public ReportRecord Add(ReportRecord report)
    {
        lock (gate)
        {
            using var insert = connection.CreateCommand();
            // The incoming Seq is not written; RETURNING hands back the number the row received,
            // within the same statement.
            insert.CommandText = """
                INSERT INTO reports (v, uuid, flag, network, cur_ver, t, point, device, os_ver, update_ver, file, file_size, download_size, tracert)
                VALUES ($v, $uuid, $flag, $network, $cur_ver, $t, $point, $device, $os_ver, $update_ver, $file, $file_size, $download_size, $tracert)
                RETURNING seq
                """;
            var p = insert.Parameters;
            p.AddWithValue("$v", report.V);
            p.AddWithValue("$uuid", report.Uuid);
            p.AddWithValue("$flag", report.Flag);
            p.AddWithValue("$network", report.Network);
            p.AddWithValue("$cur_ver", report.CurVer);
            p.AddWithValue("$t", report.T);
            // A parameter with a null value is rejected by the SQLite provider, so absent members
            // are passed as DBNull. The cast gives both sides of ?? a common type.
            p.AddWithValue("$point", (object?)report.Point ?? DBNull.Value);
            p.AddWithValue("$device", (object?)report.Device ?? DBNull.Value);
            p.AddWithValue("$os_ver", (object?)report.OsVer ?? DBNull.Value);
            p.AddWithValue("$update_ver", (object?)report.UpdateVer ?? DBNull.Value);
            p.AddWithValue("$file", (object?)report.File ?? DBNull.Value);
            p.AddWithValue("$file_size", (object?)report.FileSize ?? DBNull.Value);
            p.AddWithValue("$download_size", (object?)report.DownloadSize ?? DBNull.Value);
            p.AddWithValue("$tracert", (object?)report.Tracert ?? DBNull.Value);
            // SQLite integers arrive boxed as long, so the unboxing cast must be to long. The
            // caller's record keeps its old Seq.
            return report with { Seq = (long)insert.ExecuteScalar()! };
        }
    }

    public List<ReportRecord> ReadAll()
    {
        // The list is filled completely before the lock is released, so the caller can use it
        // freely, but inserts wait while a large table is read.
        lock (gate)
        {
            using var select = connection.CreateCommand();
            select.CommandText = $"SELECT {Columns} FROM reports ORDER BY seq";
            using var r = select.ExecuteReader();
            var all = new List<ReportRecord>();
            while (r.Read())
            {
                // Nullable columns are tested before reading because the typed getters throw on
                // NULL. A point 100 report has NULL in 10 to 14, a download report in 7 to 9 and
                // 14.
                all.Add(new ReportRecord(
                    r.GetInt64(0), r.GetInt32(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetInt64(6),
                    r.IsDBNull(7) ? null : r.GetInt32(7), Text(r, 8), Text(r, 9), Text(r, 10), Text(r, 11),
                    r.IsDBNull(12) ? null : r.GetInt64(12), r.IsDBNull(13) ? null : r.GetInt64(13), Text(r, 14)));
            }
            return all;
        }
    }

    private static string? Text(SqliteDataReader r, int column) => r.IsDBNull(column) ? null : r.GetString(column);

    public void Dispose()
    {
        lock (gate) connection.Dispose();
    }
}

using Microsoft.Data.Sqlite;

namespace Kesh.Engine;

/// <summary>
/// The persistent key-value settings store: integer, float and text values by key in one SQLite
/// file. Every write is committed with a full sync before it returns, so a crash leaves either the
/// old or the new value. A file that SQLite finds damaged is moved aside (never deleted) and a fresh
/// store is made. A healthy file that cannot be written (full disk, read-only media or folder, I/O
/// errors) is left where it is: its values stay readable and changes live in memory until the
/// process ends. If nothing opened it, the first use opens <see cref="DefaultFileName"/> in the
/// persistent data folder.
/// </summary>
public static class SettingsStore
{
    public const string DefaultFileName = "settings.db";

    private const int KindInt = 0;
    private const int KindFloat = 1;
    private const int KindString = 2;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private static readonly object gate = new();
    private static readonly Dictionary<string, (int Kind, object Value)> cache = new(StringComparer.Ordinal);
    private static SqliteConnection? connection;
    private static SqliteCommand? upsert;
    private static SqliteCommand? delete;
    private static string? openPath;
    private static bool isOpen;
    private static bool writesFailing;
    private static int failedWrites;

    /// <summary>The file in use, or none while closed.</summary>
    public static string? FilePath
    {
        get { lock (gate) return openPath; }
    }

    /// <summary>Opens the store at <paramref name="filePath"/>, closing the one open before.</summary>
    public static void Open(string filePath)
    {
        lock (gate)
        {
            CloseLocked();
            OpenLocked(Path.GetFullPath(filePath));
        }
    }

    public static void Close()
    {
        lock (gate) CloseLocked();
    }

    /// <summary>Whether changes reach the disk; false when the file could only be read.</summary>
    public static bool IsWritable
    {
        get
        {
            lock (gate) return isOpen && connection is not null;
        }
    }

    /// <summary>Changes that did not reach the disk since the store was opened (reported once, then counted).</summary>
    public static int FailedWrites
    {
        get { lock (gate) return failedWrites; }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            EnsureOpen();
            return cache.TryGetValue(key, out var v) && v.Kind == KindInt ? (int)(long)v.Value : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            EnsureOpen();
            return cache.TryGetValue(key, out var v) && v.Kind == KindFloat ? (float)(double)v.Value : defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            EnsureOpen();
            return cache.TryGetValue(key, out var v) && v.Kind == KindString ? (string)v.Value : defaultValue;
        }
    }

    public static bool HasKey(string key)
    {
        lock (gate)
        {
            EnsureOpen();
            return cache.ContainsKey(key);
        }
    }

    public static void SetInt(string key, int value) => Write(key, KindInt, (long)value);

    public static void SetFloat(string key, float value) => Write(key, KindFloat, (double)value);

    public static void SetString(string key, string value) => Write(key, KindString, value ?? "");

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureOpen();
            cache.Remove(key);
            if (delete is null) { failedWrites++; return; }
            delete.Parameters[0].Value = key;
            Execute(delete, key);
        }
    }

    public static void DeleteAll()
    {
        lock (gate)
        {
            EnsureOpen();
            cache.Clear();
            if (connection is null) { failedWrites++; return; }
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "DELETE FROM kv";
            Execute(cmd, "(all keys)");
        }
    }

    private static void Write(string key, int kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureOpen();
            // The cache mirrors the disk, so an unchanged value is already stored.
            if (cache.TryGetValue(key, out var current) && current.Kind == kind && current.Value.Equals(value)) return;
            cache[key] = (kind, value);
            if (upsert is null) { failedWrites++; return; }
            upsert.Parameters[0].Value = key;
            upsert.Parameters[1].Value = kind;
            upsert.Parameters[2].Value = value;
            Execute(upsert, key);
        }
    }

    /// <summary>
    /// A write the disk refuses (full, gone, damaged under us) is logged once and then counted, so
    /// a flood of writes does not flood the log; the value stays readable for the rest of the run,
    /// so the game goes on without losing what it just set.
    /// </summary>
    private static void Execute(SqliteCommand command, string key)
    {
        try
        {
            command.ExecuteNonQuery();
            if (!writesFailing) return;
            writesFailing = false;
            EngineLog.Info($"Settings store '{openPath}': writes reach the disk again ({failedWrites} failed so far).");
        }
        catch (SqliteException e)
        {
            failedWrites++;
            if (writesFailing) return;
            writesFailing = true;
            EngineLog.Error($"Settings store '{openPath}': writing '{key}' failed ({e.Message}); this and later changes are kept in memory until the process ends or the disk takes writes again.");
        }
    }

    private static void EnsureOpen()
    {
        if (!isOpen) OpenLocked(Path.Combine(Device.persistentDataPath, DefaultFileName));
    }

    /// <summary>What SQLite says of a file it cannot use as a database: only such a file is moved aside.</summary>
    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    private static void OpenLocked(string path)
    {
        var folder = Path.GetDirectoryName(path);
        try
        {
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Settings store folder '{folder}' cannot be created: {e.Message}");
        }
        isOpen = true;
        try
        {
            Connect(path);
        }
        catch (SqliteException e) when (!IsDamage(e))
        {
            CloseConnection();
            OpenForReading(path, e.Message);
        }
        catch (SqliteException e)
        {
            CloseConnection();
            try
            {
                var kept = MoveAside(path);
                EngineLog.Error($"Settings store '{path}' is damaged or cannot be opened ({e.Message}); it was kept as '{kept}' and a new store was started.");
                Connect(path);
            }
            catch (Exception again) when (again is SqliteException or IOException or UnauthorizedAccessException)
            {
                CloseConnection();
                EngineLog.Error($"Settings store '{path}' cannot be opened or replaced ({again.Message}); settings are kept in memory until the process ends.");
                Connect(":memory:");
            }
        }
    }

    private static void Connect(string path)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        connection = new SqliteConnection(cs);
        connection.Open();
        Exec("PRAGMA journal_mode=WAL");
        Exec("PRAGMA synchronous=FULL");
        Exec("CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
        Load(connection);
        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO kv(key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        upsert.Parameters.Add("$k", SqliteType.Text);
        upsert.Parameters.Add("$t", SqliteType.Integer);
        upsert.Parameters.AddWithValue("$v", DBNull.Value); // the type follows each value
        upsert.Prepare();
        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM kv WHERE key = $k";
        delete.Parameters.Add("$k", SqliteType.Text);
        delete.Prepare();
        openPath = path;
    }

    private static void Load(SqliteConnection from)
    {
        using (var check = from.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check";
            var verdict = check.ExecuteScalar() as string;
            if (verdict != "ok") throw new SqliteException($"integrity check failed: {verdict}", SqliteCorrupt);
        }
        cache.Clear();
        using var read = from.CreateCommand();
        read.CommandText = "SELECT key, kind, value FROM kv";
        using var r = read.ExecuteReader();
        while (r.Read())
        {
            int kind = r.GetInt32(1);
            object value = kind switch
            {
                KindInt => r.GetInt64(2),
                KindFloat => r.GetDouble(2),
                _ => r.GetString(2),
            };
            cache[r.GetString(0)] = (kind, value);
        }
    }

    /// <summary>
    /// The file is healthy as far as we know but cannot be opened for writing: its values are read
    /// into memory through a read-only connection (or, where even the WAL side files cannot be made,
    /// as an unchanging file) and the store goes on from memory. Nothing is renamed.
    /// </summary>
    private static void OpenForReading(string path, string why)
    {
        openPath = path;
        string outcome;
        if (!File.Exists(path)) outcome = "there are no stored values to read";
        else
        {
            outcome = "its stored values could not be read either";
            var full = Path.GetFullPath(path);
            var sources = new[]
            {
                new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString(),
                new SqliteConnectionStringBuilder { DataSource = new Uri(full).AbsoluteUri + "?immutable=1", Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString(),
            };
            foreach (var source in sources)
            {
                try
                {
                    using var reader = new SqliteConnection(source);
                    reader.Open();
                    Load(reader);
                    outcome = $"its {cache.Count} stored values are read-only";
                    break;
                }
                catch (SqliteException e)
                {
                    cache.Clear();
                    outcome = $"its stored values could not be read either ({e.Message})";
                }
            }
        }
        EngineLog.Error($"Settings store '{path}' cannot be written ({why}); {outcome}, and changes are kept in memory until the process ends. The file is left as it is.");
    }

    private static void Exec(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static string MoveAside(string path)
    {
        if (!File.Exists(path)) return "(nothing to keep)";
        string kept = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        for (int n = 2; File.Exists(kept); n++) kept = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}-{n}";
        if (File.Exists(path)) File.Move(path, kept);
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            if (File.Exists(path + suffix)) File.Move(path + suffix, kept + suffix);
        }
        return kept;
    }

    private static void CloseLocked()
    {
        if (isOpen && failedWrites > 0)
            EngineLog.Warning($"Settings store '{openPath}': {failedWrites} changes never reached the disk.");
        CloseConnection();
        isOpen = false;
        writesFailing = false;
        failedWrites = 0;
        openPath = null;
        cache.Clear();
    }

    private static void CloseConnection()
    {
        upsert?.Dispose();
        delete?.Dispose();
        connection?.Dispose();
        upsert = null;
        delete = null;
        connection = null;
    }
}

/*
 * Covers the settings store on a working disk: kinds of values, deletion, visibility to other
 * connections, damaged files and opening on first use. The store is static, so a test opens it on
 * a file in its own temporary folder, and Close followed by Open is the way to prove that a value
 * came from disk. Dispose closes the store before the folder is removed.
 */
namespace Kesh.Engine.Tests.Platform.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TempFolder temp = new();

    public void Dispose()
    {
        SettingsStore.Close();
        temp.Dispose();
        host.Dispose();
    }

    [Fact]
    public void Values_survive_reopening_and_keep_their_kind()
    {
        var file = temp.File("s.db");
        SettingsStore.Open(file);
        SettingsStore.SetInt("Language_Key", 39);
        SettingsStore.SetFloat("volume", 0.25f);
        SettingsStore.SetString("server_point_data", "{\"1\":1}");
        SettingsStore.SetString("empty", "");
        // The same key is written as a number and then as text, so the later kind must replace the
        // earlier one and not sit beside it.
        SettingsStore.SetInt("replaced", 1);
        SettingsStore.SetString("replaced", "now text");
        SettingsStore.Close();

        SettingsStore.Open(file);
        Assert.Equal(39, SettingsStore.GetInt("Language_Key"));
        Assert.Equal(0.25f, SettingsStore.GetFloat("volume"));
        Assert.Equal("{\"1\":1}", SettingsStore.GetString("server_point_data"));
        // An empty text is a stored value. It must not be taken for a missing key, which would
        // return "default" below.
        Assert.True(SettingsStore.HasKey("empty"));
        Assert.Equal("", SettingsStore.GetString("empty", "default"));
        Assert.Equal("now text", SettingsStore.GetString("replaced"));
        // A value of another kind reads as the default, as does a missing key.
        Assert.Equal(-1, SettingsStore.GetInt("replaced", -1));
        Assert.Equal(7, SettingsStore.GetInt("missing", 7));
        Assert.Equal(1.5f, SettingsStore.GetFloat("Language_Key", 1.5f));
        Assert.Equal("d", SettingsStore.GetString("missing", "d"));
    }

    [Fact]
    public void Delete_and_delete_all_reach_the_disk()
    {
        var file = temp.File("s.db");
        SettingsStore.Open(file);
        SettingsStore.SetInt("a", 1);
        SettingsStore.SetInt("b", 2);
        SettingsStore.DeleteKey("a");
        // Deleting a key that does not exist must pass without an exception.
        SettingsStore.DeleteKey("never-there");
        SettingsStore.Close();
        SettingsStore.Open(file);
        Assert.False(SettingsStore.HasKey("a"));
        Assert.Equal(2, SettingsStore.GetInt("b"));
        // Closing right after this shows that the deletion itself reaches the file, without a
        // further write to push it out.
        SettingsStore.DeleteAll();
        SettingsStore.Close();
        SettingsStore.Open(file);
        Assert.False(SettingsStore.HasKey("b"));
    }

    [Fact]
    public void A_write_is_visible_to_another_connection_as_soon_as_it_returns()
    {
        var file = temp.File("s.db");
        SettingsStore.Open(file);
        SettingsStore.SetString("k", "v1");
        // A second, read-only connection looks at the file while the store is still open. Pooling
        // is off so that disposing it really closes the file, which would otherwise stay open
        // behind the clean-up.
        using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False;Mode=ReadOnly");
        other.Open();
        using var cmd = other.CreateCommand();
        cmd.CommandText = "SELECT value FROM kv WHERE key = 'k'";
        Assert.Equal("v1", cmd.ExecuteScalar());
        SettingsStore.SetInt("n", 12);
        SettingsStore.SetFloat("f", 0.5f);
        // Sorted by key the rows come as f, k, n, hence the expected order real, text, integer.
        cmd.CommandText = "SELECT typeof(value) FROM kv WHERE key IN ('k', 'n', 'f') ORDER BY key";
        using var r = cmd.ExecuteReader();
        var stored = new List<string>();
        while (r.Read()) stored.Add(r.GetString(0));
        Assert.Equal(["real", "text", "integer"], stored); // readable by any SQLite tool
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    public void A_damaged_file_is_kept_aside_logged_and_replaced(string damage)
    {
        var file = temp.File("s.db");
        if (damage == "garbage")
        {
            File.WriteAllText(file, "this is not a database, but it is somebody's data");
        }
        else
        {
            SettingsStore.Open(file);
            // About 100,000 characters spread the data over many pages, so that wiping everything
            // after the first 100 bytes damages real content while the file still begins like a
            // database.
            for (int i = 0; i < 500; i++) SettingsStore.SetString("key" + i, new string('x', 200));
            SettingsStore.Close();
            var bytes = File.ReadAllBytes(file);
            // Keep the header, wipe the pages behind it.
            Array.Fill(bytes, (byte)0xAB, 100, bytes.Length - 100);
            File.WriteAllBytes(file, bytes);
        }
        // Read after the damage, because the copy kept aside must equal the file as the store
        // found it.
        var original = File.ReadAllBytes(file);
        using var log = new RecordingLogSink();

        SettingsStore.Open(file);

        var error = Assert.Single(log.Messages(LogKind.Error));
        Assert.Contains(file, error);
        // Side files may be moved along under the same prefix, so names ending in -wal and -shm
        // are left out before exactly one copy is expected.
        var kept = Assert.Single(Directory.GetFiles(temp.Path, "s.db.damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Equal(original, File.ReadAllBytes(kept));
        Assert.False(SettingsStore.HasKey("key1"));
        // The replacement must be a working store on disk and not only an empty one in memory,
        // which the reopening shows.
        SettingsStore.SetInt("fresh", 5);
        SettingsStore.Close();
        SettingsStore.Open(file);
        Assert.Equal(5, SettingsStore.GetInt("fresh"));
    }

    [Fact]
    public void A_store_that_cannot_be_opened_at_all_is_logged_and_kept_in_memory()
    {
        // A folder under the store's name cannot be opened as a database, and it is not a damaged
        // file to move aside either. Only memory is left for the values.
        var folderInTheWay = temp.File("taken.db");
        Directory.CreateDirectory(folderInTheWay);
        using var log = new RecordingLogSink();
        SettingsStore.Open(folderInTheWay);
        Assert.Contains(log.Messages(LogKind.Error), m => m.Contains(folderInTheWay) && m.Contains("in memory"));
        SettingsStore.SetInt("k", 1);
        Assert.Equal(1, SettingsStore.GetInt("k"));
        Assert.True(Directory.Exists(folderInTheWay));
    }

    [Fact]
    public void First_use_without_open_uses_the_persistent_data_folder()
    {
        // Closing first makes sure that no file opened earlier is still in use, so SetInt has to
        // open the store by itself.
        SettingsStore.Close();
        Device.Configure(temp.Path);
        try
        {
            SettingsStore.SetInt("x", 3);
            Assert.Equal(Path.Combine(temp.Path, SettingsStore.DefaultFileName), SettingsStore.FilePath);
            Assert.True(File.Exists(SettingsStore.FilePath));
        }
        finally
        {
            // The store is closed while its folder is still the configured one, and the finally
            // block keeps this location from reaching other tests even if an assertion fails.
            SettingsStore.Close();
            Device.ResetLocations();
        }
    }
}

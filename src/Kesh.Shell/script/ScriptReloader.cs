using Kesh.Engine;
using Kesh.Lua;

namespace Kesh.Shell.Script;

/// <summary>
/// Reloads the changed modules of a script folder while the game runs. A file watcher notes which
/// files changed (off the main thread: a path and a time, nothing more); at the start of a frame,
/// on the main thread, each file that has been quiet for a moment is compiled and run anew once
/// for every holder of its module: the table `require` keeps and the tables of components bound to
/// the module. Each old table takes the new functions in place (<see cref="LuaState.RefreshTable"/>),
/// so references held elsewhere call the new code. A syntax or run error is logged with its file and
/// line and changes nothing: the previous version keeps running. Where no watcher can be had (the
/// system's watches used up), the files' stamps are compared once a second instead.
/// </summary>
public sealed class ScriptReloader : IDisposable
{
    // Editors write a file in more than one step: a change is taken once the file has been quiet this long.
    private const long SettleMilliseconds = 100;
    private const long StampCheckMilliseconds = 1000;

    private const string LoadedNamesCode = """
        local pairs, type, gsub, unpack, loaded = pairs, type, string.gsub, table.unpack, package.loaded
        return function(key)
          local names = {}
          for name in pairs(loaded) do
            if type(name) == "string" and (gsub(name, "[%./]", "_")) == key then names[#names + 1] = name end
          end
          return loaded, unpack(names)
        end
        """;

    private readonly ScriptFolder folder;
    private readonly LuaState state;
    private readonly FileSystemWatcher? watcher;
    private readonly ScriptFunction loadedNames;
    private readonly Action frameStart;
    private readonly object gate = new();
    private readonly Dictionary<string, long> pending = new(StringComparer.Ordinal);
    private readonly List<string> due = [];
    private readonly Dictionary<string, (DateTime Written, long Length)> stamps = new(StringComparer.Ordinal);
    private volatile bool anyPending;
    private bool rescanAll;
    private long nextStampCheck;

    public ScriptReloader(ScriptFolder folder, LuaState state) : this(folder, state, watch: true)
    {
    }

    /// <param name="watch">False compares stamps once a second, as when no watcher can be had.</param>
    internal ScriptReloader(ScriptFolder folder, LuaState state, bool watch)
    {
        this.folder = folder;
        this.state = state;
        using (var make = state.LoadChunk(System.Text.Encoding.UTF8.GetBytes(LoadedNamesCode), "reload"))
            loadedNames = (ScriptFunction)make.Call()[0]!;
        frameStart = ApplyDue;
        EngineLoop.AddPhaseHandler(FramePhase.Input, frameStart);
        watcher = watch ? Watch(folder.Root) : null;
        if (watcher is null) CheckStamps();
    }

    private FileSystemWatcher? Watch(string root)
    {
        FileSystemWatcher? w = null;
        try
        {
            w = new FileSystemWatcher(root)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size,
            };
            w.Changed += OnChanged;
            w.Created += OnChanged;
            w.Renamed += OnChanged;
            w.Error += OnError;
            w.EnableRaisingEvents = true;
            return w;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
        {
            w?.Dispose();
            EngineLog.Error($"scripts: {root} cannot be watched ({e.Message}); changed scripts are not reloaded");
            return null;
        }
    }

    // Watcher thread: only notes the file.
    private void OnChanged(object sender, FileSystemEventArgs e)
    {
        string rel = Path.GetRelativePath(folder.Root, e.FullPath).Replace('\\', '/');
        if (!ScriptFolder.IsScript(rel)) return;
        lock (gate) pending[rel] = Environment.TickCount64;
        anyPending = true;
    }

    // Watcher thread: events were lost, so every script is compared with what was last read.
    private void OnError(object sender, ErrorEventArgs e)
    {
        lock (gate) rescanAll = true;
        anyPending = true;
    }

    /// <summary>Frame start, main thread: reloads the files that changed and have settled.</summary>
    private void ApplyDue()
    {
        if (watcher is null) CheckStamps();
        if (!anyPending) return;
        long now = Environment.TickCount64;
        lock (gate)
        {
            if (rescanAll)
            {
                rescanAll = false;
                folder.Rescan();
                foreach (string rel in folder.Files) pending[rel] = 0;
            }
            foreach (var (rel, at) in pending)
                if (now - at >= SettleMilliseconds) due.Add(rel);
            foreach (string rel in due) pending.Remove(rel);
            anyPending = pending.Count > 0;
        }
        foreach (string rel in due) Reload(rel);
        due.Clear();
    }

    private void CheckStamps()
    {
        long now = Environment.TickCount64;
        if (now < nextStampCheck) return;
        bool first = nextStampCheck == 0;
        nextStampCheck = now + StampCheckMilliseconds;
        foreach (string rel in folder.Files)
        {
            var info = new FileInfo(Path.Join(folder.Root, rel));
            var stamp = info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1L);
            if (stamps.TryGetValue(rel, out var before) && before == stamp) continue;
            stamps[rel] = stamp;
            if (first) continue;
            lock (gate) pending[rel] = 0;
            anyPending = true;
        }
    }

    private void Reload(string rel)
    {
        byte[]? text = folder.ReadChanged(rel);
        if (text is null) return;
        string key = ScriptFolder.KeyOfFile(rel);
        if (folder.FileOf(key) != rel) folder.Rescan();
        if (folder.FileOf(key) != rel) return;
        ScriptFunction chunk;
        try
        {
            chunk = state.LoadChunk(text, rel);
        }
        catch (LuaScriptException e)
        {
            EngineLog.Error($"scripts: {e.Message}; the previous version of {rel} keeps running");
            return;
        }
        using (chunk) Refresh(rel, key, chunk);
    }

    private void Refresh(string rel, string key, ScriptFunction chunk)
    {
        object?[] found = loadedNames.Call(key);
        using var loaded = (LuaTable)found[0]!;
        var behaviours = BoundTo(key);
        int count = found.Length - 1 + behaviours.Count;
        if (count == 0)
        {
            EngineLog.Info($"scripts: {rel} changed; no loaded module uses it, it is read when next asked for");
            return;
        }
        // Every run first, so that a failure in any of them changes nothing.
        var fresh = new object?[count];
        try
        {
            for (int i = 1; i < found.Length; i++) fresh[i - 1] = FirstResult(chunk.Call(found[i]));
            for (int i = 0; i < behaviours.Count; i++) fresh[found.Length - 1 + i] = FirstResult(chunk.Call(behaviours[i].LuaClassName));
        }
        catch (LuaScriptException e)
        {
            EngineLog.Error($"scripts: {e}\nthe previous version of {rel} keeps running");
            Release(fresh);
            return;
        }
        for (int i = 1; i < found.Length; i++)
        {
            string name = (string)found[i]!;
            object? now = loaded[name];
            if (now is LuaTable old && fresh[i - 1] is LuaTable table) state.RefreshTable(old, table);
            else loaded[name] = fresh[i - 1] ?? true;
            (now as IDisposable)?.Dispose();
        }
        for (int i = 0; i < behaviours.Count; i++)
        {
            // A module that returns no table binds nothing, as when it is first loaded.
            if (fresh[found.Length - 1 + i] is not LuaTable table) continue;
            state.RefreshTable(behaviours[i].GetLuaTable()!, table);
            behaviours[i].RetakeFunctions();
        }
        Release(fresh);
        EngineLog.Info($"scripts: reloaded {rel}");
    }

    private static List<LuaMonoBehaviourBase> BoundTo(string key)
    {
        var bound = new List<LuaMonoBehaviourBase>();
        foreach (var root in Scenes.AllRootObjects())
            foreach (var b in root.GetComponentsInChildren<LuaMonoBehaviourBase>(includeInactive: true))
                if (!b.IsDestroyed && b.GetLuaTable() is not null && KeshLuaManager.ModuleKey(b.LuaClassName) == key) bound.Add(b);
        return bound;
    }

    private static object? FirstResult(object?[] results) => results.Length > 0 ? results[0] : null;

    private static void Release(object?[] values)
    {
        foreach (object? v in values) (v as IDisposable)?.Dispose();
    }

    public void Dispose()
    {
        watcher?.Dispose();
        EngineLoop.RemovePhaseHandler(FramePhase.Input, frameStart);
        loadedNames.Dispose();
    }
}

using Kesh.Engine;
using Kesh.Shell;
using Kesh.Shell.Assets;
using Kesh.Shell.Core;
using Kesh.Shell.Script;

namespace Kesh.Game.Tests.Sample;

/// <summary>
/// The shipped scripts run in this process on the simulated clock, over the content the game's build
/// wrote (bundles beside the executable): the modules come from a copy of content/lua whose entry
/// only starts the text table, so a test opens one screen itself with a hero table of its own and
/// drives it through the engine's input.
/// </summary>
public sealed class DungeonWorldHost : IDisposable
{
    private const string Entry = """
        require("game.TextTable").Start()
        backs = 0
        sent = {}
        -- Stands in for the game client: every message a screen sends is kept for the test.
        handlers = {}
        FakeNet = { connected = true }
        function FakeNet.Send(name, fields) sent[#sent + 1] = { name = name, fields = fields } end
        function FakeNet.On(name, fn) handlers[#handlers + 1] = { name = name, fn = fn } return #handlers end
        function FakeNet.Off(handle) handlers[handle] = false end
        -- Hands a message from the server to every handler of its name.
        function Deliver(name, msg)
          for _, h in ipairs(handlers) do if h and h.name == name then h.fn(msg) end end
        end
        function Hero(x, y, floor, seed)
          return { id = 7, name = "Ada", gold = 100, level = 3, world = { x = x or 0, y = y or 0 },
                   dungeon = { floor = floor or 1, seed = seed or 11, x = x or 0, y = y or 0 } }
        end
        function Context(hero, online)
          return { hero = hero, back = function() backs = backs + 1 end, net = online and FakeNet or nil }
        end
        """;

    private readonly string root = Directory.CreateTempSubdirectory("kesh-field-").FullName;

    public DungeonWorldHost()
    {
        Host = new HeadlessHost();
        AssetBundleManager.ResetState();
        KeshLuaManager.ResetState();
        KeshSingleton.IsDestroy = false;
        string game = Path.GetDirectoryName(GameProcess.ExecutablePath)!;
        string data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        Device.Configure(data);
        Device.ConfigureContent(Path.Combine(game, "packaged"), Path.Combine(game, "builtin"));
        SettingsStore.Open(Path.Combine(root, "settings.db"));
        Screen.SetResolution(1280, 720);

        ScriptHostSettings.ScriptFolder = WriteScripts(Path.Combine(root, "lua"));
        KeshLuaManager.ScriptApi = ShellBindLists.Api;
        KeshLuaManager.Instance!.Init(null);
        // The packaged script bundle is read in the background: wait in real time, not in frames.
        Assert.True(Host.RunRealtimeUntil(() => Log.Contains("DoMain2"), TimeSpan.FromSeconds(30), 400), string.Join("\n", Log.Entries.Select(e => e.Message)));
        Assert.DoesNotContain(Log.Entries, e => e.Kind == LogKind.Error);
    }

    public HeadlessHost Host { get; }

    public RecordingLogSink Log { get; } = new();

    public static string Repository
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kesh.sln"))) dir = dir.Parent;
            Assert.NotNull(dir);
            return dir!.FullName;
        }
    }

    /// <summary>Runs Lua in the main state; its first result.</summary>
    public object? Lua(string code) => KeshLuaManager.MainState!.DoString(code) is [var first, ..] ? first : null;

    public long Int(string expression) => Convert.ToInt64(Lua("return " + expression));

    public double Number(string expression) => Convert.ToDouble(Lua("return " + expression));

    public string Text(string expression) => Convert.ToString(Lua("return tostring(" + expression + ")"))!;

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>Runs frames until the Lua condition holds; fails with the log after <paramref name="seconds"/> of game time.</summary>
    public void Until(string condition, float seconds = 20f)
    {
        bool ok = Host.RunUntil(() => Lua("return " + condition) is true, (int)(seconds * 60))
            // Work on worker threads (bundle and file reads) is given real time to finish too.
            || SpinUntil(() => Lua("return " + condition) is true);
        Assert.True(ok, $"not reached: {condition}\n" + string.Join("\n", Log.Entries.Select(e => e.Message)));
    }

    private bool SpinUntil(Func<bool> condition)
    {
        var limit = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < limit)
        {
            Thread.Sleep(5);
            Host.RunFrame();
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>A finger down and up on one screen pixel (origin bottom left), a frame apart.</summary>
    public void Tap(Vector2 at)
    {
        Input.ReportPointerDown(0, at);
        Frames(1);
        Input.ReportPointerUp(0, at);
        Frames(2);
    }

    /// <summary>One finger pressed, moved in <paramref name="steps"/> frames to the end point, and lifted.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Input.ReportPointerDown(0, from);
        Frames(1);
        for (int i = 1; i <= steps; i++)
        {
            Input.ReportPointerMove(0, Vector2.Lerp(from, to, i / (float)steps));
            Frames(1);
        }
        Input.ReportPointerUp(0, to);
        Frames(2);
    }

    /// <summary>Two fingers around <paramref name="centre"/> moving from one gap to another.</summary>
    public void Pinch(Vector2 centre, float fromGap, float toGap, int steps = 6)
    {
        Input.ReportPointerDown(0, centre - new Vector2(fromGap / 2, 0));
        Input.ReportPointerDown(1, centre + new Vector2(fromGap / 2, 0));
        Frames(1);
        for (int i = 1; i <= steps; i++)
        {
            float gap = fromGap + (toGap - fromGap) * i / steps;
            Input.ReportPointerMove(0, centre - new Vector2(gap / 2, 0));
            Input.ReportPointerMove(1, centre + new Vector2(gap / 2, 0));
            Frames(1);
        }
        Input.ReportPointerUp(1, centre + new Vector2(toGap / 2, 0));
        Input.ReportPointerUp(0, centre - new Vector2(toGap / 2, 0));
        Frames(2);
    }

    public List<string> Errors() => Log.Messages(LogKind.Error).ToList();

    /// <summary>The shipped modules copied into <paramref name="folder"/> with the test entry, followed by <paramref name="then"/>.</summary>
    public static string WriteScripts(string folder, string then = "")
    {
        CopyTree(Path.Combine(Repository, "content", "lua"), folder);
        File.WriteAllText(Path.Combine(folder, "main.lua"), Entry + "\n" + then);
        return folder;
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        KeshLuaManager.ResetState();
        AssetBundleManager.ResetState();
        KeshSingleton.IsDestroy = false;
        ScriptHostSettings.ScriptFolder = null;
        SettingsStore.Close();
        Device.ConfigureContent(null, null);
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // A log thread may still hold a file; the temporary folder is left to the system.
        }
    }
}

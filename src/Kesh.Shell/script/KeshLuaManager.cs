using System.Collections;
using System.Security.Cryptography;
using Kesh.Engine;
using Kesh.Lua;
using Kesh.Shell.Boot;
using Kesh.Shell.Core;

namespace Kesh.Shell.Script;

/// <summary>
/// Starts the interpreter, binds the script API across frames while reporting progress, supplies
/// script texts from the encrypted script bundle (in a development run, from a folder of Lua files
/// whose changes are reloaded), runs "main", calls the script update function
/// once per frame and sends report points for boot and scripts. Lives on the singleton root.
/// </summary>
public sealed class KeshLuaManager : Component
{
    public const string ScriptBundleName = "lua.u3d";
    public const string MainModule = "main";
    public const string HttpErrorPrefix = "http请求错误: ";

    private static Dictionary<string, byte[]> luacache = new(StringComparer.Ordinal);
    private static LuaState? lua;
    private static ScriptWatchdog? watchdog;
    private static ScriptFolder? scriptFolder;
    private static ScriptReloader? reloader;
    private static long peakHeap;

    private bool m_isReady;
    private bool binding;
    private ScriptFunction? m_updateFn;
    private Action<int>? m_tick;
    private Routine? bundleLoad;
    private WebRequest? bundleRequest;

    private readonly Queue<(int Point, string Url)> reports = new();
    private bool sendingReports;

    /// <summary>Reports are waiting or on their way.</summary>
    internal bool reportsPending => sendingReports || reports.Count > 0;

    public static KeshLuaManager? Instance => KeshSingleton.GetSingleTon<KeshLuaManager>();

    /// <summary>The classes bound on the next state; the host sets it before the first start.</summary>
    public static ScriptApi ScriptApi { get; set; } = ScriptApi.None;

    /// <summary>The process's one main interpreter state, once started.</summary>
    public static LuaState? MainState => lua;

    public bool isReady => m_isReady;

    public ScriptFunction? updateFn
    {
        get => m_updateFn;
        set => m_updateFn = value;
    }

    /// <summary>game.LuaGameManager and game/LuaGameManager both become game_LuaGameManager.</summary>
    public static string ModuleKey(string moduleName) => moduleName.Replace('.', '_').Replace('/', '_');

    /// <summary>The text of a module from the script bundle, or none; never reads files.</summary>
    public static byte[]? Loader(string fn, ref string absoluteFn) =>
        luacache.TryGetValue(ModuleKey(fn), out var bytes) ? bytes : null;

    /// <summary>The interpreter's heap for the run's figures: its size now and the largest a frame saw.</summary>
    public static string HeapReport => lua is null
        ? "lua heap: no script state"
        : string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"lua heap: {lua.HeapBytes / 1024.0:F0} KB now, {Math.Max(peakHeap, lua.HeapBytes) / 1024.0:F0} KB at most");

    /// <summary>Starts the interpreter, or, once scripts have run, reads the script texts again and runs "main" anew.</summary>
    public void Init(Action<int>? tick)
    {
        if (binding)
        {
            EngineLog.Info("lua is still binding; Init ignored");
            return;
        }
        m_tick = tick;
        if (!m_isReady && lua is null)
        {
            StartRoutine(FirstStart());
            return;
        }
        luacache = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        StartBundleLoad();
    }

    private IEnumerator FirstStart()
    {
        EngineLog.Info("lua doInit");
        luacache = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var state = new LuaState();
        scriptFolder = OpenScriptFolder();
        state.ModuleLoader = scriptFolder is { } folder ? (string name, ref string file) => folder.Read(name, ref file) ?? Loader(name, ref file) : Loader;
        // Scripts come from downloaded packs: they reach files only in the data and packaged folders.
        var roots = DataFolders.Roots;
        state.EnableSandbox(roots);
        WebRequestPolicy.FileRoots = roots;
        if (ScriptHostSettings.Timeout is { } limit) watchdog = new ScriptWatchdog(state, limit);
        lua = state;
        binding = true;
        yield return BindScriptApi(state);
        binding = false;
        if (scriptFolder is not null) reloader = new ScriptReloader(scriptFolder, state);
        EngineLog.Info("lua doInit1");
        StartBundleLoad();
        m_tick = null;
    }

    /// <summary>The development folder of scripts when one is set and can be used; a problem is logged and the bundle used.</summary>
    private static ScriptFolder? OpenScriptFolder()
    {
        if (ScriptHostSettings.ScriptFolder is not { } folder) return null;
        try
        {
            var opened = new ScriptFolder(folder);
            EngineLog.Warning($"scripts are read from {opened.Root} and reloaded when they change (a development run), not from {ScriptBundleName}");
            return opened;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            EngineLog.Error($"the script folder {folder} cannot be used ({e.Message}); scripts come from {ScriptBundleName}");
            return null;
        }
    }

    /// <summary>Reports 0, 2, then each new multiple of 5 as the registrations run (a frame after each), and 100 at the end.</summary>
    private IEnumerator BindScriptApi(LuaState state)
    {
        Report(0);
        var api = ScriptApi;
        if (ReferenceEquals(api, ScriptApi.None)) EngineLog.Warning("no script API supplied: scripts start without the shell's classes");
        var lists = api.Lists();
        Report(2);
        int last = 2;
        yield return state.Classes.BindRoutine(lists, (done, total) =>
        {
            if (done == 0) return false;
            int value = 2 + 98 * (done - 1) / total;
            if (value % 5 != 0 || value == last) return false;
            last = value;
            Report(value);
            return true;
        });
        api.AfterBinding(state);
        Report(100);
    }

    private void Report(int value) => m_tick?.Invoke(value);

    private void StartBundleLoad()
    {
        // A load already under way stops here, so that "main" never runs twice.
        if (bundleLoad is { isDone: false }) bundleLoad.Stop();
        bundleRequest?.Dispose();
        bundleRequest = null;
        bundleLoad = StartRoutine(LoadScriptBundle());
    }

    private IEnumerator LoadScriptBundle()
    {
        if (scriptFolder is not null)
        {
            EngineLog.Info("luaPath:" + scriptFolder.Root);
            scriptFolder.Rescan();
            // Modules the build writes (the message schema) have no file in the folder: they come
            // from the packaged bundle, when there is one.
            var packagedScripts = WebRequest.Get(PathUtil.GetPackagedAssetFullPath(ScriptBundleName)).Send();
            bundleRequest = packagedScripts;
            yield return packagedScripts;
            bundleRequest = null;
            using (packagedScripts)
            {
                if (packagedScripts.error is null && ReadScripts(packagedScripts.downloadedBytes) is { } problem)
                    EngineLog.Warning($"the packaged {ScriptBundleName} {problem}; only the folder's modules are there");
            }
            DoMain();
            yield break;
        }
        string path = PathUtil.GetAssetFullPath(ScriptBundleName);
        string packaged = PathUtil.GetPackagedAssetFullPath(ScriptBundleName);
        EngineLog.Info("luaPath:" + path);
        string? failure;
        bool opened;
        while (true)
        {
            var request = WebRequest.Get(path).Send();
            bundleRequest = request;
            yield return request;
            bundleRequest = null;
            using (request)
            {
                opened = request.error is null;
                failure = opened ? ReadScripts(request.downloadedBytes) : "cannot be opened: " + request.error;
            }
            if (failure is null || path == packaged) break;
            // A damaged install would otherwise be preferred on every boot: use the packaged copy
            // now and have the packs fetched again.
            EngineLog.Error($"the installed {ScriptBundleName} ({path}) {failure}; the packaged copy is used and the packs will be fetched again");
            PackVersions.ForgetInstalled();
            path = packaged;
        }
        if (opened && failure is not null)
        {
            EngineLog.Error($"{ScriptBundleName} {failure}");
            yield break;
        }
        // A missing bundle still runs "main", which is then reported missing.
        DoMain();
    }

    /// <summary>Fills the script texts from the bundle bytes; the reason when they cannot be deciphered.</summary>
    private static string? ReadScripts(byte[] encrypted)
    {
        byte[] plain;
        try
        {
            var keys = KeyVData.Instance;
            plain = CryptographHelper.Decrypt(encrypted, keys.KEY, keys.IV);
        }
        catch (Exception e) when (e is CryptographicException or FormatException or FileNotFoundException or ArgumentException)
        {
            return "cannot be deciphered: " + e.Message;
        }
        var bundle = AssetBundle.LoadFromMemory(plain);
        if (bundle is null) return "is not an asset bundle once deciphered";
        foreach (var text in bundle.LoadAllAssets<TextAsset>()) luacache[text.name] = text.bytes;
        bundle.Unload(true);
        return null;
    }

    private void DoMain()
    {
        EngineLog.Info("DoMain1");
        m_isReady = true;
        try
        {
            lua!.DoFile(MainModule);
        }
        catch (LuaScriptException e)
        {
            EngineLog.Error(e.ToString());
        }
        EngineLog.Info("DoMain2");
    }

    /// <summary>Runs a module anew; a script failure raises.</summary>
    internal static object?[] RunModule(string fn) => lua is null ? [] : lua.DoFile(fn);

    /// <summary>The module's values: one as it is, several as an array; none when it returns nothing, is missing or fails.</summary>
    public object? DoFile(string fn)
    {
        if (lua is null) return null;
        try
        {
            return Collapse(lua.DoFile(fn));
        }
        catch (LuaScriptException e)
        {
            EngineLog.Error(e.ToString());
            return null;
        }
    }

    public object? DoString(string? str)
    {
        if (string.IsNullOrEmpty(str) || lua is null) return null;
        try
        {
            return Collapse(lua.DoString(str));
        }
        catch (LuaScriptException e)
        {
            EngineLog.Error(e.ToString());
            return null;
        }
    }

    public ScriptFunction? GetLuaFunction(string fn) => lua?.GetFunction(fn);

    private static object? Collapse(object?[] results) => results.Length switch
    {
        0 => null,
        1 => results[0],
        _ => results,
    };

    protected override void Update()
    {
        watchdog?.Beat();
        if (lua is not null) peakHeap = Math.Max(peakHeap, lua.HeapBytes);
        if (m_updateFn is null) return;
        try
        {
            m_updateFn.Invoke();
        }
        catch (LuaScriptException e)
        {
            EngineLog.Warning(e.ToString());
        }
    }

    /// <summary>Sends one report point (or, for point 0, a download report) in the background.</summary>
    public void getHttpRequest(int point, string fileUrl, long fileSize, long downSize)
    {
        string url = point != 0 ? GameUtil.getSavePointKey(point, true) : GameUtil.getUpadatePointUrl(fileUrl, fileSize, downSize);
        reports.Enqueue((point, url));
        if (!sendingReports) StartRoutine(SendReports());
    }

    // One report at a time: they reach the server in the order they happened, and each delivered
    // point joins the record the previous one left (two at once would each write the record
    // without the other's point).
    private IEnumerator SendReports()
    {
        sendingReports = true;
        while (reports.TryDequeue(out var report))
        {
            string record = "";
            if (report.Point != 0)
            {
                record = GameUtil.setSavePointData(report.Point);
                if (record.Length < 2) continue;
            }
            using var request = WebRequest.Get(report.Url).Send();
            yield return request;
            if (request.error is not null) EngineLog.Info(HttpErrorPrefix + request.error);
            else if (report.Point != 0 && request.text == "0") SettingsStore.SetString(GameUtil.SavePointKey, record);
        }
        sendingReports = false;
    }

    protected override void OnDestroy()
    {
        // Quit mid-bind: a half-bound state must not be the one a later start finds.
        if (binding) ResetState();
        binding = false;
        m_isReady = false;
        m_updateFn = null;
        bundleRequest?.Dispose();
        bundleRequest = null;
    }

    /// <summary>Drops the interpreter and the script texts (a fresh process).</summary>
    internal static void ResetState()
    {
        watchdog?.Dispose();
        watchdog = null;
        reloader?.Dispose();
        reloader = null;
        scriptFolder = null;
        peakHeap = 0;
        lua?.Dispose();
        lua = null;
        WebRequestPolicy.FileRoots = null;
        luacache = new Dictionary<string, byte[]>(StringComparer.Ordinal);
    }

    internal static IReadOnlyDictionary<string, byte[]> Cache => luacache;
}

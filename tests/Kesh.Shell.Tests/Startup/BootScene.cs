using Kesh.ContentBuilder;
using Kesh.DevServer.Report;
using Kesh.DevServer.Update;
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Assets;
using Kesh.Shell.Boot;
using Kesh.Shell.Core;
using Kesh.Shell.Script;
using Kesh.Shell.Startup;
using Kesh.Shell.Tests.Boot;
using Kesh.Shell.Tests.UI.Events;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.Startup;

/// <summary>
/// The first scene of a fresh install, headless on the simulated clock: the shipped content built
/// once, a real update server on loopback serving a folder the test fills, and the boot started by
/// <see cref="Start"/>. The configuration points at the server; a closed port stands in for a
/// server that is down.
/// </summary>
public sealed class BootScene : IDisposable
{
    private static readonly Lazy<(string Packaged, string Builtin, string Update)> Shipped = new(BuildShipped);

    public readonly ShellTestEnv Env;
    public readonly RecordingLogSink Log = new();
    public readonly string UpdateFolder;
    public UpdateServer Server { get; }

    /// <summary>The report server the configuration points at, checking signatures with the configured salt.</summary>
    public ReportServer Reports { get; }

    public BootScene(Action<GameConfig>? configure = null)
    {
        var config = ShellTestEnv.DefaultConfig();
        Env = new ShellTestEnv(config, 0.05f);
        var (packaged, builtin, _) = Shipped.Value;
        Device.ConfigureContent(packaged, builtin);
        AssetBundleManager.ResetState();
        KeshLuaManager.ResetState();
        KeshLuaManager.ScriptApi = ShellBindLists.Api;
        KeshSingleton.IsDestroy = false;
        Dialog.Reset();
        UpdateFolder = Path.Combine(Env.Root, "update");
        Directory.CreateDirectory(UpdateFolder);
        Server = UpdateServer.StartAsync(UpdateFolder).GetAwaiter().GetResult();
        config.m_assetDomain = Server.BaseUrl;
        Reports = ReportServer.StartAsync(Path.Combine(Env.Root, "reports"), config.m_reportSalt).GetAwaiter().GetResult();
        config.m_reportServer = Reports.BaseUrl;
        config.m_packPublicKey = ShippedConfig().m_packPublicKey;
        configure?.Invoke(config);
        Screen.SetResolution(1280, 720);
    }

    public HeadlessHost Host => Env.Host;

    /// <summary>The local configuration as the content builder made it (with the pack key).</summary>
    public static GameConfig ShippedConfig() => GameConfig.Parse(File.ReadAllText(Path.Combine(Shipped.Value.Builtin, GameConfig.ResourceName + ".settings.json")));

    public GameStartController? Controller => Scenes.FindObjectOfType<GameStartController>();

    public void WriteConfig(string json, string name = "config.json") => File.WriteAllText(Path.Combine(UpdateFolder, name), json);

    /// <summary>Makes the first scene's objects: a camera, the event system and the boot canvas.</summary>
    public void Start()
    {
        new SceneObject("Main Camera").AddComponent<Camera>().isMainCamera = true;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var boot = new SceneObject("Bootstrap", typeof(RectNode));
        boot.AddComponent<Canvas>();
        boot.AddComponent<CanvasScaler>();
        boot.AddComponent<GraphicRaycaster>();
        boot.AddComponent<GameBootstrap>();
    }

    /// <summary>As a new start of the application on the same data folder: every object and manager goes, the files and the settings store stay.</summary>
    public void Reboot()
    {
        foreach (var root in Scenes.AllRootObjects().ToList()) EngineObject.DestroyImmediate(root);
        ForgetRun();
        Start();
    }

    /// <summary>
    /// As the application quitting and a new process starting on the same data folder: the engine
    /// is reset too (no scenes, no engine-wide state), so the caller loads the first scene itself.
    /// </summary>
    public void RestartProcess()
    {
        EngineLoop.Shutdown();
        EngineLoop.Reset();
        ForgetRun();
        Screen.SetResolution(1280, 720);
    }

    private void ForgetRun()
    {
        KeshLuaManager.ResetState();
        AssetBundleManager.ResetState();
        KeshSingleton.IsDestroy = false;
        Dialog.Reset();
        Localization.ResetState();
        Env.Restart();
        GameConfig.remoteConfig = new RemoteGameConfig();
        Log.Clear();
    }

    /// <summary>Runs frames (each 0.05 s of game time) until the condition holds; real time passes too for the network.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 30) => Host.RunRealtimeUntil(condition, TimeSpan.FromSeconds(seconds), 400);

    /// <summary>The report points the server kept, in arrival order.</summary>
    public List<int> Points => Reports.Records().Where(r => r.V == 2).Select(r => r.Point!.Value).ToList();

    /// <summary>Runs frames until the reports sent so far have arrived (they go out one at a time).</summary>
    public void SettleReports() => RunUntil(() => Scenes.FindObjectOfType<KeshLuaManager>() is null || !KeshLuaManager_Sending(), 10);

    private static bool KeshLuaManager_Sending() => Scenes.FindObjectOfType<KeshLuaManager>()!.reportsPending;

    public int ConfigRequests => Server.Requests.Count(r => r.Path.StartsWith("/config", StringComparison.Ordinal));

    public string Status => Controller?.m_tickText?.text ?? "";

    /// <summary>The message of the boot dialog on screen, or none.</summary>
    public string? DialogMessage => Dialog.current?.GetComponent<UpdateDialogController>() is { } d ? d.transform.Find("Text")?.GetComponent<Text>()?.text : null;

    /// <summary>Copies the shipped update folder (configuration, packs, signatures) into the server's folder.</summary>
    public void ServeShippedPacks()
    {
        var from = Shipped.Value.Update;
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(UpdateFolder, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
    }

    /// <summary>A pack file of the server's folder, by its path there ("android2001/data_1.zip").</summary>
    public string Pack(string relative) => Path.Combine(UpdateFolder, relative);

    /// <summary>The resource pack the shipped update folder offers, as its path under the server's folder.</summary>
    public static string ResPack => "android2001/" + Path.GetFileName(Directory.GetFiles(Path.Combine(Shipped.Value.Update, "android2001"), "res_*.zip").Single());

    private static (string, string, string) BuildShipped()
    {
        var output = Path.Combine(Path.GetTempPath(), "kesh-boot-content-" + Guid.NewGuid().ToString("N"));
        var build = new ContentBuild(ListenerScene.ShippedContent(), output);
        Assert.True(build.Run(), string.Join("\n", build.Errors));
        return (Path.GetDirectoryName(build.PackagedFolder)!, build.BuiltinFolder, build.UpdateFolder);
    }

    public void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Reports.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Log.Dispose();
        Dialog.Reset();
        KeshLuaManager.ResetState();
        AssetBundleManager.ResetState();
        KeshSingleton.IsDestroy = false;
        Env.Dispose();
    }
}

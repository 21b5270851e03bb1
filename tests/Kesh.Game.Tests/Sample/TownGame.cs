using System.Net;
using System.Net.Sockets;
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell;
using Kesh.Shell.Assets;
using Kesh.Shell.Boot;
using Kesh.Shell.Core;
using Kesh.Shell.Script;
using Kesh.Shell.UI;
using Kesh.Lua;

namespace Kesh.Game.Tests.Sample;

/// <summary>
/// The sample game in this process, headless on the simulated clock: the content the game's build
/// put beside its executable (packaged bundles, built-in resources, fonts and the enciphered
/// scripts), a data folder of its own with the real settings store, and the scene "scripts" that
/// runs the real main script. Servers the configuration names are closed loopback ports, so the
/// game plays offline. <see cref="Restart"/> starts it again on the same data folder.
/// </summary>
public sealed class TownGame : IDisposable
{
    private static string GameFolder => Path.GetDirectoryName(GameProcess.ExecutablePath)!;

    private readonly string root = Directory.CreateTempSubdirectory("kesh-town-").FullName;
    private HeadlessHost host = null!;

    public TownGame() => Boot();

    public string DataFolder => Path.Combine(root, "data");

    public HeadlessHost Host => host;

    public RecordingLogSink Log { get; private set; } = null!;

    private void Boot()
    {
        host = new HeadlessHost(1f / 60f);
        Log = new RecordingLogSink();
        Directory.CreateDirectory(DataFolder);
        Device.Configure(DataFolder);
        Device.ConfigureContent(Path.Combine(GameFolder, "packaged"), Path.Combine(GameFolder, "builtin"));
        DeviceFacts.systemLanguageOverride = AbLanguageManager.English;
        SettingsStore.Open(Path.Combine(DataFolder, SettingsStore.DefaultFileName));
        var config = GameConfig.Parse(File.ReadAllText(Path.Combine(GameFolder, "builtin", GameConfig.ResourceName + ".settings.json")));
        int closed = ClosedPort();
        config.m_assetDomain = config.m_reportServer = config.m_accountServer = $"http://127.0.0.1:{closed}";
        GameConfig.UseLocalConfig(config);
        GameUtil.loginServerPort = closed;
        GameUtil.ForgetCachedSettings();
        AssetBundleManager.ResetState();
        KeshLuaManager.ResetState();
        KeshLuaManager.ScriptApi = ShellBindLists.Api;
        KeshSingleton.IsDestroy = false;
        Dialog.Reset();
        Localization.ResetState();
        KeyVData.UseInstance(null);
        ScriptHostSettings.ScriptFolder = null;
        var fonts = Path.Combine(GameFolder, "fonts");
        Font.defaultFont = Font.FromFiles("Default", [Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DroidSansFallback.ttf")]);
        Screen.SetResolution(1280, 720);
        Scenes.Register("scripts", _ => KeshLuaManager.Instance!.Init(null));
        Scenes.Load("scripts");
        WaitForScreen("login");
    }

    /// <summary>A port nothing listens on.</summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>As a new start of the game on the same data folder.</summary>
    public void Restart()
    {
        Shutdown();
        Boot();
    }

    private void Shutdown()
    {
        host.Dispose();
        Log.Dispose();
        SettingsStore.Close();
        KeshLuaManager.ResetState();
        AssetBundleManager.ResetState();
        KeyVData.UseInstance(null);
        GameConfig.UseLocalConfig(null);
        DeviceFacts.ClearOverrides();
        Localization.ResetState();
        Dialog.Reset();
        KeshSingleton.IsDestroy = false;
        Font.defaultFont = null;
        // Built-in assets (the localisation front end with its listeners) are read afresh next time.
        Device.ConfigureContent(null, null);
    }

    public void Dispose()
    {
        Shutdown();
        Device.Configure(Path.Combine(Path.GetTempPath(), "kesh-game-tests-data"));
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // A log writer may still hold a file; the temporary folder is left to the system.
        }
    }

    public static LuaState Lua => KeshLuaManager.MainState!;

    public static object? Run(string code) => Lua.DoString(code) is [var first, ..] ? first : null;

    /// <summary>The open screen's name; none before the scripts have loaded.</summary>
    public static string? CurrentScreen => KeshLuaManager.MainState is null ? null
        : Run("local ok, s = pcall(require, 'game.ui.Screens') return ok and s.currentName or nil") as string;

    public static bool Fading => Run("return require('game.ui.Screens').IsFading()") is true;

    public bool RunUntil(Func<bool> condition, int frames = 1200) => host.RunUntil(condition, frames);

    public void RunSeconds(float seconds) => host.RunSeconds(seconds);

    public void RunFrame() => host.RunFrame();

    /// <summary>Runs until the named screen is open and its fades have ended (windows fading in take no taps).</summary>
    public void WaitForScreen(string name)
    {
        Assert.True(RunUntil(() => CurrentScreen == name && !Fading), $"the screen '{name}' did not open (now '{CurrentScreen}'):\n{LogText()}");
        RunSeconds(WindowFade);
    }

    /// <summary>Longer than the fade-in of a window.</summary>
    public const float WindowFade = 0.45f;

    /// <summary>Guest login on the title screen, into the town offline.</summary>
    public void EnterTown()
    {
        Tap(Ui("Content/LoginScreen/GuestLogin"));
        WaitForScreen("town");
    }

    public static UIManager Manager => UIManager.Instance!;

    /// <summary>A node of the UI canvas by its path from the canvas ("HUD/TownHud/Chat").</summary>
    public static RectNode Ui(string path) =>
        Manager.canvasRoot!.Find(path) as RectNode ?? throw new Xunit.Sdk.XunitException($"no UI node '{path}'");

    public static RectNode? FindUi(string path) => Manager.canvasRoot!.Find(path) as RectNode;

    public static string TextOf(string path) => Ui(path).gameObject.GetComponent<Text>()!.text;

    public static Vector2 Centre(RectNode node) => UIGeometry.ScreenRect(node, node.gameObject.GetComponentInParent<Canvas>()?.EventCamera).center;

    /// <summary>A finger down and up on the node's centre through the engine's input, a frame each.</summary>
    public void Tap(RectNode node)
    {
        host.RunFrame();
        var p = Centre(node);
        Input.ReportPointerDown(0, p);
        host.RunFrame();
        Input.ReportPointerUp(0, p);
        host.RunFrame();
    }

    public void Press(RectNode node)
    {
        host.RunFrame();
        Input.ReportPointerDown(0, Centre(node));
        host.RunFrame();
    }

    public void Release(RectNode node)
    {
        Input.ReportPointerUp(0, Centre(node));
        host.RunFrame();
    }

    /// <summary>A press of the back key (Escape on the desktop), held for a frame as a real key is.</summary>
    public void Back()
    {
        Input.ReportKeyDown(KeyCode.Escape);
        host.RunFrame();
        Input.ReportKeyUp(KeyCode.Escape);
        host.RunFrame();
    }

    public IEnumerable<string> Errors() => Log.Entries.Where(e => e.Kind == LogKind.Error).Select(e => e.Message);

    public string LogText() => string.Join("\n", Log.Entries.Select(e => e.Kind + " " + e.Message));
}

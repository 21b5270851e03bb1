using Kesh.Engine;
using Kesh.Shell.Boot;

namespace Kesh.Shell.Tests.Boot;

/// <summary>
/// A fresh process for the boot helpers: a reset engine with the simulated clock, persistent data
/// and packaged folders in a temporary place, the real settings store there, a known local
/// configuration and no cached values.
/// </summary>
public sealed class ShellTestEnv : IDisposable
{
    public ShellTestEnv(GameConfig? config = null, float frameTime = 1f / 60f)
    {
        Host = new HeadlessHost(frameTime);
        // The localisation asset is shared by the whole process: an earlier test's script listeners must not hear this one's events.
        Kesh.Shell.UI.Localization.ResetState();
        Root = Path.Combine(Path.GetTempPath(), "kesh-shell-" + Guid.NewGuid().ToString("N"));
        PersistentPath = Path.Combine(Root, "data");
        PackagedPath = Path.Combine(Root, "packaged");
        Directory.CreateDirectory(PersistentPath);
        Directory.CreateDirectory(PackagedPath);
        Device.Configure(PersistentPath);
        Device.ConfigureContent(PackagedPath, Path.Combine(Root, "builtin"));
        DeviceFacts.systemLanguageOverride = AbLanguageManager.English;
        DeviceFacts.reachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        DeviceFacts.deviceIdOverride = "device-42";
        DeviceFacts.deviceModelOverride = "Kesh Phone 7";
        DeviceFacts.operatingSystemOverride = "Linux 6.1 x86_64";
        OpenStore();
        GameConfig.UseLocalConfig(config ?? DefaultConfig());
        GameConfig.remoteConfig = new RemoteGameConfig();
        GameUtil.isAlias = false;
        GameUtil.loginServerPort = 11101;
        GameUtil.ForgetCachedSettings();
    }

    public HeadlessHost Host { get; }

    public string Root { get; }
    public string PersistentPath { get; }
    public string PackagedPath { get; }

    public static GameConfig DefaultConfig() => new()
    {
        m_platform = "taptap",
        m_assetDomain = "http://update.test",
        m_loginServer = "login.test",
        m_reportServer = "http://report.test",
        m_reportSalt = "0123456789abcdef0123456789abcdef",
        m_assetbundleKey = "pelvor",
    };

    /// <summary>Reopens the store and forgets cached values, as a restart of the application does.</summary>
    public void Restart()
    {
        OpenStore();
        GameUtil.ForgetCachedSettings();
    }

    public string WriteFile(string path, string text = "x")
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    private void OpenStore() => SettingsStore.Open(Path.Combine(Root, "settings.db"));

    public void Dispose()
    {
        Kesh.Shell.UI.Localization.ResetState();
        GameConfig.UseLocalConfig(null);
        GameUtil.ForgetCachedSettings();
        GameUtil.LocalNow = () => DateTime.Now;
        DeviceFacts.ClearOverrides();
        SettingsStore.Close();
        Device.ConfigureContent(null, null);
        // Later tests still find a persistent data folder that exists.
        Device.Configure(Path.Combine(Path.GetTempPath(), "kesh-shell-tests-data"));
        Host.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
            // A log thread may still hold a file; the temporary folder is left to the system.
        }
    }
}

using Kesh.Engine;
using Kesh.Shell.Boot;

namespace Kesh.Net.Tests;

/// <summary>
/// The shell's report URL builders pointed at a report server: a headless engine, the real settings
/// store in a temporary folder, known device facts, a fixed local clock and a configuration naming
/// the server and the salt.
/// </summary>
internal sealed class ReportShellEnv : IDisposable
{
    public const string DeviceId = "device-42";
    // Spaces and reserved characters: the model name is escaped once by the device and again by the query.
    public const string DeviceModel = "Kesh Phone 7 (β) & co+";
    public const string OperatingSystem = "Linux 6.1 x86_64";
    public static readonly DateTime Now = new(2026, 12, 24, 8, 0, 0);
    public const long NowSeconds = 1_798_099_200;

    public HeadlessHost Host { get; } = new();
    private readonly string root = Directory.CreateTempSubdirectory("kesh-report-shell-").FullName;
    private readonly string previousData = Device.persistentDataPath;

    public ReportShellEnv(string reportServer, string salt)
    {
        Device.Configure(Path.Combine(root, "data"));
        SettingsStore.Open(Path.Combine(root, "settings.db"));
        DeviceFacts.reachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        DeviceFacts.deviceIdOverride = DeviceId;
        DeviceFacts.deviceModelOverride = DeviceModel;
        DeviceFacts.operatingSystemOverride = OperatingSystem;
        GameUtil.LocalNow = () => Now;
        GameUtil.ForgetCachedSettings();
        UseSalt(reportServer, salt);
    }

    /// <summary>Builds later URLs for <paramref name="reportServer"/> with <paramref name="salt"/>.</summary>
    public static void UseSalt(string reportServer, string salt) =>
        GameConfig.UseLocalConfig(new GameConfig { m_platform = "taptap", m_reportServer = reportServer, m_reportSalt = salt });

    public void Dispose()
    {
        GameConfig.UseLocalConfig(null);
        GameUtil.LocalNow = () => DateTime.Now;
        GameUtil.ForgetCachedSettings();
        DeviceFacts.ClearOverrides();
        SettingsStore.Close();
        Host.Dispose();
        Device.Configure(previousData);
        Directory.Delete(root, true);
    }
}

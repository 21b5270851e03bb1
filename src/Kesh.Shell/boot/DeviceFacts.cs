using Kesh.Engine;

namespace Kesh.Shell.Boot;

/// <summary>
/// The device facts that languages, paths and reports read. They come from the engine; tests
/// stand in the facts of another device (a Vietnamese phone on mobile data) through the overrides.
/// </summary>
internal static class DeviceFacts
{
    internal static int? systemLanguageOverride;
    internal static NetworkReachability? reachabilityOverride;
    internal static string? deviceIdOverride;
    internal static string? deviceModelOverride;
    internal static string? operatingSystemOverride;

    public static int systemLanguage => systemLanguageOverride ?? Device.systemLanguage;
    public static NetworkReachability internetReachability => reachabilityOverride ?? Device.internetReachability;
    public static string deviceUniqueIdentifier => deviceIdOverride ?? Device.deviceUniqueIdentifier;
    public static string deviceModel => deviceModelOverride ?? Device.deviceModel;
    public static string operatingSystem => operatingSystemOverride ?? Device.operatingSystem;

    internal static void ClearOverrides()
    {
        systemLanguageOverride = null;
        reachabilityOverride = null;
        deviceIdOverride = null;
        deviceModelOverride = null;
        operatingSystemOverride = null;
    }
}

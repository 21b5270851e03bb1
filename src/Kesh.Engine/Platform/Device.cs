using System.Net.NetworkInformation;
using System.Runtime.InteropServices;

namespace Kesh.Engine;

/// <summary>
/// Facts about the device and the three locations: the persistent data folder (writable, per user),
/// the packaged assets folder and the built-in resources folder (both read-only, beside the executable).
/// </summary>
public static class Device
{
    /// <summary>Sleep time-out value: never dim or sleep while the game runs.</summary>
    public const int NeverSleep = -1;

    /// <summary>Sleep time-out value: follow the system setting.</summary>
    public const int SystemSetting = -2;

    public const string DataEnvironmentVariable = "KESH_DATA";
    public const string DeviceIdFileName = "device-id";

    private static readonly object gate = new();
    private static string? dataPath;
    private static string? packagedPath;
    private static string? builtinFolder;
    private static string? deviceId;
    private static string? model;
    private static int? language;
    private static NetworkReachability reachability;
    private static long reachabilityCheckedAt = long.MinValue;

    /// <summary>
    /// Chooses the persistent data folder: <paramref name="path"/> (the --data option) when given,
    /// else the environment variable KESH_DATA, else the per-user data folder. The folder is created.
    /// </summary>
    public static void Configure(string? path)
    {
        lock (gate)
        {
            string chosen = !string.IsNullOrEmpty(path) ? path
                : Environment.GetEnvironmentVariable(DataEnvironmentVariable) is { Length: > 0 } env ? env
                : DefaultDataFolder();
            chosen = Path.GetFullPath(chosen);
            Directory.CreateDirectory(chosen);
            dataPath = chosen;
            deviceId = null;
        }
    }

    /// <summary>Points the packaged assets and built-in resources somewhere else (tools and tests); none keeps the default beside the executable.</summary>
    public static void ConfigureContent(string? packagedAssets, string? builtin)
    {
        lock (gate)
        {
            packagedPath = packagedAssets is null ? null : Path.GetFullPath(packagedAssets);
            builtinFolder = builtin is null ? null : Path.GetFullPath(builtin);
        }
    }

    /// <summary>Back to the state at process start: nothing chosen yet.</summary>
    internal static void ResetLocations()
    {
        lock (gate)
        {
            dataPath = null;
            packagedPath = null;
            builtinFolder = null;
            deviceId = null;
        }
    }

    public static string persistentDataPath
    {
        get
        {
            lock (gate)
            {
                if (dataPath is null) Configure(null);
                return dataPath!;
            }
        }
    }

    public static string packagedAssetsPath
    {
        get { lock (gate) return packagedPath ?? Path.Combine(AppContext.BaseDirectory, "packaged"); }
    }

    public static string builtinPath
    {
        get { lock (gate) return builtinFolder ?? Path.Combine(AppContext.BaseDirectory, "builtin"); }
    }

    /// <summary>The platform's name: "linux", "windows" or "macos".</summary>
    public static string platform =>
        OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "linux";

    /// <summary>The language of the process locale as the engine's language code (see <see cref="SystemLanguages"/>).</summary>
    public static int systemLanguage
    {
        get
        {
            lock (gate) return language ??= SystemLanguages.FromProcessLocale();
        }
    }

    /// <summary>Local area network when a non-loopback interface is up, else not reachable. Checked at most once a second.</summary>
    public static NetworkReachability internetReachability
    {
        get
        {
            long now = Environment.TickCount64;
            lock (gate)
            {
                if (now - reachabilityCheckedAt < 1000) return reachability;
                reachabilityCheckedAt = now;
                reachability = HasUsableInterface() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
                return reachability;
            }
        }
    }

    /// <summary>A random identifier made on first use and kept in the persistent data folder.</summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            var folder = persistentDataPath;
            lock (gate) return deviceId ??= LoadOrCreateDeviceId(Path.Combine(folder, DeviceIdFileName));
        }
    }

    public static string deviceModel
    {
        get { lock (gate) return model ??= ReadDeviceModel(); }
    }

    public static string operatingSystem => RuntimeInformation.OSDescription;

    /// <summary>Seconds before the screen dims, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>. The desktop only keeps the value.</summary>
    public static int sleepTimeout { get; set; } = SystemSetting;

    private static string DefaultDataFolder()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Kesh");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Kesh");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // XDG asks for an absolute path; a relative one is ignored.
        if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "kesh");
    }

    private static bool HasUsableInterface()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                if (nic.OperationalStatus == OperationalStatus.Up) return true;
            }
            return false;
        }
        catch (NetworkInformationException e)
        {
            EngineLog.Warning($"Network interfaces cannot be listed: {e.Message}");
            return false;
        }
    }

    private static string LoadOrCreateDeviceId(string file)
    {
        try
        {
            if (File.Exists(file))
            {
                var text = File.ReadAllText(file).Trim();
                if (text.Length == 32 && text.All(Uri.IsHexDigit)) return text;
                EngineLog.Warning($"Device identifier file '{file}' is not valid and is replaced.");
            }
            var id = Guid.NewGuid().ToString("N");
            var temp = file + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, file, overwrite: true);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Device identifier file '{file}' cannot be read or written: {e.Message}");
            return Guid.NewGuid().ToString("N");
        }
    }

    private static string ReadDeviceModel()
    {
        if (OperatingSystem.IsLinux())
        {
            string vendor = ReadFirstLine("/sys/class/dmi/id/sys_vendor");
            string product = ReadFirstLine("/sys/class/dmi/id/product_name");
            var text = $"{vendor} {product}".Trim();
            if (text.Length > 0) return text;
        }
        return $"Desktop ({RuntimeInformation.OSArchitecture})";
    }

    private static string ReadFirstLine(string path)
    {
        try
        {
            return File.Exists(path) ? (File.ReadLines(path).FirstOrDefault() ?? "").Trim() : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }
}

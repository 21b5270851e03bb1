using System.ComponentModel;
using System.Diagnostics;

namespace Kesh.Engine;

/// <summary>Application actions: quit, and opening a web address in the system browser.</summary>
public static class App
{
    /// <summary>Starts the program that shows a URL; tests replace it so that no browser opens.</summary>
    internal static Action<ProcessStartInfo> Launcher = info => Process.Start(info)?.Dispose();

    /// <summary>Asks the host to end the frame loop; quit notifications follow.</summary>
    public static void Quit() => EngineLoop.RequestQuit();

    /// <summary>
    /// Opens an http or https address with the system's handler. Anything else is refused with a log
    /// line. The address is passed as one argument, never through a shell.
    /// </summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Warning($"OpenURL refused '{url}': only http and https addresses are opened.");
            return false;
        }
        var info = OperatingSystem.IsWindows() ? new ProcessStartInfo("explorer.exe")
            : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open")
            : new ProcessStartInfo("xdg-open");
        info.UseShellExecute = false;
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            Launcher(info);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            EngineLog.Error($"OpenURL could not start '{info.FileName}': {e.Message}");
            return false;
        }
    }
}

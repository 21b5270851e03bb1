using Microsoft.Extensions.Logging;

namespace Kesh.DevServer.Game;

/// <summary>
/// How many more files this process may open. A process that runs out of descriptors fails in the
/// runtime itself (it cannot even load code or size its heap), so the server must stay well below.
/// </summary>
internal static class OpenFileLimit
{
    private const string LimitLine = "Max open files";

    /// <summary>The files that may still be opened, or null where the system does not say (or without a limit).</summary>
    public static int? Headroom(ILogger logger)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith(LimitLine, StringComparison.Ordinal)) continue;
                var soft = line[LimitLine.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                if (!long.TryParse(soft, out long limit)) return null;
                long open = Directory.EnumerateFileSystemEntries("/proc/self/fd").LongCount();
                return (int)Math.Clamp(limit - open, 0, int.MaxValue);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning("Game server could not read its open-file limit ({Reason}); sessions are capped by the configured limit only", e.Message);
        }
        return null;
    }
}

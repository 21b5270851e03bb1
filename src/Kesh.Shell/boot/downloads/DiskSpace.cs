namespace Kesh.Shell.Boot;

/// <summary>Free bytes on the disk that holds a folder; tests put a probe of their own in its place.</summary>
internal static class DiskSpace
{
    private static Func<string, long> probe = Measure;

    /// <summary>Answers the free bytes for an existing folder; callable from any thread.</summary>
    internal static Func<string, long> Probe
    {
        get => Volatile.Read(ref probe);
        set => Volatile.Write(ref probe, value);
    }

    internal static long FreeBytes(string folder) => Probe(folder);

    private static long Measure(string folder) => new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
}

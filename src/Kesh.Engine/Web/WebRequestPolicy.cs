namespace Kesh.Engine;

/// <summary>
/// What the host allows every web request. Kept apart from <see cref="WebRequest"/> so that the
/// script bindings, which reach the request's members, cannot loosen it.
/// </summary>
public static class WebRequestPolicy
{
    private static long maxResponseBytes = 256L << 20;
    private static string[]? fileRoots;

    /// <summary>The largest response body a request may hold: 256 MiB unless the host sets another.</summary>
    public static long MaxResponseBytes
    {
        get => Interlocked.Read(ref maxResponseBytes);
        set
        {
            if (value is <= 0 or > int.MaxValue) throw new ArgumentOutOfRangeException(nameof(value), value, $"A body limit is from 1 to {int.MaxValue} bytes.");
            Interlocked.Exchange(ref maxResponseBytes, value);
        }
    }

    /// <summary>
    /// Folders that file URLs must lie in, links resolved; none (the default) allows every file. A
    /// request sent while it is set and naming a file outside them finishes with an error.
    /// </summary>
    public static IReadOnlyList<string>? FileRoots
    {
        get => Volatile.Read(ref fileRoots);
        set => Volatile.Write(ref fileRoots, value?.ToArray());
    }
}

using System.Globalization;
using System.Net;

namespace Kesh.Shell.Tests.Boot.Downloads;

/// <summary>
/// Serves one file and gets ranges wrong in one of two ways that real hosts show: answering every
/// range with the whole file, or with bytes from further on than asked. It notes the Range header
/// of every GET.
/// </summary>
public sealed class MisreadingRangeServer(byte[] file, MisreadingRangeServer.Misreading misreading) : LoopbackHttpServer("pack.zip")
{
    public enum Misreading
    {
        /// <summary>200 and the whole file, whatever range was asked for.</summary>
        IgnoresRanges,
        /// <summary>206 with bytes from 100 past the asked start; a request without a range gets the whole file.</summary>
        StartsLater,
    }

    private readonly List<string?> ranges = [];

    /// <summary>The Range header of each GET, oldest first.</summary>
    public IReadOnlyList<string?> GetRanges
    {
        get { lock (ranges) return ranges.ToArray(); }
    }

    protected override async Task Answer(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        response.Headers["ETag"] = "\"one-version\"";
        if (request.HttpMethod == "HEAD")
        {
            response.ContentLength64 = file.Length;
            return;
        }
        string? range = request.Headers["Range"];
        lock (ranges) ranges.Add(range);
        long from = 0;
        if (range is not null && misreading == Misreading.StartsLater)
        {
            from = long.Parse(range["bytes=".Length..].TrimEnd('-'), CultureInfo.InvariantCulture) + 100;
            response.StatusCode = 206;
            response.Headers["Content-Range"] = $"bytes {from}-{file.Length - 1}/{file.Length}";
        }
        response.ContentLength64 = file.Length - from;
        await response.OutputStream.WriteAsync(file.AsMemory((int)from));
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using Kesh.Engine;
using Microsoft.Win32.SafeHandles;

namespace Kesh.Shell.Boot;

/// <summary>
/// Fetches one large file (a pack) to disk on a background thread of its own, resuming the bytes an
/// earlier attempt left there, and shows its progress and speed to the main thread. One object per
/// attempt; the file on disk outlives it.
/// </summary>
/// <remarks>
/// The server's validator (its ETag, else its Last-Modified) is kept beside the partial file, so a
/// resume after a crash still knows which version the bytes on disk belong to. Bytes of two versions
/// are never joined: a changed validator, a partial file longer than the remote one or a server that
/// answers a range with the whole file start the file again from its first byte.
/// The thread writes only the progress fields and calls the callback, which runs on the thread:
/// <list type="bullet">
/// <item>HEAD failed: <c>(false, url)</c>.</item>
/// <item>Nothing could be started (no folder, too little disk space): <c>(false, what went wrong)</c>.</item>
/// <item>The transfer broke off (network, server, disk): <c>(false, what went wrong)</c>, then <c>(false, url)</c>.</item>
/// <item>Stopped by <see cref="Close"/>: <c>(false, url)</c>, the partial file kept.</item>
/// <item>Complete: <c>(true, url)</c>.</item>
/// </list>
/// </remarks>
public sealed class HttpDownLoad
{
    internal const string ValidatorSuffix = ".validator";

    /// <summary>How the failure text of a download that did not fit on the disk begins.</summary>
    public const string NoSpacePrefix = "not enough free disk space";

    /// <summary>Room left free on the disk beyond the bytes still to come.</summary>
    internal const long FreeSpaceMargin = 1L << 20;

    private const int TimeoutMilliseconds = 10_000;
    private const int BufferSize = 64 * 1024;
    private const long SpeedRefreshBytes = 200 * 1024;

    private static readonly HttpClient client = CreateClient();

    private volatile bool isStop;
    private volatile bool done;
    private volatile float progressValue;
    private volatile int speedValue;
    private long fileLengthValue;
    private long totalLengthValue;
    private Thread? thread;

    /// <summary>Bytes on disk ÷ total bytes, 0 to 1.</summary>
    public float progress => progressValue;

    /// <summary>Bytes of the file on disk so far.</summary>
    public long fileLength => Volatile.Read(ref fileLengthValue);

    /// <summary>The size of the remote file as the server announced it; 0 until known.</summary>
    public long totalLength => Volatile.Read(ref totalLengthValue);

    /// <summary>Set when the file is complete.</summary>
    public bool isDone => done;

    /// <summary>Kilobytes per second, averaged since the transfer started.</summary>
    public int speed => speedValue;

    /// <summary>Starts fetching <paramref name="url"/> into <paramref name="dirPath"/>/<paramref name="fileName"/> and returns at once.</summary>
    public void DownLoad(string url, string dirPath, string fileName, Action<bool, string> callBack)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentException.ThrowIfNullOrEmpty(dirPath);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        ArgumentNullException.ThrowIfNull(callBack);
        if (thread is not null) throw new InvalidOperationException("A download object fetches its file once; make a new one for the next attempt.");
        isStop = false;
        string path = dirPath + "/" + fileName;
        thread = new Thread(() => Run(url, dirPath, path, callBack)) { IsBackground = true, Name = "Pack download" };
        thread.Start();
    }

    /// <summary>Asks the download to stop; the thread ends after the block it is writing.</summary>
    public void Close() => isStop = true;

    private void Run(string url, string dirPath, string path, Action<bool, string> callBack)
    {
        try
        {
            Directory.CreateDirectory(dirPath);
            long onDisk = File.Exists(path) ? new FileInfo(path).Length : 0;
            Volatile.Write(ref fileLengthValue, onDisk);
            if (Head(url) is not { } remote)
            {
                Report(callBack, false, url);
                return;
            }
            if (remote.Length is not long total)
            {
                // A server that announces no length leaves nothing to compare: the file counts as complete.
                progressValue = 1f;
                Complete(callBack, url);
                return;
            }
            Volatile.Write(ref totalLengthValue, total);

            string validatorPath = path + ValidatorSuffix;
            bool restart = onDisk > total || (File.Exists(validatorPath) && File.ReadAllText(validatorPath) != remote.Validator);
            long start = restart ? 0 : onDisk;
            if (start < total)
            {
                long need = total - start + FreeSpaceMargin;
                long have = DiskSpace.FreeBytes(dirPath);
                if (have < need)
                {
                    Report(callBack, false, $"{NoSpacePrefix}: need {need} bytes, have {have}");
                    return;
                }
            }

            string? failure;
            using (var file = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read))
            {
                // Emptied before the new validator is written: a crash in between only costs a restart.
                if (restart) Restart(file);
                SaveValidator(validatorPath, remote.Validator);
                failure = start < total && !isStop ? Transfer(url, path, validatorPath, file, start, remote.Validator) : null;
            }
            if (failure is not null) Report(callBack, false, failure);
            if (start >= total) progressValue = 1f;
            if (Volatile.Read(ref fileLengthValue) == Volatile.Read(ref totalLengthValue)) Complete(callBack, url);
            else Report(callBack, false, url);
        }
        catch (Exception e)
        {
            // Nothing may escape the thread: whatever went wrong ends the download through the callback.
            Report(callBack, false, $"download of {url} to {path} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private void Complete(Action<bool, string> callBack, string url)
    {
        done = true;
        Report(callBack, true, url);
    }

    /// <summary>What went wrong, or none when the transfer ended (complete or stopped).</summary>
    private string? Transfer(string url, string path, string validatorPath, SafeFileHandle file, long start, string? validator)
    {
        long from = start;
        while (true)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (from > 0)
            {
                request.Headers.Range = new RangeHeaderValue(from, null);
                if (validator is not null) request.Headers.TryAddWithoutValidation("If-Range", validator);
            }
            HttpResponseMessage response;
            try
            {
                response = client.Send(request, HttpCompletionOption.ResponseHeadersRead);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                return $"download of {url} failed: {e.Message}";
            }
            using (response)
            {
                if (!response.IsSuccessStatusCode) return $"download of {url} failed: HTTP error {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
                long at = 0;
                if (response.StatusCode == HttpStatusCode.PartialContent)
                {
                    var range = response.Content.Headers.ContentRange;
                    if (from == 0 || range?.From is not long first) return $"download of {url} failed: a partial answer that names no usable range";
                    if (first > from || range.Length is long whole && whole != Volatile.Read(ref totalLengthValue))
                    {
                        // The server's bytes do not continue those on disk: fetch the whole file instead.
                        Restart(file);
                        from = 0;
                        continue;
                    }
                    at = first;
                }
                else
                {
                    if (from > 0) Restart(file);
                    if (response.Content.Headers.ContentLength is long announced) Volatile.Write(ref totalLengthValue, announced);
                    SaveValidator(validatorPath, ValidatorOf(response));
                }
                return Copy(url, path, response, file, at);
            }
        }
    }

    private string? Copy(string url, string path, HttpResponseMessage response, SafeFileHandle file, long at)
    {
        using var body = response.Content.ReadAsStream();
        var buffer = new byte[BufferSize];
        long length = at;
        long total = Volatile.Read(ref totalLengthValue);
        OnDisk(length, total);
        long started = Stopwatch.GetTimestamp();
        long sum = 0;
        long sinceSpeed = 0;
        while (!isStop)
        {
            int read;
            try
            {
                read = body.Read(buffer, 0, buffer.Length);
            }
            catch (Exception e) when (e is IOException or HttpRequestException or ObjectDisposedException)
            {
                return $"download of {url} broke off after {length} bytes: {e.Message}";
            }
            if (read == 0) break;
            try
            {
                RandomAccess.Write(file, buffer.AsSpan(0, read), length);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"cannot write {path}: {e.Message}";
            }
            length += read;
            sum += read;
            sinceSpeed += read;
            OnDisk(length, total);
            if (sinceSpeed >= SpeedRefreshBytes)
            {
                sinceSpeed = 0;
                long ticks = Stopwatch.GetTimestamp() - started;
                speedValue = ticks > 0 ? (int)Math.Min(int.MaxValue, (double)sum * Stopwatch.Frequency / ticks / 1024) : 0;
            }
        }
        return null;
    }

    private void OnDisk(long length, long total)
    {
        Volatile.Write(ref fileLengthValue, length);
        progressValue = total > 0 ? (float)((double)length / total) : 0f;
    }

    private void Restart(SafeFileHandle file)
    {
        RandomAccess.SetLength(file, 0);
        OnDisk(0, Volatile.Read(ref totalLengthValue));
    }

    private static void SaveValidator(string validatorPath, string? validator)
    {
        if (validator is null) File.Delete(validatorPath);
        else File.WriteAllText(validatorPath, validator);
    }

    /// <summary>The remote file's length and validator, or none when the HEAD request failed.</summary>
    private static (long? Length, string? Validator)? Head(string url)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, url);
            using var response = client.Send(request, HttpCompletionOption.ResponseHeadersRead);
            if (!response.IsSuccessStatusCode) return null;
            return (response.Content.Headers.ContentLength, ValidatorOf(response));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException or UriFormatException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>A strong ETag, else the Last-Modified date: what If-Range accepts.</summary>
    private static string? ValidatorOf(HttpResponseMessage response)
    {
        if (response.Headers.ETag is { IsWeak: false } tag) return tag.Tag;
        return response.Content.Headers.LastModified?.ToString("R", CultureInfo.InvariantCulture);
    }

    private static void Report(Action<bool, string> callBack, bool success, string text)
    {
        try
        {
            callBack(success, text);
        }
        catch (Exception e)
        {
            EngineLog.Error($"download callback failed: {e}");
        }
    }

    private static HttpClient CreateClient() => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = 5,
        UseProxy = true,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromMilliseconds(TimeoutMilliseconds),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectCallback = ConnectAsync,
    })
    {
        // Until the answer's headers; a body that stalls is ended by the socket's receive time-out.
        Timeout = TimeSpan.FromMilliseconds(TimeoutMilliseconds),
    };

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveTimeout = TimeoutMilliseconds };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}

/*
 * Boots the game from packs served by a real nginx process and checks, through nginx's own access
 * log, which byte ranges were asked for. The test starts nginx in a temporary folder on a free
 * port, waits until it answers, points the configuration at it and runs the boot with half a data
 * pack already on disk. Dispose stops the process before deleting the folder it writes to.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kesh.Engine;
using Kesh.Shell.Boot;

namespace Kesh.Shell.Tests.Startup;

/// <summary>
/// The update folder served by a web server nobody here wrote: nginx on loopback, with a config of
/// its own in a temporary folder. A publisher can serve the packs from any static host or CDN.
/// </summary>
public sealed class NginxBootTests : IDisposable
{
    private const string Nginx = "/usr/sbin/nginx";
    private BootScene? scene;
    private Process? nginx;
    private string prefix = "";

    /// <summary>
    /// Copes with a skipped or half-started test, where any of the fields may still be unset. The
    /// whole process tree is killed because nginx serves from a worker process of its own.
    /// </summary>
    public void Dispose()
    {
        if (nginx is { HasExited: false })
        {
            nginx.Kill(entireProcessTree: true);
            nginx.WaitForExit(5000);
        }
        nginx?.Dispose();
        scene?.Dispose();
        if (prefix.Length > 0) Directory.Delete(prefix, true);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The listener closes on return, so nginx can then
    /// bind that number.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private string StartNginx(string root)
    {
        prefix = Directory.CreateTempSubdirectory("kesh-nginx-").FullName;
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        int port = FreePort();
        // With two dollar signs, double braces insert values and single braces stay nginx's own.
        // The "ranges" format logs method, path, Range, If-Range and status, and nginx writes "-"
        // for a header that was not sent; the test's assertions rely on that.
        File.WriteAllText(Path.Combine(prefix, "nginx.conf"), $$"""
            worker_processes 1;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/logs/error.log;
            events { worker_connections 64; }
            http {
              access_log {{prefix}}/logs/access.log;
              log_format ranges '$request_method $uri "$http_range" "$http_if_range" $status';
              client_body_temp_path {{prefix}}/body;
              proxy_temp_path {{prefix}}/proxy;
              fastcgi_temp_path {{prefix}}/fastcgi;
              uwsgi_temp_path {{prefix}}/uwsgi;
              scgi_temp_path {{prefix}}/scgi;
              server {
                listen 127.0.0.1:{{port}};
                root {{root}};
                access_log {{prefix}}/logs/ranges.log ranges;
              }
            }
            """);
        // "daemon off" keeps nginx in the foreground, so this Process object is the server itself
        // and can be killed or asked whether it has exited.
        nginx = Process.Start(new ProcessStartInfo(Nginx) { ArgumentList = { "-p", prefix, "-c", Path.Combine(prefix, "nginx.conf"), "-g", "daemon off; user root;" }, RedirectStandardError = true })!;
        var url = $"http://127.0.0.1:{port}";
        using var http = new HttpClient();
        // Up to 100 tries with 50 ms between them, so about five seconds of waiting. These are
        // HEAD requests and cannot be mistaken for the GET lines checked later.
        for (int i = 0; i < 100; i++)
        {
            try
            {
                using var r = http.Send(new HttpRequestMessage(HttpMethod.Head, url + "/config.json"));
                if (r.IsSuccessStatusCode) return url;
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            Thread.Sleep(50);
        }
        // The error stream is read just after an exit, because reading to its end would block
        // while nginx is running.
        throw new InvalidOperationException("nginx did not start: " + (nginx.HasExited ? nginx.StandardError.ReadToEnd() : "no answer"));
    }

    private string Ranges => File.ReadAllText(Path.Combine(prefix, "logs", "ranges.log"));

    [SkippableFact]
    public void The_shipped_packs_served_by_nginx_boot_the_game_and_a_partial_download_resumes()
    {
        Skip.IfNot(File.Exists(Nginx), "nginx is not installed (CI installs it)");
        scene = new BootScene();
        scene.ServeShippedPacks();
        // Set after the scene is built, whose constructor points the configuration at its own
        // server, and before the boot starts.
        GameConfig.localConfig.m_assetDomain = StartNginx(scene.UpdateFolder);

        // Half of the data pack is already on disk from an earlier run.
        var pack = File.ReadAllBytes(scene.Pack("android2001/data_1.zip"));
        File.WriteAllBytes(Path.Combine(Device.persistentDataPath, "data.zip"), pack[..(pack.Length / 2)]);

        scene.Start();
        Assert.True(scene.RunUntil(() => scene.Log.Contains("DoMain2"), 60), string.Join("\n", scene.Log.Entries.Select(e => e.Message)) + "\n" + Ranges);
        Assert.Contains("scripts: data pack 1", scene.Log.Messages(LogKind.Info));
        // The request must begin at the first missing byte: for a pack of 1001 bytes, 500 are on
        // disk and the range is "bytes=500-". The resource pack has no partial file, so it is
        // asked for without a range.
        Assert.Contains($"GET /android2001/data_1.zip \"bytes={pack.Length / 2}-\"", Ranges, StringComparison.Ordinal);
        Assert.Contains("GET /" + BootScene.ResPack + " \"-\"", Ranges, StringComparison.Ordinal);
        // The scene's own update server is still running; no request there proves that everything
        // came from nginx.
        Assert.Empty(scene.Server.Requests);
    }
}

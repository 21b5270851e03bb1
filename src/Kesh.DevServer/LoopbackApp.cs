using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Kesh.DevServer;

/// <summary>
/// The web application of a local HTTP server: on 127.0.0.1 only, without the framework's own
/// logging. The empty builder reads no configuration files or variables and starts no watchers,
/// which a server that starts with the game would otherwise wait for.
/// </summary>
internal static class LoopbackApp
{
    public static WebApplication Build(int port, long? maxRequestBodySize = null)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port);
            if (maxRequestBodySize is long limit) k.Limits.MaxRequestBodySize = limit;
        });
        // A local server does not hold the game's exit for a slow client (the default waits 30 s).
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1));
        return builder.Build();
    }

    /// <summary>The port a started application listens on.</summary>
    public static int Port(WebApplication app) =>
        new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
}

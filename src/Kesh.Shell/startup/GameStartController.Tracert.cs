/*
 * Reports how the configured diagnostic host resolves when a fetch keeps failing.
 * MakeTracertReport filters the calls, TracertDomain builds the text in tracertRecord, and
 * SendTracertReport sends it inside a GET URL. No route is actually traced; the text holds the
 * failing URL and an address or an error.
 */
using System.Net;
using WebRequest = Kesh.Engine.WebRequest;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Kesh.Engine;
using Kesh.Shell.Boot;

namespace Kesh.Shell.Startup;

public sealed partial class GameStartController
{
    /// <summary>On the third failed attempt of a fetch, tells the report server how the host resolved.</summary>
    public void MakeTracertReport(string domain, string fileUrl)
    {
        // m_loadTry is still 2 during the third attempt, so callers must report before Retry
        // raises it.
        if (m_loadTry != 2 || GameConfig.localConfig.tracertDomain.Length == 0) return;
        TracertDomain(GameConfig.localConfig.tracertDomain, fileUrl);
    }

    public void TracertDomain(string domain, string fileUrl)
    {
        tracertRecord = $"URL: {fileUrl} \n";
        if (IPAddress.TryParse(domain, out _))
        {
            tracertRecord += $"Tracing route to {domain} : \n";
        }
        else
        {
            try
            {
                // Takes the first address in dotted form; a host with only IPv6 addresses gives
                // null and the failed text.
                var v4 = Dns.GetHostAddresses(domain).Select(a => a.ToString()).FirstOrDefault(a => Ipv4().IsMatch(a));
                tracertRecord += v4 is null ? $"try to get {domain} ip address failed." : $"Tracing route to {domain}[{v4}] : \n";
            }
            catch (Exception e) when (e is SocketException or ArgumentException)
            {
                tracertRecord += e.ToString();
            }
        }
        SendTracertReport(tracertRecord);
    }

    /// <summary>Sends the route report without waiting for or reading the answer.</summary>
    public void SendTracertReport(string tracertInfo)
    {
        var request = WebRequest.Get(GameUtil.getTracertInfoUrl(tracertInfo)).Send();
        StartRoutine(Release(request));
    }

    /// <summary>
    /// Keeps the request alive until it ends and then disposes it, while the boot carries on.
    /// </summary>
    private static System.Collections.IEnumerator Release(WebRequest request)
    {
        yield return request;
        if (request.error is not null) EngineLog.Warning("The route report was not delivered: " + request.error);
        request.Dispose();
    }

    /// <summary>
    /// Number ranges go unchecked, which is enough for text produced by IPAddress.
    /// </summary>
    [GeneratedRegex(@"\d+\.\d+\.\d+\.\d+")]
    private static partial Regex Ipv4();
}

/*
 * Builds report URLs whose last parameter is an MD5 signature, and works out the next JSON text of
 * the delivered-points record. Each URL method gathers device facts, the platform and salt of the
 * local configuration, the game version and a time stamp, signs them as one string and passes the
 * same values to Query for encoding. Nothing here sends a request or writes the settings store:
 * callers get strings, and must store the returned record under SavePointKey themselves.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kesh.Engine;

namespace Kesh.Shell.Boot;

// Report points, download reports and route reports: signed GET URLs for the report server, and
// the record of points already delivered.
public static partial class GameUtil
{
    public const string SavePointKey = "server_point_data";
    private const string ReportPath = "/info_collect/tp?";
    private const string Os = "2";

    private static readonly JsonSerializerOptions RecordJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The device's local wall clock; replaceable so signed URLs can be checked exactly.</summary>
    internal static Func<DateTime> LocalNow = () => DateTime.Now;

    /// <summary>The record with <paramref name="point"/> added, or the empty text when it was delivered already.</summary>
    public static string setSavePointData(int point)
    {
        string stored = SettingsStore.GetString(SavePointKey, "");
        string name = point.ToString(CultureInfo.InvariantCulture);
        JsonObject record = stored.Length == 0 ? NewRecord() : ParseRecord(stored);
        // Point names are plain digits, so they cannot collide with the "uuid" member. On an empty
        // store, point 100 gives {"uuid":"...","100":1}; once that text is stored, asking for 100
        // again gives "".
        if (record.ContainsKey(name)) return "";
        record[name] = 1;
        return record.ToJsonString(RecordJson);
    }

    /// <summary>The full report URL of <paramref name="point"/>, or only its signature.</summary>
    public static string getSavePointKey(int point, bool isAddress)
    {
        string uuid = DeviceFacts.deviceUniqueIdentifier;
        string flag = GameConfig.localConfig.platform;
        string network = NetworkName();
        string curVer = getGameVersion();
        // Read once, so that the signed time and the sent time are the same even if the second
        // changes in between.
        string t = Stamp();
        string p = point.ToString(CultureInfo.InvariantCulture);
        const string v = "2";
        string salt = GameConfig.localConfig.reportSalt;

        var query = new Query().Add("uuid", uuid).Add("flag", flag).Add("point", p).Add("network", network)
            .Add("cur_ver", curVer).Add("v", v).Add("t", t);
        string signature;
        if (point == 100)
        {
            // Encoded before signing, and Query.Add encodes it once more, so decoding the query
            // once yields exactly the text that was signed.
            string device = WebUtility.UrlEncode(DeviceFacts.deviceModel);
            string osVer = DeviceFacts.operatingSystem;
            query.Add("device", device).Add("os", Os).Add("os_ver", osVer);
            // The values are joined without separators in the alphabetical order of their
            // parameter names, with the salt last. The order of the Add calls does not matter to
            // the signature, but a new parameter has to be placed by name here.
            signature = md5(curVer + device + flag + network + Os + osVer + p + t + uuid + v + salt);
        }
        else if (point == 130)
        {
            query.Add("update_ver", curVer);
            // The second curVer is the value of update_ver, which sorts between t and uuid.
            signature = md5(curVer + flag + network + p + t + curVer + uuid + v + salt);
        }
        else
        {
            signature = md5(curVer + flag + network + p + t + uuid + v + salt);
        }
        return isAddress ? query.Add("s", signature).ToUrl() : signature;
    }

    /// <summary>The URL of a download report for a running pack download.</summary>
    public static string getUpadatePointUrl(string fileUrl, long fileSize, long downSize)
    {
        string uuid = DeviceFacts.deviceUniqueIdentifier;
        string flag = GameConfig.localConfig.platform;
        string network = NetworkName();
        string curVer = getGameVersion();
        string size = fileSize.ToString(CultureInfo.InvariantCulture);
        string down = downSize.ToString(CultureInfo.InvariantCulture);
        string t = Stamp();
        const string v = "3";
        // Same name order: download_size, file and file_size come between cur_ver and flag. The
        // file URL is signed as given and encoded only in the query.
        string s = md5(curVer + down + fileUrl + size + flag + network + t + curVer + uuid + v + GameConfig.localConfig.reportSalt);
        return new Query().Add("uuid", uuid).Add("flag", flag).Add("file", fileUrl).Add("network", network)
            .Add("cur_ver", curVer).Add("update_ver", curVer).Add("file_size", size).Add("download_size", down)
            .Add("t", t).Add("v", v).Add("s", s).ToUrl();
    }

    /// <summary>The URL of a route report carrying <paramref name="tracertInfo"/> in Base64.</summary>
    public static string getTracertInfoUrl(string tracertInfo)
    {
        string curVer = getGameVersion();
        string device = WebUtility.UrlEncode(DeviceFacts.deviceModel);
        string flag = GameConfig.localConfig.platform;
        string network = NetworkName();
        string t = Stamp();
        // Base64 can contain "+", "/" and "="; the signature covers them as they are, and
        // Query.Add escapes them for the URL.
        string tracert = Base64Encode(tracertInfo);
        string uuid = DeviceFacts.deviceUniqueIdentifier;
        const string v = "4";
        string s = md5(curVer + device + flag + network + Os + t + tracert + uuid + v + GameConfig.localConfig.reportSalt);
        return new Query().Add("cur_ver", curVer).Add("device", device).Add("flag", flag).Add("network", network)
            .Add("os", Os).Add("t", t).Add("tracert", tracert).Add("uuid", uuid).Add("v", v).Add("s", s).ToUrl();
    }

    /// <summary>
    /// A cable connection also counts as "wifi", and being offline gives "mobile_data".
    /// </summary>
    private static string NetworkName() => isWifi ? "wifi" : "mobile_data";

    /// <summary>Whole seconds from 1970-01-01 to the local wall-clock time, halves to even.</summary>
    private static string Stamp()
    {
        // Local time is measured against the epoch without a zone correction, so at UTC+8 the
        // result is 28800 more than Unix time.
        double seconds = (LocalNow() - new DateTime(1970, 1, 1)).TotalSeconds;
        return Math.Round(seconds, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);
    }

    private static JsonObject NewRecord() => new() { ["uuid"] = DeviceFacts.deviceUniqueIdentifier };

    // A damaged record is started afresh: at worst points are offered again, which the server tolerates.
    private static JsonObject ParseRecord(string stored)
    {
        try
        {
            // The JSON text null parses to a null node, so it fails this test like an array or a
            // number and reaches the second warning.
            if (JsonNode.Parse(stored) is JsonObject record) return record;
        }
        catch (JsonException e)
        {
            EngineLog.Warning($"\"{SavePointKey}\" is not valid JSON and is started afresh: {e.Message}");
            return NewRecord();
        }
        EngineLog.Warning($"\"{SavePointKey}\" is not a JSON object and is started afresh");
        return NewRecord();
    }

    private sealed class Query
    {
        private readonly StringBuilder text = new();

        public Query Add(string name, string value)
        {
            if (text.Length > 0) text.Append('&');
            // Only the value is encoded, so names must already be URL-safe: the value "a b&c" is
            // written as a+b%26c.
            text.Append(name).Append('=').Append(WebUtility.UrlEncode(value));
            return this;
        }

        public string ToUrl() => GameConfig.localConfig.reportServer + ReportPath + text;
    }
}

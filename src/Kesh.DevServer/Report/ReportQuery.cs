/*
 * Turns the query string of a report request into a ReportRecord, or into a short reason for
 * refusing it. Read first picks the list of members from v, and for v 2 also from point. It then
 * runs MembersProblem, ValuesProblem, the Base64 decoding and SignatureMatches, stopping at the
 * first problem. The order matters: the later steps index and parse members without checking them
 * again. No state is kept between calls.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Kesh.DevServer.Report;

/// <summary>
/// Reads and checks one report query: exactly the members its kind carries, each value well formed,
/// and the signature <c>s</c>, MD5 of the values in the order of their member names with the salt last.
/// </summary>
internal static class ReportQuery
{
    /// <summary>Longest query taken, in characters; the longest real one is a route report of a few lines.</summary>
    public const int MaxLength = 4096;

    // The signed members of each kind, in the order of their names (the order they are signed in).
    private static readonly string[] StartPoint = ["cur_ver", "device", "flag", "network", "os", "os_ver", "point", "t", "uuid", "v"];
    /// <summary>
    /// Adds update_ver to the members of OtherPoint. Its place in the array is its place in the
    /// signed text, so a new member must go in at its sorted position.
    /// </summary>
    private static readonly string[] PackPoint = ["cur_ver", "flag", "network", "point", "t", "update_ver", "uuid", "v"];
    private static readonly string[] OtherPoint = ["cur_ver", "flag", "network", "point", "t", "uuid", "v"];
    private static readonly string[] Download = ["cur_ver", "download_size", "file", "file_size", "flag", "network", "t", "update_ver", "uuid", "v"];
    private static readonly string[] Route = ["cur_ver", "device", "flag", "network", "os", "t", "tracert", "uuid", "v"];

    private const string Os = "2";
    /// <summary>
    /// The second argument makes malformed bytes throw instead of turning into replacement
    /// characters, which is how TryDecodeText notices them.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>Why the query is refused, or null with the accepted report (its <see cref="ReportRecord.Seq"/> still 0).</summary>
    public static string? Read(QueryString raw, IQueryCollection query, string salt, out ReportRecord? report)
    {
        report = null;
        // Counts the raw text, still escaped and with its leading '?'. An absent query counts as 0
        // and is refused below for lacking 'v'.
        int length = raw.Value?.Length ?? 0;
        if (length > MaxLength) return $"query too long ({length} characters, at most {MaxLength})";
        foreach (var (name, values) in query)
        {
            // Must come before the first use of Value, which would join repeated values with a
            // comma: v=2&v=3 would read as "2,3".
            if (values.Count > 1) return $"member '{name}' given more than once";
        }
        if (Value(query, "v") is not { } v) return "missing member 'v'";
        int? point = null;
        string[] members;
        switch (v)
        {
            case "2":
                if (Value(query, "point") is not { } p) return "missing member 'point'";
                // A leading sign is allowed, so -1 is a valid point, while spaces, separators and
                // numbers outside the int range are refused.
                if (!int.TryParse(p, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number)) return "'point' is not a whole number";
                point = number;
                // Points 100 and 130 carry extra members; any other number, negative ones
                // included, is held to the common list.
                members = number switch { 100 => StartPoint, 130 => PackPoint, _ => OtherPoint };
                break;
            case "3":
                members = Download;
                break;
            case "4":
                members = Route;
                break;
            default:
                return "'v' must be 2, 3 or 4";
        }
        // Presence is settled first because ValuesProblem reports an absent 't' or 'network' as
        // malformed, not as missing.
        if (MembersProblem(query, members) is { } membersProblem) return membersProblem;
        if (ValuesProblem(query) is { } valuesProblem) return valuesProblem;
        string? route = null;
        if (Value(query, "tracert") is { } tracert && !TryDecodeText(tracert, out route)) return "'tracert' is not Base64 of UTF-8 text";
        // Runs after ValuesProblem, which guarantees that 's' is valid hexadecimal of the right
        // length.
        if (!SignatureMatches(query, members, salt)) return "bad signature";

        // The switch left 'v' as a single digit, so v[0] - '0' is its number: '3' - '0' gives 3.
        // 't' has passed IsDigits, so parsing it cannot fail or overflow.
        report = new ReportRecord(
            Seq: 0,
            V: v[0] - '0',
            Uuid: query["uuid"].ToString(),
            Flag: query["flag"].ToString(),
            Network: query["network"].ToString(),
            CurVer: query["cur_ver"].ToString(),
            T: long.Parse(query["t"].ToString(), CultureInfo.InvariantCulture),
            Point: point,
            // The device escapes the model name once before the query escapes it again.
            Device: Value(query, "device") is { } device ? WebUtility.UrlDecode(device) : null,
            OsVer: Value(query, "os_ver"),
            UpdateVer: Value(query, "update_ver"),
            File: Value(query, "file"),
            FileSize: Count(query, "file_size"),
            DownloadSize: Count(query, "download_size"),
            Tracert: route);
        return null;
    }

    /// <summary>
    /// Null means the member is absent and "" that it was sent empty; the checks below depend on
    /// that difference.
    /// </summary>
    private static string? Value(IQueryCollection query, string name) => query.TryGetValue(name, out var values) ? values.ToString() : null;

    private static long? Count(IQueryCollection query, string name) =>
        Value(query, name) is { } text ? long.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture) : null;

    private static string? MembersProblem(IQueryCollection query, string[] signed)
    {
        // Goes through the list in order, so the first absent name in sorted order is the one
        // reported.
        foreach (string name in signed)
        {
            if (!query.ContainsKey(name)) return $"missing member '{name}'";
        }
        if (!query.ContainsKey("s")) return "missing member 's'";
        foreach (string name in query.Keys)
        {
            // Lookups in the framework's query collection ignore case, so 'UUID' satisfies the
            // loop above; this exact comparison is what refuses it.
            if (name != "s" && Array.IndexOf(signed, name) < 0) return $"unexpected member '{name}'";
        }
        return null;
    }

    private static string? ValuesProblem(IQueryCollection query)
    {
        // Members the kind does not carry are null here and pass. An empty device, os_ver or
        // tracert is accepted, as those names are not in this list.
        foreach (string name in (string[])["uuid", "flag", "cur_ver", "update_ver", "file"])
        {
            if (Value(query, name) is "") return $"'{name}' is empty";
        }
        if (Value(query, "network") is not ("wifi" or "mobile_data")) return "'network' must be wifi or mobile_data";
        if (!IsDigits(Value(query, "t"))) return "'t' is not a whole number of seconds";
        if (Value(query, "os") is { } os && os != Os) return $"'os' must be {Os}";
        foreach (string name in (string[])["file_size", "download_size"])
        {
            if (Value(query, name) is { } size && !IsDigits(size)) return $"'{name}' is not a byte count";
        }
        string s = query["s"].ToString();
        if (s.Length != 32 || !s.All(char.IsAsciiHexDigitLower)) return "'s' is not 32 lower-case hexadecimal digits";
        return null;
    }

    /// <summary>
    /// Eighteen digits reach at most 999,999,999,999,999,999, below the long maximum of about 9.2 *
    /// 10^18, so text that passes can be parsed as a long without overflow.
    /// </summary>
    private static bool IsDigits(string? text) =>
        text is { Length: > 0 and <= 18 } && text.All(char.IsAsciiDigit);

    /// <summary>
    /// For example "aGk=" gives "hi". Bad Base64 and bad UTF-8 both return false with a null text.
    /// </summary>
    private static bool TryDecodeText(string base64, out string? text)
    {
        try
        {
            text = StrictUtf8.GetString(Convert.FromBase64String(base64));
            return true;
        }
        catch (Exception e) when (e is FormatException or DecoderFallbackException)
        {
            // Refused with its reason by the caller; the exception adds nothing to it.
            text = null;
            return false;
        }
    }

    private static bool SignatureMatches(IQueryCollection query, string[] signed, string salt)
    {
        var text = new StringBuilder();
        // Values are joined with no names or separators, after the query's own unescaping; device
        // is therefore signed in its still once-escaped form. With cur_ver 1.0, flag a, network
        // wifi, point 7, t 5, uuid u, v 2 and salt S the text is "1.0awifi75u2S".
        foreach (string name in signed) text.Append(query[name].ToString());
        text.Append(salt);
        byte[] expected = MD5.HashData(Encoding.UTF8.GetBytes(text.ToString()));
        byte[] given = Convert.FromHexString(query["s"].ToString());
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }
}

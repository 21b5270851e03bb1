/*
 * Turns a command line into an immutable set of options, or into one error text. Parse walks the
 * arguments once and copies the record for each option it understands; Text, Port and Count read
 * the value after an option and move the shared index past it. Once the arguments are read,
 * Problem checks that the options fit together. DevServers.StartAsync relies on that check when it
 * uses the folders and salt as non-null, so options built in code with an initializer must keep
 * the same pairings themselves.
 */
using System.Globalization;

namespace Kesh.DevServer;

/// <summary>Which local servers to start and how: the stand-alone command line, or what the game asks for.</summary>
public sealed record DevServerOptions
{
    public const string Usage = """
        usage: Kesh.DevServer [options]
        Each server starts when its port is given (0 takes any free port).
          --update-folder DIR  folder of plain files the update server serves
          --update-port N      port of the update server
          --report-port N      port of the report server
          --report-data DIR    folder of the report server's store (made when missing)
          --report-salt HEX    salt of the report signatures: 32 lower-case hexadecimal digits
          --game-port N        port of the game server
          --game-data DIR      folder of the game server's heroes and chat (made when missing);
                               without it the game server answers echo and heartbeat only
          --account-port N     port of the account and payment service; the game server then
                               accepts only logins with the service's tokens
          --account-data DIR   folder of the account service's store and signing key (made when missing)
          --fail-next N        the update and report servers answer the next N requests with 503
          --delay-ms N         the update and report servers wait N ms before each answer
          --cut-after K        the update server cuts every GET after K body bytes
          --help               show this text
        """;

    /// <summary>
    /// In the nullable options null means not given, which differs from zero: port 0 still starts a
    /// server, on any free port.
    /// </summary>
    public string? UpdateFolder { get; init; }
    public int? UpdatePort { get; init; }
    public int? ReportPort { get; init; }
    public string? ReportData { get; init; }
    public string? ReportSalt { get; init; }
    public int? GamePort { get; init; }
    public string? GameData { get; init; }
    public int? AccountPort { get; init; }
    public string? AccountData { get; init; }
    /// <summary>
    /// Zero is both the default and "off" here and for Delay, so giving 0 explicitly is the same as
    /// leaving the option out.
    /// </summary>
    public int FailNext { get; init; }
    public TimeSpan Delay { get; init; }
    /// <summary>
    /// Null means no cut, and DevServers passes it on as -1; 0 is a real limit of no body bytes.
    /// </summary>
    public long? CutAfterBytes { get; init; }
    public bool Help { get; init; }

    /// <summary>Reads the command line; the error text is set when it cannot be understood.</summary>
    public static DevServerOptions Parse(string[] args, out string? error)
    {
        // Each option replaces this with a changed copy, so a repeated option keeps its last
        // value.
        var o = new DevServerOptions();
        error = null;
        // Stops at the first error, which a later successful read would otherwise overwrite with
        // null. The value readers advance i themselves: for "--game-port 0" at index 0, Text moves
        // i to 1 and the loop goes on at 2.
        for (int i = 0; i < args.Length && error is null; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                case "--update-folder":
                    if (Text(args, ref i, a, "a folder", out var folder, out error)) o = o with { UpdateFolder = folder };
                    break;
                case "--report-data":
                    if (Text(args, ref i, a, "a folder", out var data, out error)) o = o with { ReportData = data };
                    break;
                case "--report-salt":
                    // Leaves with the error Text has set; the format check below needs a value.
                    if (!Text(args, ref i, a, "32 lower-case hexadecimal digits", out var salt, out error)) break;
                    if (salt.Length == 32 && salt.All(char.IsAsciiHexDigitLower)) o = o with { ReportSalt = salt };
                    else error = "--report-salt needs 32 lower-case hexadecimal digits";
                    break;
                case "--game-data":
                    if (Text(args, ref i, a, "a folder", out var game, out error)) o = o with { GameData = game };
                    break;
                case "--account-data":
                    if (Text(args, ref i, a, "a folder", out var accounts, out error)) o = o with { AccountData = accounts };
                    break;
                case "--account-port":
                    if (Port(args, ref i, a, out int accountPort, out error)) o = o with { AccountPort = accountPort };
                    break;
                case "--update-port":
                    if (Port(args, ref i, a, out int updatePort, out error)) o = o with { UpdatePort = updatePort };
                    break;
                case "--report-port":
                    if (Port(args, ref i, a, out int reportPort, out error)) o = o with { ReportPort = reportPort };
                    break;
                case "--game-port":
                    if (Port(args, ref i, a, out int gamePort, out error)) o = o with { GamePort = gamePort };
                    break;
                case "--fail-next":
                    // The cast cannot overflow, because Count refuses anything above int.MaxValue.
                    if (Count(args, ref i, a, int.MaxValue, out long failures, out error)) o = o with { FailNext = (int)failures };
                    break;
                case "--delay-ms":
                    // The upper bound of 3,600,000 ms is one hour.
                    if (Count(args, ref i, a, 3_600_000, out long delay, out error)) o = o with { Delay = TimeSpan.FromMilliseconds(delay) };
                    break;
                case "--cut-after":
                    if (Count(args, ref i, a, long.MaxValue, out long cut, out error)) o = o with { CutAfterBytes = cut };
                    break;
                default:
                    error = $"unknown option '{a}'";
                    break;
            }
        }
        // Help is exempt from the combination check, so "--help" alone is no error. After an error
        // the returned record holds only what was read before it, so callers look at error first.
        if (error is null && !o.Help) error = o.Problem();
        return o;
    }

    /// <summary>What is missing or contradictory, or null.</summary>
    private string? Problem()
    {
        if (UpdatePort is null && ReportPort is null && GamePort is null && AccountPort is null) return "give at least one of --update-port, --report-port, --game-port, --account-port";
        // The two null tests differ exactly when one of the pair is given without the other.
        if ((AccountPort is null) != (AccountData is null)) return "--account-port and --account-data go together";
        if ((UpdatePort is null) != (UpdateFolder is null)) return "--update-port and --update-folder go together";
        // Together with the next check this makes the three report options all or nothing.
        if (ReportPort is not null && (ReportData is null || ReportSalt is null)) return "--report-port needs --report-data and --report-salt";
        if (ReportPort is null && (ReportData is not null || ReportSalt is not null)) return "--report-data and --report-salt need --report-port";
        // Compares values, not presence: "--fail-next 0" passes without either server, while
        // "--cut-after 0" below still needs the update server.
        if ((FailNext > 0 || Delay > TimeSpan.Zero) && UpdatePort is null && ReportPort is null) return "--fail-next and --delay-ms need --update-port or --report-port";
        if (CutAfterBytes is not null && UpdatePort is null) return "--cut-after needs --update-port";
        if (GameData is not null && GamePort is null) return "--game-data needs --game-port";
        return null;
    }

    /// <summary>
    /// Takes the argument after the option as its value. i moves only on success; on failure value
    /// is empty, not null.
    /// </summary>
    private static bool Text(string[] args, ref int i, string option, string what, out string value, out string? error)
    {
        // A following "--" argument counts as the next option, so "--game-data --game-port"
        // reports a missing folder. A single dash passes, and Count then refuses "-5" as a number.
        if (i + 1 < args.Length && args[i + 1].Length > 0 && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = args[++i];
            error = null;
            return true;
        }
        value = "";
        error = $"{option} needs {what}";
        return false;
    }

    private static bool Port(string[] args, ref int i, string option, out int port, out string? error)
    {
        port = 0;
        if (Count(args, ref i, option, 65535, out long value, out error))
        {
            port = (int)value;
            return true;
        }
        // Replaces Count's wording, so a missing value, a non-number and 65536 all give the same
        // message.
        error = $"{option} needs a port number from 0 to 65535";
        return false;
    }

    private static bool Count(string[] args, ref int i, string option, long max, out long value, out string? error)
    {
        value = 0;
        // NumberStyles.None allows digits only: no sign, spaces or separators. A number too big
        // for long fails to parse and ends in the same error as one above max.
        if (Text(args, ref i, option, "a number", out var text, out error)
            && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value <= max) return true;
        error = $"{option} needs a whole number from 0 to {max}";
        return false;
    }
}

/*
 * Turns the command line into one GameOptions object and tests whether the persistent data folder
 * can be written. Parse walks the arguments once from left to right over the defaults set on the
 * properties; TryValue fetches an option's value and moves the shared index past it. The first bad
 * argument ends the walk with an error text, while conflicts between options are looked for after
 * the walk, so their order on the line does not matter. Parse returns an object even on an error,
 * so callers must check the error text first. DataFolderProblem stands apart from Parse and also
 * configures Device.
 */
using System.Globalization;
using Kesh.Engine;

namespace Kesh.Game;

/// <summary>The command line of the game.</summary>
internal sealed class GameOptions
{
    /// <summary>
    /// Parse does not read this text, so a new option, a changed default or a changed limit has to
    /// be written both here and in the code below.
    /// </summary>
    public const string Usage = """
        usage: Kesh.Game [options]
          --headless      run the frame loop without a window
          --frames N      quit cleanly after N frames
          --data DIR      persistent data folder (default: per-user data folder)
          --scene NAME    load this scene instead of "start" (the boot screen, its update check,
                          then the scripts); built in:
                            scripts        the scripts without the boot
                            empty          nothing
                            demo           what the renderer shows
                            rendering      drawing checks
                            stress         frame rate
                            shading        the button looks
                            ui-hud, ui-messagebox, ui-alert, ui-waiting, ui-tooltip
                                           the UI services over a town HUD
                            richtext       chat with pictures, text effects
                            guide          the tutorial mask
                            localized      a settings screen in three languages
                            list           a chat of 1,000 recycled rows
                            effects        the scan-line blur
                            chat           texts with pictures and links
                            boot-preview, boot-preview-question the boot screen during a download, and its download-size question
                            sound          the town music and a few effects through the sound manager
                            dungeon-mesh   a dungeon floor drawn through the chunked tile mesh
          --size WxH      window size (default 1280x720, or the size the last run's window had;
                          at least 640x360); given, it wins over the saved size and opens a window
          --fps N         frame-rate cap, with or without a window (default 60, 0 for none); a window
                          drops to 20 while it is not focused and 5 while minimised (not with 0)
          --screenshot P  save the last frame (see --frames) as a PNG file, then quit
          --stats         when the run ends, print per screen of the game the frame time
                          (median and worst), update and renderer work apart, draw calls and
                          bytes allocated per frame after warm-up, then peak memory, the Lua heap
                          and, with a window, frames per second and what the audio device played;
                          with a window also one line a second while it runs (frames, focus,
                          frame cap, window size, game time)
          --scripts DIR   (development) load scripts from DIR (a folder such as content/lua) instead
                          of the script bundle, and reload a module when its file changes; off by
                          default
          --script-timeout S
                          stop a script that runs S seconds without letting a frame pass (default 5,
                          0 for never)
          --update-server URL
                          use this update server instead of starting the local one
          --update-port N start the local update server on port N instead of the configured one
                          (0 takes any free port; the game follows it)
          --report-port N start the local report server on port N instead of the configured one
          --game-port N   start the local game server on port N instead of the configured one
          --account-port N
                          start the local account service on port N instead of the configured one
          --no-local-servers
                          start none of the local update, report and game servers (they start by
                          default)
          --press X,Y@F   (tests) press the mouse at window pixel X,Y (from the top left) in frame F
                          and release it in the next frame; may be given more than once
          --fault KIND@F  (tests) force a fault at the start of frame F, to check the crash report:
                          frame (an exception out of the frame loop), script (a script error
                          nothing catches) or thread (an exception on a thread of its own)
          --help          show this text
        """;

    public bool Headless { get; private set; }
    /// <summary>
    /// Null means no limit; FaultOption.RunHeadless, for one, turns it into int.MaxValue.
    /// </summary>
    public int? Frames { get; private set; }
    public string? DataFolder { get; private set; }
    public bool Help { get; private set; }
    public string Scene { get; private set; } = "start";
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>
    /// Tells a typed --size 1280x720 from the same numbers left as defaults. GameWindow.Setup
    /// passes it on beside the width and height, since the values alone cannot show whether the
    /// player asked for them.
    /// </summary>
    public bool SizeGiven { get; private set; }
    public int FrameRateCap { get; private set; } = 60;
    public string? ScreenshotPath { get; private set; }
    public bool Stats { get; private set; }
    public string? ScriptFolder { get; private set; }
    /// <summary>
    /// Null means no limit, which is how Parse stores a given 0; leaving the option out keeps the 5
    /// seconds.
    /// </summary>
    public TimeSpan? ScriptTimeout { get; private set; } = TimeSpan.FromSeconds(5);
    public List<PressOption> Presses { get; } = [];
    public string? UpdateServer { get; private set; }
    /// <summary>
    /// In this and the other port properties null means the option was not given, and LocalServers
    /// then falls back to the configured port. 0 is a given value, so test for null and not for
    /// zero.
    /// </summary>
    public int? UpdatePort { get; private set; }
    public int? ReportPort { get; private set; }
    public int? GamePort { get; private set; }
    public int? AccountPort { get; private set; }
    public bool NoLocalServers { get; private set; }
    /// <summary>
    /// Nullable because FaultOption is a struct: its default value would read as a frame fault at
    /// frame 0 instead of as no fault.
    /// </summary>
    public Desktop.FaultOption? Fault { get; private set; }

    /// <summary>Reads the options; the error text is set when they cannot be understood.</summary>
    public static GameOptions Parse(string[] args, out string? error)
    {
        var o = new GameOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Names match exactly and with their case, and a value is a separate argument:
            // "--frames 30" works, while "--frames=30" falls through to the unknown option error.
            // When an option that holds one value is repeated, the last one wins.
            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--help" or "-h":
                    // The walk goes on after this, so a later bad argument can still set the error
                    // while Help is true.
                    o.Help = true;
                    break;
                case "--frames":
                    // NumberStyles.None admits digits only, so "-5", "+5" and " 5" fail, as does a
                    // number too large for int. "0" does parse and is turned down by the last
                    // test.
                    if (!TryValue(args, ref i, out var n) || !int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                    {
                        error = "--frames needs a positive whole number";
                        return o;
                    }
                    o.Frames = frames;
                    break;
                case "--data":
                    if (!TryValue(args, ref i, out var dir) || dir.Length == 0)
                    {
                        error = "--data needs a folder";
                        return o;
                    }
                    o.DataFolder = dir;
                    break;
                case "--scene":
                    if (!TryValue(args, ref i, out var scene) || scene.Length == 0)
                    {
                        error = "--scene needs a scene name";
                        return o;
                    }
                    o.Scene = scene;
                    break;
                case "--size":
                    if (!TryValue(args, ref i, out var size) || !TryParseSize(size, out int w, out int h))
                    {
                        error = "--size needs a size such as 1280x720";
                        return o;
                    }
                    (o.Width, o.Height) = (w, h);
                    o.SizeGiven = true;
                    break;
                case "--fps":
                    // Unlike --frames, 0 is accepted here and means no cap; a negative number
                    // already fails for its sign.
                    if (!TryValue(args, ref i, out var fps) || !int.TryParse(fps, NumberStyles.None, CultureInfo.InvariantCulture, out int cap))
                    {
                        error = "--fps needs a whole number (0 for no cap)";
                        return o;
                    }
                    o.FrameRateCap = cap;
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, out var shot) || shot.Length == 0)
                    {
                        error = "--screenshot needs a file path";
                        return o;
                    }
                    o.ScreenshotPath = shot;
                    break;
                case "--stats":
                    o.Stats = true;
                    break;
                case "--scripts":
                    if (!TryValue(args, ref i, out var scripts) || scripts.Length == 0)
                    {
                        error = "--scripts needs a folder of Lua files";
                        return o;
                    }
                    // Tested during parsing so that a mistyped folder gets its own message, apart
                    // from the one for a missing value.
                    if (!Directory.Exists(scripts))
                    {
                        error = $"--scripts: the folder '{scripts}' does not exist";
                        return o;
                    }
                    // Made absolute at once, so a later change of the current directory cannot
                    // make the path point elsewhere.
                    o.ScriptFolder = Path.GetFullPath(scripts);
                    break;
                case "--script-timeout":
                    // The style allows a decimal point but no sign or exponent: "2.5" gives two
                    // and a half seconds, "-1" and "1e3" fail. The invariant culture keeps the
                    // point as the separator on every machine. The upper limit, 86,400 seconds, is
                    // one day and is itself accepted.
                    if (!TryValue(args, ref i, out var limit) || !double.TryParse(limit, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double seconds) || seconds > 86_400)
                    {
                        error = "--script-timeout needs a number of seconds (0 for never)";
                        return o;
                    }
                    o.ScriptTimeout = seconds == 0 ? null : TimeSpan.FromSeconds(seconds);
                    break;
                case "--press":
                    if (!TryValue(args, ref i, out var press) || !PressOption.TryParse(press, out var p))
                    {
                        error = "--press needs a point and a frame such as 640,360@5";
                        return o;
                    }
                    // Added to a list and not assigned, so each --press on the line counts.
                    o.Presses.Add(p);
                    break;
                case "--update-server":
                    // An absolute URI may have other schemes, such as file or ftp, so the scheme
                    // is tested as well.
                    if (!TryValue(args, ref i, out var url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    {
                        error = "--update-server needs an http or https URL";
                        return o;
                    }
                    o.UpdateServer = url.TrimEnd('/');
                    break;
                case "--update-port" or "--report-port" or "--game-port" or "--account-port":
                    // The four port options share one check, and the message takes the name from
                    // the argument itself. The sign is refused by the style, so only the upper
                    // bound needs a test.
                    if (!TryValue(args, ref i, out var number) || !int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
                    {
                        error = $"{a} needs a port number from 0 to 65535";
                        return o;
                    }
                    // The case label admits just four names, so the final else can only be
                    // --game-port. A port option added to the label needs its own branch here, or
                    // its number would land in GamePort.
                    if (a == "--update-port") o.UpdatePort = port;
                    else if (a == "--report-port") o.ReportPort = port;
                    else if (a == "--account-port") o.AccountPort = port;
                    else o.GamePort = port;
                    break;
                case "--fault":
                    if (!TryValue(args, ref i, out var fault) || !Desktop.FaultOption.TryParse(fault, out var f))
                    {
                        error = "--fault needs a kind and a frame such as frame@30 (kinds: frame, script, thread)";
                        return o;
                    }
                    o.Fault = f;
                    break;
                case "--no-local-servers":
                    o.NoLocalServers = true;
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return o;
            }
        }
        // Reached only when each argument was understood, so no earlier error is overwritten. Only
        // the first conflict found is reported. The ?? chain in the last test yields the first
        // port that was given, and a port of 0 counts because it is not null.
        if (o.ScreenshotPath is not null && o.Headless) error = "--screenshot needs a window; leave out --headless";
        else if (o.Presses.Count > 0 && o.Headless) error = "--press needs a window; leave out --headless";
        else if (o.UpdateServer is not null && o.UpdatePort is not null) error = "--update-server and --update-port exclude each other";
        else if (o.NoLocalServers && (o.UpdatePort ?? o.ReportPort ?? o.GamePort ?? o.AccountPort) is not null) error = "--no-local-servers starts no server to move; leave out the port options";
        return o;
    }

    /// <summary>
    /// Why the persistent data folder (the --data one, else the environment's, else the per-user
    /// one) cannot be used, or none: it is made when missing and must take a new file.
    /// </summary>
    public static string? DataFolderProblem(string? dataFolder)
    {
        // A first answer for the error message, in case Configure throws before the real path is
        // known; it follows the order --data, environment variable, per-user folder.
        string shown = dataFolder ?? Environment.GetEnvironmentVariable(Device.DataEnvironmentVariable) ?? "the per-user data folder";
        try
        {
            // This setting outlives the check: later reads of Device.persistentDataPath, such as
            // those in LocalServers.Begin, depend on it, so call this method before them.
            Device.Configure(dataFolder);
            shown = Device.persistentDataPath;
            // The process id keeps two runs that check the same folder at once from using the same
            // file name.
            string probe = Path.Combine(shown, $".write-check-{Environment.ProcessId}");
            // Really creating a file shows whether the folder takes one, which its mere existence
            // would not. The file is empty and is deleted straight away.
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only the exception types in the filter become a message; others pass to the caller.
            return $"the data folder '{shown}' cannot be used: {e.Message}";
        }
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        // Set first because the && chain below may stop before either number is parsed, and out
        // parameters need a value on each path.
        width = height = 0;
        var parts = text.Split('x');
        // "1280x720" splits into "1280" and "720" and passes. "1280X720" stays one part and
        // "1280x720x2" makes three, so both fail. Each side must lie between 64 and 16384, ends
        // included.
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 16384 && height is >= 64 and <= 16384;
    }

    private static bool TryValue(string[] args, ref int i, out string value)
    {
        // A next argument that starts with "--" is taken as another option, so "--frames
        // --headless" reports a missing number instead of swallowing --headless. A single dash is
        // let through as a value.
        if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            // Moving the caller's index keeps the loop in Parse from reading the value as an
            // option of its own.
            value = args[++i];
            return true;
        }
        value = "";
        return false;
    }
}

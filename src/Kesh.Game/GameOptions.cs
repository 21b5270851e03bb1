using System.Globalization;

namespace Kesh.Game;

/// <summary>The command line of the game.</summary>
internal sealed class GameOptions
{
    public const string Usage = """
        usage: Kesh.Game [options]
          --headless      run the frame loop without a window
          --frames N      quit cleanly after N frames
          --data DIR      persistent data folder (default: per-user data folder)
          --help          show this text
        """;

    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? DataFolder { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Reads the options; the error text is set when they cannot be understood.</summary>
    public static GameOptions Parse(string[] args, out string? error)
    {
        var o = new GameOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--help" or "-h":
                    o.Help = true;
                    break;
                case "--frames":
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
                default:
                    error = $"unknown option '{a}'";
                    return o;
            }
        }
        return o;
    }

    private static bool TryValue(string[] args, ref int i, out string value)
    {
        if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = args[++i];
            return true;
        }
        value = "";
        return false;
    }
}

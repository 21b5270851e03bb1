using Kesh.Lua;

namespace Kesh.Shell.Script;

/// <summary>
/// How the host runs scripts, set before they start. Kept out of the bind lists so that scripts
/// cannot loosen it.
/// </summary>
public static class ScriptHostSettings
{
    /// <summary>How long a script may run without letting a frame pass before it is stopped; none for never.</summary>
    public static TimeSpan? Timeout { get; set; } = ScriptWatchdog.DefaultLimit;

    /// <summary>
    /// A folder of Lua files that scripts are read from instead of the script bundle, with changed
    /// modules reloaded while the game runs (a development run); none in a normal run.
    /// </summary>
    public static string? ScriptFolder { get; set; }
}

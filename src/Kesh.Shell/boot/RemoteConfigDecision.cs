namespace Kesh.Shell.Boot;

/// <summary>What the boot does after reading the remote configuration.</summary>
/// <param name="isJson">the body was a JSON object (the boot then sends its "configuration read" point)</param>
/// <param name="update">false only when the section says "update" is "0"</param>
/// <param name="open">true only when the section says "open" is "1"</param>
/// <param name="minVersion">lowest application version code allowed to play</param>
/// <param name="appUrl">the app-update address, or null when the section names none</param>
public readonly record struct RemoteConfigDecision(bool isJson, bool update, bool open, int minVersion, string? appUrl)
{
    public static RemoteConfigDecision Defaults(bool isJson) => new(isJson, true, false, 0, null);
}

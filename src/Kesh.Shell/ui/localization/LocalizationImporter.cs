using System.Globalization;
using Kesh.Engine;
using Kesh.Lua;

namespace Kesh.Shell.UI;

/// <summary>
/// The bridge to the scripts' text table: the scripts register one lookup function (key number in,
/// text out) and every text lookup goes through it. A failing or misbehaving lookup is logged and
/// reads as a missing text, so a bad table never breaks the frame that shows it.
/// </summary>
public static class LocalizationImporter
{
    public const string EmptyList = "";

    private static ScriptFunction? mTable;

    /// <summary>Makes <paramref name="target"/> the lookup function; it is called with the key as an integer.</summary>
    public static void RegisterLuaFunction(ScriptFunction? target) => mTable = target;

    /// <summary>Forgets the lookup function; every key reads as missing afterwards.</summary>
    public static void OnDestroy() => mTable = null;

    /// <summary>Whether a lookup function is registered.</summary>
    public static bool Refresh() => mTable is not null;

    /// <summary>A lone carriage return or line feed, or the platform's line break.</summary>
    public static bool IsLineBreak(string? currentString) =>
        currentString is "\r" or "\n" || currentString == Environment.NewLine;

    /// <summary>The text of <paramref name="key"/> (a decimal integer), or the empty text when there is none.</summary>
    public static string GetLanguages(string? key)
    {
        if (string.IsNullOrEmpty(key)) return EmptyList;
        if (!int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number))
        {
            EngineLog.Warning($"Localization: the key '{key}' is not a decimal number of 32 bits; it has no text.");
            return EmptyList;
        }
        var table = mTable;
        if (table is null) return EmptyList;
        try
        {
            return table.Call<int, string?>(number) ?? EmptyList;
        }
        catch (LuaScriptException e)
        {
            EngineLog.Warning($"Localization: the text lookup of key {number} failed: {e}");
            return EmptyList;
        }
        catch (ObjectDisposedException)
        {
            // The script state was closed under the function: nothing can answer any more.
            EngineLog.Warning($"Localization: the text lookup of key {number} belongs to a closed script state; it is forgotten.");
            if (ReferenceEquals(mTable, table)) mTable = null;
            return EmptyList;
        }
    }
}

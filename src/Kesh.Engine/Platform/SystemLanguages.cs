using System.Globalization;

namespace Kesh.Engine;

/// <summary>The engine's language codes (0 Afrikaans .. 41 traditional Chinese, 42 unknown) and their mapping from locales.</summary>
public static class SystemLanguages
{
    public const int Chinese = 6;
    public const int English = 10;
    public const int Vietnamese = 39;
    public const int ChineseSimplified = 40;
    public const int ChineseTraditional = 41;
    public const int Unknown = 42;

    private static readonly Dictionary<string, int> byIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = 0, ["ar"] = 1, ["eu"] = 2, ["be"] = 3, ["bg"] = 4, ["ca"] = 5, ["zh"] = Chinese, ["cs"] = 7,
        ["da"] = 8, ["nl"] = 9, ["en"] = English, ["et"] = 11, ["fo"] = 12, ["fi"] = 13, ["fr"] = 14, ["de"] = 15,
        ["el"] = 16, ["he"] = 17, ["iw"] = 17, ["hu"] = 18, ["is"] = 19, ["id"] = 20, ["in"] = 20, ["it"] = 21,
        ["ja"] = 22, ["ko"] = 23, ["lv"] = 24, ["lt"] = 25, ["nb"] = 26, ["nn"] = 26, ["no"] = 26, ["pl"] = 27,
        ["pt"] = 28, ["ro"] = 29, ["ru"] = 30, ["sr"] = 31, ["hr"] = 31, ["bs"] = 31, ["sh"] = 31, ["sk"] = 32,
        ["sl"] = 33, ["es"] = 34, ["sv"] = 35, ["th"] = 36, ["tr"] = 37, ["uk"] = 38, ["vi"] = Vietnamese,
    };

    /// <summary>
    /// The language code of a locale name such as "vi_VN.UTF-8", "zh-TW" or "de". Chinese is
    /// simplified or traditional by script or region; anything unrecognised is <see cref="Unknown"/>.
    /// </summary>
    public static int FromLocaleName(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return Unknown;
        // POSIX form: language[_territory][.codeset][@modifier]
        string name = locale;
        int cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0) name = name[..cut];
        name = name.Replace('_', '-');
        if (name is "C" or "POSIX") return Unknown;
        var parts = name.Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || !byIsoCode.TryGetValue(parts[0], out int code)) return Unknown;
        if (code != Chinese) return code;
        foreach (var part in parts.Skip(1))
        {
            switch (part.ToUpperInvariant())
            {
                case "HANS" or "CN" or "SG": return ChineseSimplified;
                case "HANT" or "TW" or "HK" or "MO": return ChineseTraditional;
            }
        }
        return Chinese;
    }

    /// <summary>The language of the process locale: the locale variables first, then the culture .NET chose.</summary>
    public static int FromProcessLocale()
    {
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrEmpty(value)) return FromLocaleName(value);
        }
        var culture = CultureInfo.CurrentUICulture;
        return culture.Name.Length == 0 ? Unknown : FromLocaleName(culture.Name);
    }
}

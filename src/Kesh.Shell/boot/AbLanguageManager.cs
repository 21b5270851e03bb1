/*
 * Works out the player's language from the stored setting or the device, and maps language codes
 * to folder names. Reading narrows the code to one in OpenLang, so GetCurLanguageDir yields only
 * the Chinese, English or Vietnamese folder.
 */
using Kesh.Engine;

namespace Kesh.Shell.Boot;

/// <summary>The player's language (Chinese, English or Vietnamese) and the language folders.</summary>
public static class AbLanguageManager
{
    public const string LocalKey = "Language_Key";
    public const string DefaultLang = "/en/";

    public const int Chinese = SystemLanguages.Chinese;
    public const int English = SystemLanguages.English;
    public const int Vietnamese = SystemLanguages.Vietnamese;
    private const int ChineseSimplified = SystemLanguages.ChineseSimplified;
    private const int ChineseTraditional = SystemLanguages.ChineseTraditional;

    public static readonly IReadOnlyList<int> OpenLang = [Chinese, English, Vietnamese];

    /// <summary>
    /// Indexed by language code, so order matters: 6 gives "/zh/", 10 "/en/" and 39 "/vi/".
    /// Inserting an entry shifts all later ones.
    /// </summary>
    private static readonly string[] Folders =
    [
        "/af/", "/ar/", "/eu/", "/be/", "/bg/", "/ca/", "/zh/", "/cs/", "/da/", "/nl/",
        "/en/", "/et/", "/fo/", "/fu/", "/fr/", "/de/", "/el/", "/he/", "/hu/", "/is/",
        "/id/", "/it/", "/ja/", "/ko/", "/lv/", "/lt/", "/nn/", "/pl/", "/pt/", "/ro/",
        "/ru/", "/sr/", "/sk/", "/sl/", "/es/", "/sv/", "/th/", "/tr/", "/uk/", "/vi/",
        "/zh/", "/zh/",
    ];

    /// <summary>Always 6, 10 or 39: the stored choice, else the system language; anything else reads as English.</summary>
    public static int LocalLanguage
    {
        get
        {
            int code = SettingsStore.HasKey(LocalKey) ? SettingsStore.GetInt(LocalKey, English) : DeviceFacts.systemLanguage;
            // Both script variants fold into Chinese first; otherwise the OpenLang check below
            // would turn them into English.
            if (code is ChineseSimplified or ChineseTraditional) code = Chinese;
            return OpenLang.Contains(code) ? code : English;
        }
        // Stored unchecked; an unlisted code reads back as English.
        set => SettingsStore.SetInt(LocalKey, value);
    }

    /// <summary>
    /// Codes outside the table, negatives included, get DefaultLang.
    /// </summary>
    public static string GetLanguageDir(int language) =>
        language >= 0 && language < Folders.Length ? Folders[language] : DefaultLang;

    public static string GetCurLanguageDir() => GetLanguageDir(LocalLanguage);
}

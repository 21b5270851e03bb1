/*
 * Checks how AbLanguageManager reduces a stored or system language code to one of the three
 * offered languages, and how codes map to folder names. The reduction happens on reading: the
 * setter stores the code unchanged, and the getter and the current folder work from the reduced
 * one.
 */
using Kesh.Engine;
using Kesh.Shell.Boot;

namespace Kesh.Shell.Tests.Boot;

public class LanguageTests
{
    /// <summary>
    /// Codes 40 and 41 count as 6, and codes outside the three become 10. The system language
    /// matters only when nothing is stored: a stored 23 with system 6 gives 10, not 6.
    /// </summary>
    [Theory]
    [InlineData(40, 10, 6)]
    [InlineData(41, 10, 6)]
    [InlineData(23, 6, 10)]
    [InlineData(39, 6, 39)]
    [InlineData(6, 10, 6)]
    [InlineData(-3, 6, 10)]
    [InlineData(null, 39, 39)]
    [InlineData(null, 40, 6)]
    [InlineData(null, 22, 10)]
    public void Local_language_is_always_one_of_the_three(int? stored, int system, int expected)
    {
        using var env = new ShellTestEnv();
        DeviceFacts.systemLanguageOverride = system;
        if (stored is int code) AbLanguageManager.LocalLanguage = code;
        Assert.Equal(expected, AbLanguageManager.LocalLanguage);
    }

    [Fact]
    public void Writing_stores_the_code_as_given()
    {
        using var env = new ShellTestEnv();
        AbLanguageManager.LocalLanguage = 23;
        Assert.Equal(23, SettingsStore.GetInt(AbLanguageManager.LocalKey, -1));
        // Folder number 23 is /ko/, but the current folder follows the reduced code 10.
        Assert.Equal("/en/", AbLanguageManager.GetCurLanguageDir());
    }

    [Fact]
    public void Every_code_has_its_folder()
    {
        // The position in this array is the language code, so the order must not change; 42 and -1
        // lie just outside it and give /en/.
        string[] expected =
        [
            "/af/", "/ar/", "/eu/", "/be/", "/bg/", "/ca/", "/zh/", "/cs/", "/da/", "/nl/",
            "/en/", "/et/", "/fo/", "/fu/", "/fr/", "/de/", "/el/", "/he/", "/hu/", "/is/",
            "/id/", "/it/", "/ja/", "/ko/", "/lv/", "/lt/", "/nn/", "/pl/", "/pt/", "/ro/",
            "/ru/", "/sr/", "/sk/", "/sl/", "/es/", "/sv/", "/th/", "/tr/", "/uk/", "/vi/",
            "/zh/", "/zh/",
        ];
        for (int code = 0; code < expected.Length; code++) Assert.Equal(expected[code], AbLanguageManager.GetLanguageDir(code));
        Assert.Equal("/en/", AbLanguageManager.GetLanguageDir(42));
        Assert.Equal("/en/", AbLanguageManager.GetLanguageDir(-1));
        Assert.Equal([6, 10, 39], AbLanguageManager.OpenLang);
    }
}

/*
 * Runs the shipped Lua scripts with their text table in a real script manager and checks what the
 * localisation code makes of them. The constructor clears the localisation statics, writes the
 * settings asset, stores Vietnamese as the player's language and then starts the scripts, which
 * register their lookup function. Tests then read texts from C# and from Lua, switch language
 * through game.TextTable, or replace the lookup with a broken one. The last test compares the
 * whole table across three languages.
 */
using System.Text.RegularExpressions;
using Kesh.ContentBuilder;
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Boot;
using Kesh.Shell.Script;
using Kesh.Shell.Tests.Script;
using Kesh.Shell.Tests.UI.Events;
using Kesh.Shell.UI;
using Loc = Kesh.Shell.UI.Localization;

namespace Kesh.Shell.Tests.UI.Localization;

/// <summary>The shipped scripts started by the real script manager, with their text table, in the player's language.</summary>
public sealed partial class LocalizationScriptTests : IDisposable
{
    private readonly ScriptFixture f = new();

    public LocalizationScriptTests()
    {
        // Leftover static state is cleared before anything is written. The asset and the stored
        // language must be in place before Start, because the start script reads the language when
        // it registers the table.
        Loc.ResetState();
        LocalizationImporter.OnDestroy();
        LocalizationFixture.WriteAsset(f.Env, LocalizationFixture.Asset);
        AbLanguageManager.LocalLanguage = AbLanguageManager.Vietnamese;
        f.Start(ShippedScripts());
    }

    public void Dispose()
    {
        // The lookup function belongs to the fixture's script state, so it is dropped before that
        // state is disposed.
        LocalizationImporter.OnDestroy();
        Loc.ResetState();
        f.Dispose();
    }

    /// <summary>Every script of the content folder under its module key, as the content builder packs them.</summary>
    public static Dictionary<string, string> ShippedScripts()
    {
        var folder = Path.Combine(ListenerScene.ShippedContent(), "lua");
        var scripts = Directory.EnumerateFiles(folder, "*.lua", SearchOption.AllDirectories)
            .ToDictionary(p => BootContent.ModuleKey(Path.GetRelativePath(folder, p)), File.ReadAllText);
        // Assigned through the indexer, so a net module replaces a file of the same key; two files
        // with one key would already have thrown in ToDictionary.
        foreach (var (key, text) in Net.GameScripts.NetModules()) scripts[key] = text;
        return scripts;
    }

    private static object? Run(string code) => ScriptFixture.Run(code);

    [Fact]
    public void The_start_script_registers_the_table_in_the_stored_language()
    {
        Assert.True(LocalizationImporter.Refresh());
        // The asset selects language 6, so this shows that the stored language wins over it.
        Assert.Equal(AbLanguageManager.Vietnamese, Loc.Instance.SelectedLanguage);
        Assert.Equal("Cài đặt", Loc.Get("6001"));
        Assert.Equal("Hủy", Run("return Localization.Get('1002')"));
        Assert.Equal("Cấp 5", Run("return Localization.GetFormat('1009', { 5 })"));
        Assert.Equal("Đã tải 3 MB / 12 MB", Run("return Localization.GetFormat('1123', { '3 MB', '12 MB' })"));
        Assert.Equal(true, Run("return Localization.KeyExist('1007')"));
        // With the lookup gone, Get answers the key in brackets instead of failing.
        Assert.Equal("[1001]", Run("LocalizationImporter.OnDestroy() return Localization.Get('1001')"));
    }

    [Fact]
    public void A_language_switch_from_the_scripts_relabels_the_screen_but_not_a_label_they_wrote()
    {
        var (title, _) = LocalizationFixture.Label("设置", "6001");
        var (level, levelText) = LocalizationFixture.Label("等级 {0}", "1009");
        // The parameter fills {0} and is kept across switches, so the label reads "Cấp 12" and
        // later "等级 12".
        levelText.AddParameter(12);
        var (name, _) = LocalizationFixture.Label("玩家名称", "6018");
        var customObj = new SceneObject("Custom", typeof(RectNode));
        var custom = customObj.AddComponent<CustomText>();
        customObj.AddComponent<LocalizedCustomText>().Key = "3006";
        KeshLuaManager.MainState!.SetGlobal("name", name);
        KeshLuaManager.MainState.SetGlobal("custom", custom);
        // The labels were made with Chinese text, so this proves they were translated on creation,
        // before any switch.
        Assert.Equal(("Cài đặt", "Cấp 12", "Tên người chơi", "Gửi"), (title.text, level.text, name.text, custom.text));

        // The script overwrites a localised label and then switches to Chinese (6). The switch
        // must leave "Lan Anh" alone, while the custom text, not yet written by a script, still
        // follows it.
        Run("name.text = 'Lan Anh' require('game.TextTable').SetLanguage(6)");
        f.Host.RunFrame();

        Assert.Equal(("设置", "等级 12", "Lan Anh", "发送"), (title.text, level.text, name.text, custom.text));
        Assert.Equal(AbLanguageManager.Chinese, AbLanguageManager.LocalLanguage);
        Assert.Equal(AbLanguageManager.Chinese, Loc.Instance.SelectedLanguage);

        // Now the custom text is written too and stays, with hasSetText marking it. No frame runs
        // before the assertion, so the labels change within the switch itself.
        Run("custom.text = 'Lan Anh' require('game.TextTable').SetLanguage(10)");
        Assert.Equal(("Settings", "Level 12", "Lan Anh", true), (title.text, level.text, custom.text, custom.hasSetText));
    }

    [Fact]
    public void A_language_the_game_does_not_offer_is_logged_and_reads_as_English()
    {
        Run("require('game.TextTable').SetLanguage(23)");
        // An unknown language ends up as English, not as the language that was active before.
        Assert.Equal(("OK", AbLanguageManager.English), (Loc.Get("1001"), Loc.Instance.SelectedLanguage));
        Assert.Contains(f.Log.Messages(LogKind.Warning), w => w.Contains("language 23 is not offered", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases are a lookup that throws, one that returns a table and one that returns a boolean;
    /// each must end in a warning and the bracketed key, not an exception.
    /// </summary>
    [Theory]
    [InlineData("function(key) error('table is broken') end", "table is broken")]
    [InlineData("function(key) return { 'not a text' } end", "lookup of key 6001 failed")]
    [InlineData("function(key) return true end", "lookup of key 6001 failed")]
    public void A_broken_lookup_from_the_scripts_shows_keys_and_the_frames_go_on(string lookup, string warning)
    {
        var (title, _) = LocalizationFixture.Label("设置", "6001");
        // Registering the broken lookup is followed by a language change from Vietnamese to 10,
        // which makes the existing label look its text up again.
        Run($"LocalizationImporter.RegisterLuaFunction({lookup}) Localization.Instance.SelectedLanguage = 10");
        int frames = GameClock.frameCount;
        f.Host.RunFrames(3);

        Assert.Equal("[6001]", title.text);
        Assert.Contains(f.Log.Messages(LogKind.Warning), w => w.Contains(warning, StringComparison.Ordinal));
        // Exactly three more frames were counted, so the failing lookup did not stop the loop.
        Assert.Equal(frames + 3, GameClock.frameCount);
    }

    [Fact]
    public void The_game_manager_going_away_forgets_the_table()
    {
        // Destroyed immediately, so that its clean-up has run before the next line; Refresh then
        // reports that no lookup is registered.
        EngineObject.DestroyImmediate(KeshGameManager.Instance!);
        Assert.False(LocalizationImporter.Refresh());
        Assert.Equal("[1001]", Loc.Get("1001"));
    }

    [Fact]
    public void Every_text_of_the_table_exists_in_the_three_languages_with_the_same_placeholders()
    {
        var languages = new[] { AbLanguageManager.Chinese, AbLanguageManager.English, AbLanguageManager.Vietnamese };
        var texts = new Dictionary<int, string[]>();
        for (int l = 0; l < languages.Length; l++)
        {
            Run($"require('game.TextTable').SetLanguage({languages[l]})");
            // The table is probed key by key from 1 to 9999, so a text with a key outside that
            // range would go unchecked.
            for (int key = 1; key < 10000; key++)
            {
                string k = key.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (!Loc.KeyExist(k)) continue;
                // A row is made when a key is first met in any language, so a language that lacks
                // it leaves a null in its slot, which the check below reports.
                if (!texts.TryGetValue(key, out var row)) texts[key] = row = new string[languages.Length];
                row[l] = Loc.Get(k);
            }
        }

        // The test for empty texts comes first and short-circuits, because Placeholders would
        // throw on a null slot.
        var wrong = texts.Where(t => t.Value.Any(string.IsNullOrEmpty) || t.Value.Select(Placeholders).Distinct().Count() > 1)
            .Select(t => $"{t.Key}: {string.Join(" | ", t.Value)}").ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        // The shell's own screens: buttons, waiting, boot and update texts, errors.
        Assert.All(new[] { 1001, 1002, 1007, 1101, 1106, 1108, 1114, 1120, 1201, 1202 }, k => Assert.True(texts.ContainsKey(k), $"key {k}"));
        // Guards against an empty or barely loaded table, which would pass the comparison with
        // nothing to compare.
        Assert.True(texts.Count > 100, $"only {texts.Count} texts");
        Assert.Empty(f.Log.Messages(LogKind.Warning));
    }

    /// <summary>
    /// Sorting lets a translation reorder its placeholders: "{1} of {0}" and "{0} / {1}" both give
    /// "{0},{1}". Repeats count, so using {0} twice in one language and once in another is a
    /// mismatch.
    /// </summary>
    private static string Placeholders(string text) => string.Join(",", PlaceholderPattern().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal));

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex PlaceholderPattern();
}

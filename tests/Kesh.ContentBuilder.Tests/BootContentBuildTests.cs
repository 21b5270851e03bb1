/*
 * Builds a small set of boot content (configuration, key record and Lua scripts) and checks what
 * the build packs and what it refuses. The constructor writes content that builds without errors,
 * and xUnit makes a new instance for each test case, so a test may overwrite or delete files
 * without disturbing another. One test reads the result back through the built-in resources and
 * the decrypted script bundle, for which it points the global content folders at the build output.
 */
using Kesh.Engine;
using Kesh.Shell.Boot;
using Kesh.Shell.Core;

namespace Kesh.ContentBuilder.Tests;

public class BootContentBuildTests : IDisposable
{
    private readonly ContentFixture content = new(withBundles: false);
    private readonly HeadlessHost host = new();

    public BootContentBuildTests()
    {
        var keys = new KeyVData { KEY = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray(), IV = Enumerable.Range(50, 16).Select(i => (byte)i).ToArray(), version = "1" };
        content.Write("config/config.json", """{"m_platform":"yinni","m_assetDomain":"http://u.test","m_reportSalt":"00112233445566778899aabbccddeeff","m_assetbundleKey":"pelvor"}""");
        content.Write("config/des.json", keys.ToJson());
        content.Write("lua/main.lua", "require 'game.LuaGameManager'");
        content.Write("lua/game/LuaGameManager.lua", "return { name = 'Trò chơi' }");
        content.Write("lua/ui/login.panel.lua", "return {}");
        // A script below a folder whose name starts with a dot must stay out; the exact list of
        // three keys in the decrypting test fails if it gets in.
        content.Write("lua/.hidden/skip.lua", "error('not content')");
    }

    public void Dispose()
    {
        // The folders set on Device outlive this instance, so they are reset before the fixture
        // they may point into is disposed.
        Device.ConfigureContent(null, null);
        host.Dispose();
        content.Dispose();
    }

    [Fact]
    public void Script_bundle_decrypts_with_the_key_record_and_holds_one_text_per_module_key()
    {
        var build = content.Build();
        Assert.Empty(build.Errors);
        // The range cuts the last eight characters, so a path ending in packaged/android is passed
        // on as one ending in packaged.
        Device.ConfigureContent(build.PackagedFolder[..^"/android".Length], build.BuiltinFolder);

        // Read through the same built-in resources the boot loads them from.
        var config = GameConfig.Parse(BuiltinResources.Load<TextAsset>(GameConfig.ResourceName)!.text);
        Assert.Equal("yinni", config.platform);
        Assert.Equal("pelvor", config.assetbundleKey);
        var keys = KeyVData.Parse(BuiltinResources.Load<TextAsset>(KeyVData.ResourceName)!.text);
        Assert.Equal(32, keys.KEY.Length);

        byte[] cipher = File.ReadAllBytes(Path.Combine(build.PackagedFolder, "lua.u3d"));
        var bundle = AssetBundle.LoadFromMemory(CryptographHelper.Decrypt(cipher, keys.KEY, keys.IV));
        Assert.NotNull(bundle);
        try
        {
            var texts = bundle!.LoadAllAssets<TextAsset>().ToDictionary(t => t.name, t => t.text);
            // A key is the path below lua without its extension, with slashes and inner dots
            // turned into underscores: ui/login.panel.lua gives ui_login_panel.
            Assert.Equal(["game_LuaGameManager", "main", "ui_login_panel"], texts.Keys.Order(StringComparer.Ordinal));
            Assert.Equal("return { name = 'Trò chơi' }", texts["game_LuaGameManager"]);
        }
        finally
        {
            bundle!.Unload(true);
        }
    }

    [Fact]
    public void Same_scripts_give_the_same_bundle_and_a_change_gives_another()
    {
        var build = content.Build();
        Assert.Contains("lua.u3d", build.Written);
        byte[] first = File.ReadAllBytes(Path.Combine(build.PackagedFolder, "lua.u3d"));
        var again = content.Build();
        Assert.Empty(again.Errors);
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(again.PackagedFolder, "lua.u3d")));
        content.Write("lua/main.lua", "print('changed')");
        var changed = content.Build();
        Assert.Contains("lua.u3d", changed.Written);
        Assert.NotEqual(first, File.ReadAllBytes(Path.Combine(changed.PackagedFolder, "lua.u3d")));
    }

    [Theory]
    [InlineData("lua/ui/login/panel.lua", "return {}", "module key 'ui_login_panel' is also the key of")]
    [InlineData("config/des.json", """{"KEY":"AAAA","IV":"AAAAAAAAAAAAAAAAAAAAAA=="}""", "key must be 16, 24 or 32 bytes")]
    [InlineData("config/config.json", """{"m_isBaseUpdate":"yes"}""", "\"m_isBaseUpdate\" has the wrong type")]
    [InlineData("lua/game/LuaGameManager.lua", "return {\n  name = 'x'\n  'y'\n}", "Lua syntax error: '}' expected (to close '{' at line 1) near ''y''")]
    public void Bad_boot_content_fails_the_build_and_writes_nothing(string file, string text, string message)
    {
        content.Write(file, text);
        var build = content.Build();
        Assert.Contains(build.Errors, e => e.Message.Contains(message) && e.File.EndsWith(file.Split('/')[^1]));
        // No earlier build ran in this output folder, so the missing folders prove that the failed
        // build wrote nothing there.
        Assert.False(Directory.Exists(content.Output + "/packaged"));
        Assert.False(Directory.Exists(content.Output + "/builtin"));
    }

    [Fact]
    public void A_script_syntax_error_names_the_script_and_its_line()
    {
        content.Write("lua/main.lua", "local ok = true\nif ok then\n  print('no end')\n");
        var error = Assert.Single(content.Build().Errors);
        Assert.Equal((content.PathOf("lua/main.lua"), 4L), (error.File, error.Line));
        Assert.Contains("main.lua(4): error: Lua syntax error: 'end' expected (to close 'if' at line 2)", error.ToString());
    }

    [Fact]
    public void Scripts_without_a_key_record_are_an_error()
    {
        File.Delete(content.PathOf("config/des.json"));
        var build = content.Build();
        Assert.Contains(build.Errors, e => e.Message.Contains("needs its key record"));
    }
}

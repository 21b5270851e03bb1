using System.Text;
using Kesh.Engine;
using Kesh.Shell.Boot;
using Kesh.Shell.Net;

namespace Kesh.ContentBuilder.Tests;

public class BootContentBuildTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "kesh-content-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host = new();

    private string Content => Path.Combine(root, "content");
    private string Output => Path.Combine(root, "out");

    public BootContentBuildTests()
    {
        var keys = new KeyVData { KEY = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray(), IV = Enumerable.Range(50, 16).Select(i => (byte)i).ToArray(), version = "1" };
        Write("config/config.json", """{"m_platform":"yinni","m_assetDomain":"http://u.test","m_reportSalt":"00112233445566778899aabbccddeeff","m_assetbundleKey":"pelvor"}""");
        Write("config/des.json", keys.ToJson());
        Write("lua/main.lua", "require 'game.LuaGameManager'");
        Write("lua/game/LuaGameManager.lua", "return { name = 'Trò chơi' }");
        Write("lua/ui/login.panel.lua", "return {}");
        Write("lua/.hidden/skip.lua", "error('not content')");
    }

    public void Dispose()
    {
        Device.ConfigureContent(null, null);
        host.Dispose();
        Directory.Delete(root, true);
    }

    private void Write(string relative, string text)
    {
        string path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private ContentBuild Build()
    {
        var build = new ContentBuild(Content, Output);
        build.Run();
        return build;
    }

    [Fact]
    public void Script_bundle_decrypts_with_the_key_record_and_holds_one_text_per_module_key()
    {
        var build = Build();
        Assert.Empty(build.Errors);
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
        var build = Build();
        Assert.Contains("lua.u3d", build.Written);
        byte[] first = File.ReadAllBytes(Path.Combine(build.PackagedFolder, "lua.u3d"));
        var again = Build();
        Assert.Empty(again.Errors);
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(again.PackagedFolder, "lua.u3d")));
        Write("lua/main.lua", "print('changed')");
        var changed = Build();
        Assert.Contains("lua.u3d", changed.Written);
        Assert.NotEqual(first, File.ReadAllBytes(Path.Combine(changed.PackagedFolder, "lua.u3d")));
    }

    [Theory]
    [InlineData("lua/ui/login/panel.lua", "module key 'ui_login_panel' is also the key of")]
    [InlineData("config/des.json", "key must be 16, 24 or 32 bytes")]
    [InlineData("config/config.json", "\"m_isBaseUpdate\" has the wrong type")]
    public void Bad_boot_content_fails_the_build_and_writes_nothing(string file, string message)
    {
        string text = file switch
        {
            "config/des.json" => """{"KEY":"AAAA","IV":"AAAAAAAAAAAAAAAAAAAAAA=="}""",
            "config/config.json" => """{"m_isBaseUpdate":"yes"}""",
            _ => "return {}",
        };
        Write(file, text);
        var build = Build();
        Assert.Contains(build.Errors, e => e.Message.Contains(message) && e.File.EndsWith(file.Split('/')[^1]));
        Assert.False(Directory.Exists(Output + "/packaged"));
        Assert.False(Directory.Exists(Output + "/builtin"));
    }

    [Fact]
    public void Scripts_without_a_key_record_are_an_error()
    {
        File.Delete(Path.Combine(Content, "config/des.json"));
        var build = Build();
        Assert.Contains(build.Errors, e => e.Message.Contains("needs its key record"));
    }
}

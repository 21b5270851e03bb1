/*
 * Runs the shipped chat screen headless against local account and game servers, with a raw client
 * playing the other player. The needed bundles are built once, kept in memory and written into the
 * packaged folder of each test's environment, where the screen's template is loaded from.
 * InitializeAsync also puts the shipped Lua sources in reach of require. The tests then drive the
 * screen through Lua globals, which carry values such as screen and state from one Run to the
 * next, and check both the scene objects and what reaches the other client.
 */
using Kesh.ContentBuilder;
using Kesh.DevServer.Game.Messages;
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Tests.Assets;
using Kesh.Shell.Tests.Script;
using Kesh.Shell.Tests.UI.Events;
using Kesh.Shell.Tests.UI.Layers;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.Net;

/// <summary>The shipped chat screen, its template from the built "game/chat.u3d", logged in through the shipped login against the real servers.</summary>
public sealed class ChatScreenTests : IAsyncLifetime
{
    private const string ChatBundle = "game/chat.u3d";
    /// <summary>
    /// The content build is slow enough to share: it runs on the first read of Value, and later
    /// tests reuse the bytes.
    /// </summary>
    private static readonly Lazy<Dictionary<string, byte[]>> built = new(Build);
    private readonly GameScripts g = new();

    private static Dictionary<string, byte[]> Build()
    {
        var output = Directory.CreateTempSubdirectory("kesh-chat-").FullName;
        try
        {
            var build = new ContentBuild(ListenerScene.ShippedContent(), output);
            Assert.True(build.Run(), string.Join("\n", build.Errors));
            // ToDictionary reads the files at once, before the finally block deletes the output
            // folder; a lazy sequence would find them gone.
            return new[] { ChatBundle, EmojiText.Bundle, Dialog.Bundle }.ToDictionary(b => b, b => File.ReadAllBytes(Path.Combine(build.PackagedFolder, b)));
        }
        finally
        {
            Directory.Delete(output, true);
        }
    }

    public async Task InitializeAsync()
    {
        // This has to come first, since the steps below use the Lua state and the environment it
        // sets up.
        await g.InitializeAsync();
        string lua = Path.Combine(ListenerScene.ShippedContent(), "lua", "game");
        // A function in package.preload is what require calls before it searches elsewhere. The
        // sources are compiled here and run at the first require of their name.
        ScriptFixture.Run($"""
            package.preload["game.TextTable"] = load({Quote(File.ReadAllText(Path.Combine(lua, "TextTable.lua")))})
            package.preload["game.chat.ChatScreen"] = load({Quote(File.ReadAllText(Path.Combine(lua, "chat", "ChatScreen.lua")))})
            """);
        // The rows' behaviour is made by the list from the template, so it comes through the module loader.
        var loader = Kesh.Shell.Script.KeshLuaManager.MainState!.ModuleLoader!;
        byte[] row = File.ReadAllBytes(Path.Combine(lua, "chat", "ChatRow.lua"));
        // The wrapper answers for the row script and hands other names to the loader that was
        // there before, so the remaining modules still load.
        Kesh.Shell.Script.KeshLuaManager.MainState!.ModuleLoader = (string name, ref string file) => name == "game.chat.ChatRow" ? row : loader(name, ref file);
        foreach (var (bundle, bytes) in built.Value)
        {
            var path = Path.Combine(g.Shell.Env.PackagedPath, "android", bundle);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        BundleFixture.UseManifest((ChatBundle, null, [EmojiText.Bundle]), (EmojiText.Bundle, null, []), (Dialog.Bundle, null, []));
        UIScene.Install(g.Shell.Env, UIScene.EmptyCanvas, withUIBundle: false);
        var fonts = Path.Combine(ListenerScene.ShippedContent(), "fonts");
        Font.defaultFont = Font.FromFiles("Mixed", Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DroidSansFallback.ttf"));
        Screen.SetResolution(1280, 720);
    }

    public Task DisposeAsync() => g.DisposeAsync();

    /// <summary>
    /// Writes each UTF-8 byte as a Lua \x escape, so quotes, line breaks, backslashes and non-ASCII
    /// text pass through unchanged. "a" becomes "\x61" and "à" becomes "\xc3\xa0".
    /// </summary>
    private static string Quote(string text) => "\"" + string.Concat(System.Text.Encoding.UTF8.GetBytes(text).Select(b => $"\\x{b:x2}")) + "\"";

    private static object? Run(string code) => ScriptFixture.Run(code);

    /// <summary>
    /// Single throws when there is no active list or more than one, so a second chat screen left
    /// open would fail the test here.
    /// </summary>
    private static CustomVerticalScroll List() => Scenes.FindObjectsOfType<CustomVerticalScroll>().Single(l => l.gameObject.activeInHierarchy);

    [Fact]
    public void A_line_sent_by_another_client_appears_in_the_list_and_one_sent_from_the_input_reaches_it()
    {
        using var earlier = OtherPlayer("early", out _);
        earlier.Send((ushort)ToServer.ChatSend, new ChatSend { Text = "before you came [smile]" });
        // Waiting for the line to come back means the server has handled it before the player logs
        // in, so the screen can get it only as earlier chat.
        earlier.Next((ushort)ToClient.ChatLine);

        g.LogIn();
        Run("""
            ChatScreen = require("game.chat.ChatScreen")
            backs = 0
            screen = ChatScreen.Open({ hero = login.result.hero, net = GameNet, back = function() backs = backs + 1 end })
            """);
        Assert.True(g.Until("#ChatScreen.Lines() >= 1"));
        Assert.Equal("before you came [smile]", Run("local l = ChatScreen.Lines() return l[#l].text"));

        using var bob = OtherPlayer("bob", out var bobHero);
        bob.Send((ushort)ToServer.ChatSend, new ChatSend { Text = "xin chào [heart] <b>bold</b> [item:1001]" });
        Assert.True(g.Until("ChatScreen.Lines()[#ChatScreen.Lines()].text:find('xin chào') ~= nil"));
        g.Shell.Host.RunFrames(3);
        // The frames before this let the list lay out the new line. Row count and heights are
        // compared after that, leaving out rows that are switched off or have a negative index.
        var list = List();
        Assert.Equal(Convert.ToInt32(Run("return #ChatScreen.Lines()")), list.realTotalCellCount);
        // Every line is in view on its own row, each as tall as its text.
        var rows = list.GetComponentsInChildren<CustomVerticalScrollItem>().Where(r => r.gameObject.activeSelf && r.index >= 0).ToList();
        Assert.Equal(list.realTotalCellCount, rows.Count);
        Assert.All(rows, r => Assert.InRange(r.GetSize(), 30f, 200f));
        var shown = Scenes.FindObjectsOfType<EmojiText>().Select(t => t.text).ToList();
        string bobs = Assert.Single(shown, t => t.Contains("xin chào", StringComparison.Ordinal));
        Assert.Contains(bobHero.Name + ":", bobs);
        Assert.Contains("<quad name=heart size=28 width=1/>", bobs);
        // The link markup is taken out of the text into the text's links; its label stays.
        Assert.Contains("<color=#5ac8ff>[Item 1001]</color>", bobs);
        // The player's own angle brackets are not markup.
        Assert.Contains("‹b›bold‹/b›", bobs);

        // The spaces around the text are there to be trimmed: the other client must receive "hello
        // bob", and the input field must be empty after sending.
        Run("screen.transform:Find('Window/InputBar').gameObject:GetComponent(InputField).text = '  hello bob  '");
        var send = Scenes.FindObjectsOfType<Button>().Single(b => b.gameObject.name == "Send");
        send.onClick.Invoke();
        Assert.Equal("", Run("return screen.transform:Find('Window/InputBar').gameObject:GetComponent(InputField).text"));
        ChatLine line;
        // Bob's own line is also sent back to him and waits ahead of the reply, so lines are read
        // until the expected one turns up.
        do line = ChatLine.Parser.ParseFrom(bob.Next((ushort)ToClient.ChatLine));
        while (line.Text != "hello bob");
        Assert.Equal(Run("return login.result.hero.name"), line.From);

        // The link handler is called directly with the target of "[item:1001]", and the alert it
        // opens must show the item's label.
        Run("ChatScreen.OnLink('item:1001')");
        g.Shell.Host.RunFrame();
        Assert.NotNull(Dialog.currentAlert);
        Assert.Contains(Dialog.currentAlert!.GetComponentsInChildren<Text>(), t => t.text == "Item 1001");

        Scenes.FindObjectsOfType<Button>().Single(b => b.gameObject.name == "Back").onClick.Invoke();
        Assert.Equal(1, Convert.ToInt32(Run("return backs")));
        Run("ChatScreen.Close()");
        g.Shell.Host.RunFrames(2);
        Assert.Empty(Scenes.FindObjectsOfType<CustomVerticalScroll>());
    }

    [Fact]
    public void The_title_bar_tells_of_a_declined_line_and_of_a_lost_connection_until_it_is_back()
    {
        g.LogIn();
        // Eight lines leave in a single script run, with no frame between them, which is fast
        // enough for the server to decline some.
        Run("""
            ChatScreen = require("game.chat.ChatScreen")
            screen = ChatScreen.Open({ hero = login.result.hero, net = GameNet })
            state = screen.transform:Find('Window/TitleBar/State').gameObject:GetComponent(Text)
            input = screen.transform:Find('Window/InputBar').gameObject:GetComponent(InputField)
            for i = 1, 8 do input.text = 'quick ' .. i ChatScreen.Send() end
            """);
        Assert.True(g.Until("state.text == 'You are sending messages too quickly.'"));

        g.Game.CloseAllSessions();
        Assert.True(g.Until("state.text == 'Offline, reconnecting...'"));
        // While offline, Send returns false and leaves the text in the input field, so the player
        // can send it after the reconnect.
        Run("input.text = 'while away'");
        Assert.True(Run("return ChatScreen.Send() == false and input.text == 'while away'") is true);
        Assert.True(g.Until("GameNet.connected and state.text == ''"));
        Run("ChatScreen.Close()");
    }

    /// <summary>
    /// Known emoticons and numeric item links become markup, while "[nope]" and "[item:x]" stay as
    /// typed. Angle brackets turn into ‹ and ›, so "&lt;color=red&gt;" cannot colour a line; the
    /// sender "&lt;Ann&gt;" checks the same for names.
    /// </summary>
    [Theory]
    [InlineData("plain", "<color=#", "plain")]
    [InlineData("[smile][nope]", "<quad name=smile size=28 width=1/>[nope]", "")]
    [InlineData("<color=red>x</color>", "‹color=red›x‹/color›", "")]
    [InlineData("[item:7] [item:x]", "<a href=item:7><color=#5ac8ff>[Item 7]</color></a> [item:x]", "")]
    public void Lines_are_formatted_with_emoticons_and_links_and_no_markup_of_the_player(string text, string expected, string _)
    {
        var formatted = (string)Run($"return require('game.chat.ChatScreen').Format({{ seq = 1, from = '<Ann>', text = {Quote(text)} }})")!;
        Assert.Contains(expected, formatted);
        Assert.Contains("‹Ann›:", formatted);
    }

    /// <summary>
    /// Registers an account over HTTP, issues its token directly from the server object and logs in
    /// over a raw connection. Six random hex digits keep the account name apart from earlier ones.
    /// The caller owns the client and must dispose it.
    /// </summary>
    private RawGameClient OtherPlayer(string name, out Hero hero)
    {
        using var http = new HttpClient();
        var answer = http.PostAsync(g.Accounts.BaseUrl + "/account/register",
            new StringContent($$"""{"account":"{{name}}-{{Guid.NewGuid().ToString("N")[..6]}}","password":"long enough password"}""", System.Text.Encoding.UTF8, "application/json")).Result;
        long id = (long)System.Text.Json.Nodes.JsonNode.Parse(answer.Content.ReadAsStringAsync().Result)!["accountId"]!;
        var client = new RawGameClient(g.Game.Port);
        client.Send(Kesh.DevServer.Game.GameMessageIds.Login, new LoginRequest { AccountId = (ulong)id, Token = g.Accounts.Tokens.Issue(id, TimeSpan.FromMinutes(5), out _) });
        hero = LoginReply.Parser.ParseFrom(client.Next((ushort)ToClient.LoginReply)).Hero;
        return client;
    }
}

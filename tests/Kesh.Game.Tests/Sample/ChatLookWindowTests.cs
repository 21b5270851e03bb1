using System.Text.RegularExpressions;

namespace Kesh.Game.Tests.Sample;

/// <summary>
/// The chat screen in a real window with lines that went through the local game server: the
/// shipped scripts log in as a guest, open the chat and say five lines in three languages with an
/// emoticon and an item link; the server's lines fill the list. Window pixels from the top left.
/// </summary>
public sealed class ChatLookWindowTests
{
    private const string Driver = """

        -- Test driver: straight from the title screen to the chat, then a few lines said through the server.
        local Screens = require("game.ui.Screens")
        local ChatScreen = require("game.chat.ChatScreen")
        local GameNet = require("game.net.GameNet")
        local said, ready, started = false, false, false
        local Lines = {
          "大家好！今晚一起去地下城吗？ [smile]",
          "Anyone selling a sword? I trade my [item:1001] for one",
          "Xin chào mọi người, hẹn gặp ở bến cảng [heart]",
          "The lanterns over the harbour look lovely tonight",
          "Cảm ơn! 谢谢你 [laugh]",
        }
        local game = KeshLuaManager.Instance.updateFn
        KeshLuaManager.Instance.updateFn = function()
          game()
          if not started and Screens.currentName == "login" and not Screens.IsFading() then
            started = true
            require("game.net.Login").Start(function(ok, hero)
              if not ok then EngineLog.Error("chat look: no login: " .. tostring(hero)) return end
              Screens.context.hero = require("game.ui.LoginScreen").HeroFromMessage(hero)
              Screens.context.net = GameNet
              Screens.Show("chat")
            end)
          end
          if not said and Screens.currentName == "chat" and not Screens.IsFading() and GameNet.connected then
            said = true
            for _, text in ipairs(Lines) do GameNet.Send("ChatSend", { text = text }) end
          end
          if said and not ready and #ChatScreen.Lines() >= #Lines then
            ready = true
            EngineLog.Info("chat look: lines shown at frame " .. GameClock.frameCount)
          end
        end
        """;

    [SkippableFact]
    public void The_chat_window_shows_the_servers_lines_on_its_framed_panel_over_the_dimmed_town()
    {
        GameProcess.RequireDisplay();
        var path = Screenshot.ArtifactPath("chat-lines.png");
        File.Delete(path);
        var temp = Directory.CreateTempSubdirectory("kesh-chat-look-").FullName;
        try
        {
            var scripts = Path.Combine(temp, "lua");
            GameProcess.CopyFolder(Path.Combine(DungeonWorldHost.Repository, "content", "lua"), scripts);
            File.AppendAllText(Path.Combine(scripts, "main.lua"), Driver);
            var (code, stdout, err) = GameProcess.Run(["--scene", "scripts", "--scripts", scripts, "--frames", "420", "--screenshot", path,
                "--data", Path.Combine(temp, "data")], timeoutSeconds: 120);
            var output = stdout + err;
            Assert.True(code == 0, output);
            Assert.DoesNotContain("[error]", output, StringComparison.Ordinal);
            var shown = Regex.Match(output, @"chat look: lines shown at frame (\d+)");
            Assert.True(shown.Success && int.Parse(shown.Groups[1].Value) < 400, output);
            var shot = Screenshot.Load(path);
            Assert.Equal(1280, shot.Width);

            // The harbour shows dimmed beside the window: dark on the whole, yet a picture with its lights.
            var (mean, bright) = Margin(shot, 0, 140);
            Assert.True(mean is > 12 and < 50 && bright > 500, $"town beside the window: mean {mean:F0}, {bright} bright pixels");
            // The window's night-blue face, its gold rim and the red title ribbon over its top edge.
            Assert.True(shot.CountNear(150, 80, 1130, 690, Face, 10) > 20000, "no night-blue window face");
            Assert.True(shot.CountNear(150, 684, 1130, 696, Rim, 30) > 2000, "no gold rim along the bottom");
            Assert.True(shot.CountNear(460, 40, 820, 95, Ribbon, 30) > 4000, "no red title ribbon");

            // The five lines in the list, top first: bands of letters one under another.
            var bands = LetterBands(shot);
            Assert.True(bands.Count >= 5 && bands.All(b => b.Bottom < 460), "bands of letters: " + string.Join(", ", bands));
            // The sender's name in a colour of its own, the yellow faces, the link in its blue with a bar under it.
            int names = NameColours.Sum(c => shot.CountNear(ListLeft, ListTop, ListRight, ListBottom, c, 30));
            Assert.True(names > 400, $"{names} name-coloured pixels");
            int faces = shot.CountNear(ListLeft, ListTop, ListRight, ListBottom, FaceYellow, 40);
            Assert.True(faces > 150, $"{faces} yellow face pixels");
            int link = shot.CountNear(ListLeft, ListTop, ListRight, ListBottom, Link, 30);
            Assert.True(link > 120, $"{link} link-coloured pixels");
            Assert.True(LongestRun(shot, Link, 30) > 60, $"no underline under the link (longest run {LongestRun(shot, Link, 30)} px)");

            // The parchment input line and the gold Send button along the bottom.
            Assert.True(shot.CountNear(200, 615, 910, 655, Parchment, 25) > 15000, "no parchment input line");
            Assert.True(shot.CountNear(955, 612, 1092, 658, SendGold, 45) > 3000, "no gold Send button");
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    private const int ListLeft = 190, ListRight = 1090, ListTop = 162, ListBottom = 590;
    private static readonly (byte, byte, byte) Face = (24, 29, 50);
    private static readonly (byte, byte, byte) Rim = (226, 178, 86);
    private static readonly (byte, byte, byte) Ribbon = (168, 48, 48);
    private static readonly (byte, byte, byte) Letters = (242, 234, 214);
    private static readonly (byte, byte, byte) FaceYellow = (250, 200, 70);
    private static readonly (byte, byte, byte) Link = (90, 200, 255);
    private static readonly (byte, byte, byte) Parchment = (236, 222, 190);
    private static readonly (byte, byte, byte) SendGold = (235, 180, 90);
    private static readonly (byte, byte, byte)[] NameColours = [(255, 204, 102), (127, 212, 255), (176, 255, 138), (255, 154, 154), (201, 160, 255), (255, 179, 107)];

    /// <summary>Mean brightness of the columns [x0, x1) and how many of their pixels are bright.</summary>
    private static (double Mean, int Bright) Margin(Screenshot shot, int x0, int x1)
    {
        double sum = 0;
        int bright = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = shot.At(x, y);
                int level = (r + g + b) / 3;
                sum += level;
                if (level > 60) bright++;
            }
        return (sum / (shot.Height * (x1 - x0)), bright);
    }

    /// <summary>Runs of screen rows in the list holding letters, as (Top, Bottom).</summary>
    private static List<(int Top, int Bottom)> LetterBands(Screenshot shot)
    {
        var bands = new List<(int Top, int Bottom)>();
        int top = -1;
        for (int y = ListTop; y < ListBottom; y++)
        {
            bool letters = shot.CountNear(ListLeft, y, ListRight, y + 1, Letters, 40) >= 3;
            if (letters && top < 0) top = y;
            if (!letters && top >= 0)
            {
                bands.Add((top, y));
                top = -1;
            }
        }
        return bands;
    }

    /// <summary>The longest horizontal run of one colour in the list.</summary>
    private static int LongestRun(Screenshot shot, (byte, byte, byte) colour, int tolerance)
    {
        int longest = 0;
        for (int y = ListTop; y < ListBottom; y++)
        {
            int run = 0;
            for (int x = ListLeft; x < ListRight; x++)
            {
                run = Screenshot.IsNear(shot.At(x, y), colour, tolerance) ? run + 1 : 0;
                longest = Math.Max(longest, run);
            }
        }
        return longest;
    }
}

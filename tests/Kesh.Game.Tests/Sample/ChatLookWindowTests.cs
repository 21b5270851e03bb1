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

            // The town's harbour shows dimmed around the window; the window's night-blue face and its
            // gold rim; the red title ribbon across the top edge.
            Assert.True(Screenshot.IsNear(shot.At(640, 690), (0, 0, 0), 200) && shot.At(640, 690).B > shot.At(640, 690).R, $"dimmed town {shot.At(640, 690)}");
            Assert.True(Screenshot.IsNear(shot.At(200, 120), (0, 0, 0), 255) && shot.At(20, 360) != shot.At(20, 200), "the town picture is flat");
            Assert.True(shot.CountNear(150, 600, 1130, 660, Panel, 14) > 2000, "no night-blue window face");
            Assert.True(shot.CountNear(150, 60, 1130, 700, Rim, 40) > 1500, "no gold rim");
            Assert.True(shot.CountNear(450, 36, 830, 110, Ribbon, 40) > 4000, "no red title ribbon");

            // Five rows of letters, one after another from the list's top.
            var rows = new List<string>();
            for (int row = 0; row < 5; row++)
            {
                int y0 = RowsTop + row * RowStep, y1 = y0 + RowStep;
                int letters = shot.CountNear(ListLeft, y0, ListRight, y1, Letters, 40);
                if (letters < 80) rows.Add($"row {row} at y {y0}: {letters} letter pixels");
            }
            Assert.True(rows.Count == 0, string.Join("\n", rows));
            // The senders' names in their colour, the yellow faces, the blue underlined link.
            int faces = shot.CountNear(ListLeft, RowsTop, ListRight, RowsTop + 5 * RowStep, FaceYellow, 40);
            Assert.True(faces > 150, $"{faces} yellow face pixels");
            int link = shot.CountNear(ListLeft, RowsTop + RowStep, ListRight, RowsTop + 2 * RowStep, Link, 30);
            Assert.True(link > 120, $"{link} link-coloured pixels on the second row");

            // The parchment input and the gold Send button along the bottom.
            Assert.True(shot.CountNear(200, 600, 900, 660, Parchment, 25) > 8000, "no parchment input line");
            Assert.True(shot.CountNear(960, 600, 1120, 660, SendGold, 40) > 3000, "no gold Send button");

            var docs = Path.Combine(DungeonWorldHost.Repository, "docs", "screenshots");
            Directory.CreateDirectory(docs);
            var (half, _, convertErr) = Run("convert", path, "-resize", "50%", Path.Combine(docs, "chat-screen.png"));
            Assert.True(half == 0, convertErr);
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    private const int ListLeft = 190, ListRight = 1090, RowsTop = 150, RowStep = 44;
    private static readonly (byte, byte, byte) Panel = (24, 31, 58);
    private static readonly (byte, byte, byte) Rim = (226, 178, 90);
    private static readonly (byte, byte, byte) Ribbon = (170, 36, 40);
    private static readonly (byte, byte, byte) Letters = (242, 234, 214);
    private static readonly (byte, byte, byte) FaceYellow = (250, 200, 70);
    private static readonly (byte, byte, byte) Link = (90, 200, 255);
    private static readonly (byte, byte, byte) Parchment = (240, 228, 198);
    private static readonly (byte, byte, byte) SendGold = (240, 180, 72);

    private static (int Code, string Out, string Err) Run(string file, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd(), e = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, o, e);
    }
}

namespace Kesh.Game.Tests;

/// <summary>
/// The scene "richtext" drawn by the real executable: a chat whose lines mix three scripts with
/// emoticons and a link, and a card of text effects, each checked by the colours it must put on screen.
/// </summary>
public sealed class RichTextSceneTests
{
    private static readonly (byte, byte, byte) Yellow = (255, 206, 48), Red = (226, 44, 70), Cyan = (90, 220, 240);
    private static readonly (byte, byte, byte) ChatLink = (95, 180, 255), CardLink = (31, 95, 208);

    [SkippableFact]
    public void Emoticons_links_and_each_material_effect_reach_the_screen()
    {
        GameProcess.RequireDisplay();
        var path = Screenshot.ArtifactPath("richtext.png");
        File.Delete(path);
        var data = Directory.CreateTempSubdirectory("kesh-richtext-").FullName;
        var (code, _, err) = GameProcess.Run(["--scene", "richtext", "--frames", "10", "--screenshot", path, "--data", data]);
        Assert.True(code == 0, err);
        var shot = Screenshot.Load(path);
        var wrong = new List<string>();
        void Expect(bool ok, string what) { if (!ok) wrong.Add(what); }

        // The chat: emoticons over their blanks, and the link's bar under it.
        Expect(shot.CountNear(40, 92, 680, 628, Yellow, 24) >= 300, "smiles and coins in the chat");
        Expect(shot.CountNear(40, 92, 680, 628, Red, 24) >= 60, "hearts in the chat");
        Expect(shot.CountNear(40, 92, 680, 628, Cyan, 24) >= 60, "gems in the chat");
        Expect(LongestRow(shot, 40, 92, 680, 628, ChatLink) >= 200, "the chat link's underline");

        // The card: one band per effect.
        Expect(shot.CountNear(740, 110, 1240, 190, (0, 0, 0), 30) >= 300, "a black shadow under the gold line");
        Expect(shot.CountNear(740, 110, 1240, 190, (250, 190, 40), 30) >= 300, "the gold glyphs on their shadow");
        Expect(shot.CountNear(740, 210, 1240, 290, (32, 64, 176), 30) >= 300, "a blue outline");
        Expect(shot.CountNear(740, 210, 1240, 290, (255, 255, 255), 20) >= 200, "white glyphs inside the outline");
        var (top, bottom) = InkRows(shot, 740, 310, 1240, 390, (238, 228, 202));
        int third = (bottom - top) / 3;
        int yellowHigh = shot.CountNear(740, top, 1240, top + third, (255, 224, 48), 40), yellowLow = shot.CountNear(740, bottom - third, 1240, bottom, (255, 224, 48), 40);
        int redHigh = shot.CountNear(740, top, 1240, top + third, (224, 32, 16), 40), redLow = shot.CountNear(740, bottom - third, 1240, bottom, (224, 32, 16), 40);
        Expect(yellowHigh > 2 * yellowLow && redLow > 2 * redHigh, $"a gradient from yellow on top ({yellowHigh} vs {yellowLow}) to red below ({redLow} vs {redHigh})");
        Expect(LongestRow(shot, 740, 410, 1240, 490, CardLink) >= 250, "the card link's 3-pixel underline");
        Expect(shot.CountNear(1100, 410, 1240, 490, (240, 180, 40), 30) >= 60, "the coin after the card link");

        Assert.True(wrong.Count == 0, string.Join("\n", wrong) + "\n" + err);
        Assert.DoesNotContain("Exception", err, StringComparison.Ordinal);
    }

    /// <summary>The most pixels of one row of the box near the colour: a bar shows as a long row.</summary>
    private static int LongestRow(Screenshot shot, int x0, int y0, int x1, int y1, (byte, byte, byte) color)
    {
        int best = 0;
        for (int y = y0; y < y1; y++) best = Math.Max(best, shot.CountNear(x0, y, x1, y + 1, color, 24));
        return best;
    }

    /// <summary>The first and one past the last row of the box with pixels off the ground colour.</summary>
    private static (int Top, int Bottom) InkRows(Screenshot shot, int x0, int y0, int x1, int y1, (byte, byte, byte) ground)
    {
        int top = -1, bottom = -1;
        for (int y = y0; y < y1; y++)
        {
            if (shot.CountNear(x0, y, x1, y + 1, ground, 12) == x1 - x0) continue;
            if (top < 0) top = y;
            bottom = y + 1;
        }
        Assert.True(top >= 0, "no glyphs in the gradient band");
        return (top, bottom);
    }
}

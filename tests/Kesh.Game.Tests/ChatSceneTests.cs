namespace Kesh.Game.Tests;

/// <summary>
/// The scene "chat" drawn by the real executable: a chat window whose lines mix Chinese, English
/// and Vietnamese words with emoticons and item icons from the packaged "atlasitem.u3d" and two item
/// links in light blue. Each line is checked in its band: letters, yellow faces, the link colour;
/// the side panels show every emoticon at 32 pixels and every item icon at 64.
/// </summary>
public sealed class ChatSceneTests
{
    private const int Left = 274, Right = 1006;
    private static readonly (byte, byte, byte) Letters = (232, 234, 240);
    private static readonly (byte, byte, byte) FaceYellow = (250, 200, 70);
    private static readonly (byte, byte, byte) Link = (90, 200, 255);

    [SkippableFact]
    public void Chat_lines_show_their_words_pictures_and_links()
    {
        GameProcess.RequireDisplay();
        var path = Screenshot.ArtifactPath("chat.png");
        File.Delete(path);
        var data = Directory.CreateTempSubdirectory("kesh-chat-").FullName;
        var (code, _, err) = GameProcess.Run(["--scene", "chat", "--frames", "10", "--screenshot", path, "--data", data]);
        Assert.True(code == 0, err);
        var shot = Screenshot.Load(path);

        // Band tops are 40 (the window's top) + the line's top; faces and the gold coin count as yellow.
        var lines = new (int Top, int Height, bool Face, bool HasLink, string What)[]
        {
            (116, 44, true, false, "Vietnamese with a smile"),
            (170, 44, true, true, "Chinese with a Vietnamese item link, a sword and a laugh"),
            (224, 44, true, false, "English and Vietnamese with heart eyes and surprise"),
            (278, 44, true, false, "Vietnamese, Chinese and English with cry and angry"),
            (332, 44, true, false, "a gem, a potion and a wink"),
            (386, 84, true, true, "a wrapped system line with a coin and an English item link"),
            (480, 44, true, false, "cool, a shield and a key"),
            (534, 44, true, false, "sleepy and blush"),
        };
        var wrong = new List<string>();
        foreach (var (top, height, face, hasLink, what) in lines)
        {
            int y0 = top - 4, y1 = top + height;
            int letters = shot.CountNear(Left, y0, Right, y1, Letters, 24);
            int yellow = shot.CountNear(Left, y0, Right, y1, FaceYellow, 40);
            int link = shot.CountNear(Left, y0, Right, y1, Link, 30);
            if (letters < 60) wrong.Add($"{what}: {letters} letter pixels");
            if (face && yellow < 150) wrong.Add($"{what}: {yellow} yellow picture pixels");
            // Tears and the shield are blue too, so only the first line (a smile alone) must lack it.
            if (hasLink ? link < 80 : top == lines[0].Top && link > 5) wrong.Add($"{what}: {link} link-coloured pixels");
        }

        // Side panels: twelve faces at 32 pixels (four columns of 48 from x 29, y 104) and eight items
        // at 64 pixels (two columns of 96 from x 1059); each covers a fair part of its box.
        var slot = ((byte)44, (byte)54, (byte)82);
        var icons = Enumerable.Range(0, 12).Select(i => (X: 29 + 8 + i % 4 * 48, Y: 104 + 8 + i / 4 * 48, Size: 32, What: $"face {i}"))
            .Concat(Enumerable.Range(0, 8).Select(i => (X: 1059 + 16 + i % 2 * 96, Y: 104 + 16 + i / 2 * 96, Size: 64, What: $"item {i}")));
        foreach (var (x, y, size, what) in icons)
        {
            int covered = size * size - shot.CountNear(x, y, x + size, y + size, slot, 10);
            if (covered < size * size / 6) wrong.Add($"{what} at ({x}, {y}): {covered} of {size * size} pixels drawn");
        }
        if (shot.CountNear(37, 112, 69, 144, FaceYellow, 40) < 250) wrong.Add("the 32-pixel smile is not yellow");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong) + "\n" + err);
        Assert.DoesNotContain("no sprite", err, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("EmojiText", err, StringComparison.Ordinal);
    }
}

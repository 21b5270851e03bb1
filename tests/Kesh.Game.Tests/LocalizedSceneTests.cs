/*
 * Takes one screenshot per language, each from its own run of the game, and compares them pixel by
 * pixel. The rectangle tables split the picture: every label must change between any two
 * languages, the buttons are checked by colour, and all other pixels must stay equal. Findings
 * gather in one list that is asserted at the end, so a failure reports everything wrong at once.
 * The rectangles are window pixels and must be moved together with the scene's layout.
 */
namespace Kesh.Game.Tests;

/// <summary>
/// The scene "localized" drawn by the real executable with the shipped text table: the settings
/// screen as it opens (Chinese) and after a click on the English or the Vietnamese button. The
/// words change where the labels are and nowhere else; the player name the scripts wrote stays.
/// </summary>
public sealed class LocalizedSceneTests
{
    /// <summary>
    /// How far two colours may lie apart and still count as equal, between screenshots and for the
    /// button colours; label ink uses a looser 40.
    /// </summary>
    private const int Tolerance = 6;

    // Window rectangles (x, y, w, h) of the texts whose words change with the language.
    private static readonly (string Name, int X, int Y, int W, int H)[] Labels =
    [
        ("title", 230, 40, 820, 80),
        ("language", 262, 145, 290, 56),
        ("music", 262, 213, 290, 56),
        ("music value", 560, 213, 150, 56),
        ("sound", 262, 281, 290, 56),
        ("sound value", 560, 281, 150, 56),
        ("quality", 262, 349, 290, 56),
        ("quality value", 560, 349, 150, 56),
        ("name", 262, 417, 290, 56),
        ("level", 262, 485, 290, 56),
        ("cancel", 330, 590, 220, 64),
        ("save", 730, 590, 220, 64),
        ("version", 1060, 680, 220, 40),
    ];

    // The language buttons: the chosen one turns gold. Their captions are the same in every language.
    private static readonly (string Shot, int X, int Y, int W, int H)[] Buttons =
    [
        ("zh", 560, 149, 150, 48),
        ("en", 725, 149, 150, 48),
        ("vi", 890, 149, 150, 48),
    ];

    /// <summary>
    /// Lies outside every label and button rectangle, so a change here is also among the outside
    /// pixels; the separate check gives it a message of its own.
    /// </summary>
    private static readonly (int X, int Y, int W, int H) NameField = (560, 421, 480, 48);
    private static readonly (byte, byte, byte) Gold = (214, 168, 84);
    private static readonly (byte, byte, byte) Idle = (62, 72, 100);
    private static readonly (byte, byte, byte) LabelColor = (226, 231, 242);

    [SkippableFact]
    public void A_language_switch_changes_the_labels_and_nothing_else()
    {
        GameProcess.RequireDisplay();
        // The clicks hit the middle of a button: en starts at (725, 149) and is 150 by 48, which
        // gives (800, 173), and vi gives (965, 173) likewise. Without a click the scene keeps the
        // language it opens in.
        var shots = new Dictionary<string, Screenshot>
        {
            ["zh"] = Shoot("localized-zh.png"),
            ["en"] = Shoot("localized-en.png", "800,173@40"),
            ["vi"] = Shoot("localized-vi.png", "965,173@40"),
        };
        var wrong = new List<string>();

        // The third pair is needed too: a label can differ from English in both other languages
        // and still be the same in those two.
        foreach (var (a, b) in new[] { ("zh", "en"), ("en", "vi"), ("zh", "vi") })
        {
            // A label needs at least 40 changed pixels to count as changed, while a single one
            // outside the rectangles is already an error.
            foreach (var l in Labels)
                if (Differing(shots[a], shots[b], l.X, l.Y, l.W, l.H) < 40) wrong.Add($"{l.Name} looks the same in {a} and {b}");
            var outside = DifferingOutside(shots[a], shots[b]);
            if (outside.Count > 0) wrong.Add($"{outside.Count} pixels outside the labels and language buttons differ between {a} and {b}, first at {outside[0]}");
            if (Differing(shots[a], shots[b], NameField.X, NameField.Y, NameField.W, NameField.H) > 0) wrong.Add($"the player name changed between {a} and {b}");
        }

        foreach (var (shot, image) in shots)
        {
            foreach (var button in Buttons)
            {
                // Gold is expected only on the button named like the shot, so this also catches a
                // former choice that stays gold.
                var expected = button.Shot == shot ? Gold : Idle;
                // Samples 10 pixels in from the left at half height, away from the middle of the
                // button; for zh that is (570, 173).
                var edge = image.At(button.X + 10, button.Y + 24);
                if (!Screenshot.IsNear(edge, expected, Tolerance)) wrong.Add($"{shot}: button {button.Shot} shows {edge}, expected {expected}");
            }
            // Readable: each row label is drawn in its colour with a fair amount of ink.
            foreach (var l in Labels.Where(l => l.Name is "language" or "music" or "sound" or "quality" or "name"))
            {
                // CountNear takes two corners, not a corner and a size as Differing does: "music"
                // becomes (262, 213) to (552, 269).
                int ink = image.CountNear(l.X, l.Y, l.X + l.W, l.Y + l.H, LabelColor, 40);
                if (ink < 60) wrong.Add($"{shot}: {l.Name} has only {ink} pixels of text");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    private static Screenshot Shoot(string name, string? press = null)
    {
        var path = Screenshot.ArtifactPath(name);
        // Without this, a picture left by an earlier run could be loaded in place of a missing new
        // one. Deleting a file that does not exist is no error.
        File.Delete(path);
        var data = Directory.CreateTempSubdirectory("kesh-localized-").FullName;
        List<string> args = ["--scene", "localized", "--frames", "90", "--screenshot", path, "--data", data];
        if (press is not null) args.AddRange(["--press", press]);
        var (code, _, err) = GameProcess.Run(args);
        Assert.True(code == 0, err);
        Assert.Contains("localized scene ready", err, StringComparison.Ordinal);
        // The colon matters: the expected "localized scene ready" line does not contain this text.
        Assert.DoesNotContain("localized scene: ", err, StringComparison.Ordinal);
        Assert.DoesNotContain("Localization:", err, StringComparison.Ordinal);
        Directory.Delete(data, recursive: true);
        return Screenshot.Load(path);
    }

    /// <summary>
    /// The right and bottom edges are excluded, so a width of 150 from x 560 covers 560 to 709.
    /// Both pictures must contain the whole rectangle.
    /// </summary>
    private static int Differing(Screenshot a, Screenshot b, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (!Screenshot.IsNear(a.At(x, y), b.At(x, y), Tolerance)) n++;
        return n;
    }

    /// <summary>
    /// Walks the size of the first picture, so the second must be at least as large. Rows go from
    /// top to bottom, which makes the first entry the topmost difference.
    /// </summary>
    private static List<(int X, int Y)> DifferingOutside(Screenshot a, Screenshot b)
    {
        // Excludes the right and bottom edges just as Differing does, so no pixel on a border is
        // missed by both: the title covers x 230 to 1049, and 1050 is outside.
        static bool Inside(int x, int y, int rx, int ry, int rw, int rh) => x >= rx && x < rx + rw && y >= ry && y < ry + rh;
        var found = new List<(int, int)>();
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                if (Labels.Any(l => Inside(x, y, l.X, l.Y, l.W, l.H)) || Buttons.Any(l => Inside(x, y, l.X, l.Y, l.W, l.H))) continue;
                if (!Screenshot.IsNear(a.At(x, y), b.At(x, y), Tolerance)) found.Add((x, y));
            }
        return found;
    }
}

namespace Kesh.Game.Tests;

/// <summary>
/// The boot bundle's screen and dialog drawn by the real executable in the middle of a download.
/// Window pixels of the shipped layout: the bar's trough (where the fill goes) spans x 214..1066 and
/// y 628..652; the status text stands above the bar, the speed text under its right end, the
/// version text in the bottom-right corner; the dialog is 620 x 340 in the middle.
/// </summary>
public sealed class BootScreenTests
{
    private const int TroughLeft = 214, TroughRight = 1066, TroughTop = 628, TroughBottom = 652;

    /// <summary>Where the OK button of the dialog sits, in window pixels.</summary>
    private const int OkX = 510, OkY = 470;

    private static Screenshot Shoot(string scene, string name, int frames = 60, params string[] extra)
    {
        GameProcess.RequireDisplay();
        var path = Screenshot.ArtifactPath(name + ".png");
        File.Delete(path);
        var data = Directory.CreateTempSubdirectory("kesh-boot-").FullName;
        var (code, _, err) = GameProcess.Run(["--scene", scene, "--frames", frames.ToString(), "--screenshot", path, "--data", data, .. extra]);
        Assert.True(code == 0, err);
        Assert.DoesNotContain("could not be made", err, StringComparison.Ordinal);
        Assert.DoesNotContain("cannot set", err, StringComparison.Ordinal);
        return Screenshot.Load(path);
    }

    /// <summary>The glowing cyan of the fill, unlike the dark trough, the gold rim and the panel.</summary>
    private static bool IsFill((byte R, byte G, byte B) p) => p.B > 140 && p.G > 90 && p.B > p.R + 60;

    private static bool IsLight((byte R, byte G, byte B) p) => p.R + p.G + p.B > 3 * 170;

    private static int Count(Screenshot shot, int x0, int y0, int x1, int y1, Func<(byte, byte, byte), bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(shot.At(x, y))) n++;
        return n;
    }

    private static (double R, double G, double B) Mean(Screenshot shot, int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = shot.At(x, y);
                r += p.R; g += p.G; b += p.B;
            }
        double n = (x1 - x0) * (y1 - y0);
        return (r / n, g / n, b / n);
    }

    /// <summary>Each box holds at least its number of light pixels: a text stands there.</summary>
    private static void AssertLight(Screenshot shot, (string What, int X0, int Y0, int X1, int Y1, int Min)[] boxes)
    {
        var missing = boxes.Select(b => (b, n: Count(shot, b.X0, b.Y0, b.X1, b.Y1, IsLight)))
            .Where(c => c.n < c.b.Min).Select(c => $"{c.b.What}: {c.n} light pixels, expected at least {c.b.Min}").ToList();
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [SkippableFact]
    public void The_fill_covers_42_percent_of_the_trough_and_the_texts_stand_where_they_belong()
    {
        var shot = Shoot("boot-preview", "boot-preview");
        Assert.Equal((1280, 720), (shot.Width, shot.Height));

        int end = TroughLeft + (int)Math.Round(0.42 * (TroughRight - TroughLeft));
        var wrong = new List<string>();
        // Rows through the fill's body, below its highlight line and above its lower rim.
        for (int y = TroughTop + 8; y < TroughBottom - 6; y++)
        {
            int last = -1;
            for (int x = TroughLeft; x < TroughRight; x++) if (IsFill(shot.At(x, y))) last = x;
            int filled = Count(shot, TroughLeft + 12, y, end - 3, y + 1, IsFill);
            if (Math.Abs(last - end) > 4) wrong.Add($"row {y}: the fill ends at x {last}, expected about {end}");
            if (filled < (end - 3 - TroughLeft - 12) * 95 / 100) wrong.Add($"row {y}: only {filled} fill pixels before x {end}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        Assert.Equal(0, Count(shot, end + 4, TroughTop, TroughRight, TroughBottom, IsFill));

        var texts = new (string What, int X0, int Y0, int X1, int Y1, int Min)[]
        {
            ("status text above the bar", 360, 586, 920, 618, 600),
            ("speed text under the bar's right end", 940, 660, 1066, 688, 120),
            ("version text in the bottom-right corner", 1190, 684, 1264, 714, 60),
        };
        AssertLight(shot, texts);
        // Beside the status text the panel is dark: the light pixels above are the text's own.
        Assert.True(Count(shot, 150, 586, 340, 618, IsLight) < 20, "light pixels on the panel beside the status text");
    }

    [SkippableFact]
    public void The_size_question_covers_the_middle_over_a_darkened_boot_screen_and_its_buttons_press()
    {
        var screen = Shoot("boot-preview", "boot-preview");
        var question = Shoot("boot-preview-question", "boot-preview-question");

        int changed = 0;
        for (int y = 220; y < 500; y++)
            for (int x = 360; x < 920; x++)
                if (!Screenshot.IsNear(screen.At(x, y), question.At(x, y), 12)) changed++;
        Assert.True(changed > 560 * 280 * 9 / 10, $"the dialog covers only {changed} pixels of the middle");
        var body = Mean(question, 600, 385, 680, 405);
        Assert.True(body.B > body.R + 30 && body.B > 60, $"the dialog's middle is not deep blue: {body}");

        // The modal backdrop halves the boot screen around the dialog.
        var lit = Mean(screen, TroughLeft + 20, TroughTop + 8, TroughLeft + 200, TroughBottom - 6);
        var dim = Mean(question, TroughLeft + 20, TroughTop + 8, TroughLeft + 200, TroughBottom - 6);
        Assert.InRange(dim.B / lit.B, 0.35, 0.65);

        var texts = new (string What, int X0, int Y0, int X1, int Y1, int Min)[]
        {
            ("message", 380, 280, 900, 375, 1500),
            ("OK label", 470, 455, 550, 487, 120),
            ("Cancel label", 720, 455, 820, 487, 200),
        };
        AssertLight(question, texts);

        // Held down, the OK button swaps to its darker pressed picture.
        var held = Shoot("boot-preview-question", "boot-preview-question-pressed", 60, "--press", $"{OkX},{OkY}@60");
        var normal = Mean(question, 425, 458, 455, 484);
        var pressed = Mean(held, 425, 458, 455, 484);
        Assert.True(pressed.G < normal.G * 0.85, $"the pressed OK button looks as before: {normal} -> {pressed}");
    }
}

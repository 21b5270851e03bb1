/*
 * Recomputes the list's layout independently of the game and compares it with one run's log and
 * screenshot. Row heights are summed into tops, from which the expected scroll offset follows.
 * That offset must equal the logged one before it is used to place rows in the window and sample
 * two pixels in each.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kesh.Game.Tests;

/// <summary>
/// The scene "list" drawn by the real executable: a chat of 1,000 recycled rows that opens at its
/// end and is dragged down 19 steps of 24 pixels (the first step of the drag only starts it). The
/// rows its layout puts in view must show their own background tone and their player's avatar colour.
/// </summary>
public sealed partial class ListSceneTests
{
    private const int Messages = 1000;
    private const int ViewLeft = 380, ViewTop = 102, ViewHeight = 560;
    private static readonly (byte, byte, byte) EvenRow = (46, 56, 84), OddRow = (34, 41, 62);

    private static readonly (byte, byte, byte)[] PlayerColors =
        [(236, 190, 92), (92, 210, 190), (232, 120, 140), (120, 170, 240), (160, 214, 96), (180, 140, 232)];

    /// <summary>
    /// Heights cycle through 58, 80 and 102, since index × 7 % 3 equals index % 3: row 0 has 58,
    /// row 1 has 80, row 2 has 102.
    /// </summary>
    private static int RowHeight(int index) => 36 + 22 * (1 + index * 7 % 3);

    [GeneratedRegex(@"list: dragged to offset ([0-9.]+) of ([0-9.]+)")]
    private static partial Regex DraggedLine();

    [SkippableFact]
    public void A_dragged_chat_shows_the_rows_its_offset_puts_in_view_on_their_own_backgrounds()
    {
        GameProcess.RequireDisplay();
        var path = Screenshot.ArtifactPath("list.png");
        File.Delete(path);
        var data = Directory.CreateTempSubdirectory("kesh-list-").FullName;
        var (code, output, err) = GameProcess.Run(["--scene", "list", "--frames", "40", "--screenshot", path, "--data", data]);
        Assert.True(code == 0, err);
        var shot = Screenshot.Load(path);

        var tops = new int[Messages + 1];
        // tops[i] is where row i starts in the content, and the extra last entry is the content's
        // full height, 79978.
        for (int i = 0; i < Messages; i++) tops[i + 1] = tops[i] + RowHeight(i);
        // At its end the list has offset 79978 − 560 = 79418; dragging down 19 × 24 = 456 brings
        // earlier rows back, leaving 78962.
        int offset = tops[Messages] - ViewHeight - 19 * 24;
        var dragged = DraggedLine().Match(output + err);
        Assert.True(dragged.Success, output + err);
        Assert.Equal(tops[Messages], double.Parse(dragged.Groups[2].Value, CultureInfo.InvariantCulture));
        Assert.Equal(offset, double.Parse(dragged.Groups[1].Value, CultureInfo.InvariantCulture));

        var wrong = new List<string>();
        int checkedRows = 0;
        for (int i = 0; i < Messages; i++)
        {
            // Content position to window position: row 988 starts at 79018, so its top is 102 +
            // 79018 − 78962 = 158 and its bottom 238.
            int top = ViewTop + tops[i] - offset, bottom = top + RowHeight(i);
            // Rows cut by either edge are skipped, because a sample point could fall outside the
            // view. Row 987, with its top at 100, is one of them.
            if (top < ViewTop || bottom > ViewTop + ViewHeight) continue;
            checkedRows++;
            var tone = i % 2 == 0 ? EvenRow : OddRow;
            var background = shot.At(ViewLeft + 480, (top + bottom) / 2);
            if (!Screenshot.IsNear(background, tone, 4)) wrong.Add($"row {i} background at y {(top + bottom) / 2}: expected {tone}, got {background}");
            var avatar = shot.At(ViewLeft + 28, top + 26);
            if (!Screenshot.IsNear(avatar, PlayerColors[i % 6], 6)) wrong.Add($"row {i} avatar at y {top + 26}: expected {PlayerColors[i % 6]}, got {avatar}");
        }
        // Keeps the loop from passing with nothing compared; the present numbers give six rows,
        // 988 to 993.
        Assert.True(checkedRows >= 5, $"only {checkedRows} rows fully in view");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        Assert.DoesNotContain("could not be loaded", err, StringComparison.Ordinal);
    }
}

/*
 * Runs the executable headless for 600 frames and checks the boot sequence from its error output
 * alone. The process must exit with 0, log no errors and print three marker lines in order: main
 * script, login screen open, boot screen gone.
 */
namespace Kesh.Game.Tests.Sample;

/// <summary>The real executable from its first scene: the boot hands over to the scripts, whose title screen then replaces it.</summary>
public sealed class TownBootTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("kesh-town-boot-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    [Fact]
    public void After_the_boot_the_title_screen_comes_up_and_the_boot_screen_goes()
    {
        var (code, _, err) = GameProcess.Run(
            ["--headless", "--frames", "600", "--data", dataDir, "--update-port", "0", "--report-port", "0", "--game-port", "0", "--account-port", "0"],
            timeoutSeconds: 120);
        Assert.True(code == 0, err);
        var lines = err.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        // IndexOf wants the whole line and gives -1 when it is absent, so main >= 0 together with
        // the rising order proves that all three were printed.
        int main = lines.IndexOf("DoMain2");
        int title = lines.IndexOf("Screens: login open");
        int gone = lines.IndexOf("Game: the boot screen gives way to the login screen");
        Assert.True(main >= 0 && main < title && title < gone, err);
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
    }
}

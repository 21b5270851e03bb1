/*
 * Runs the start-up scene against a local update server and checks how the remote configuration
 * steers it: straight into the game, retries, a backup domain, an app update or a hidden bar. A
 * test writes the configuration or sets server faults, calls Start, and runs frames until a dialog
 * opens or DoMain2 is logged, the sign that the scripts have been reached. Faults, language and
 * debug mode have to be set before Start, because the first request and text depend on them.
 */
using Kesh.DevServer.Update;
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Boot;
using Kesh.Shell.Startup;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.Startup;

/// <summary>The boot from the first scene to the scripts, as far as the remote configuration decides it.</summary>
public sealed class BootConfigTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Renew replaces it; Dispose then releases whichever scene is current.
    /// </summary>
    private BootScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// GameConfig values are passed in while the scene is built, so changing them takes a new
    /// scene. Configurations and faults set on the old one are lost, so this must be called first.
    /// </summary>
    private void Renew(Action<GameConfig> configure)
    {
        scene.Dispose();
        scene = new BootScene(configure);
    }

    private const string NoUpdate = """{ "android": { "update": "0" } }""";

    [Fact]
    public void Nothing_to_update_enters_the_game_and_the_bar_ends_at_84_percent()
    {
        scene.WriteConfig(NoUpdate);
        scene.Start();
        // If the boot never gets there, the assertion prints the whole log, which shows where it
        // stopped.
        Assert.True(scene.RunUntil(() => scene.Log.Contains("DoMain2")), string.Join("\n", scene.Log.Entries.Select(e => e.Message)));
        var controller = scene.Controller!;
        Assert.Equal(BootTexts.Get(BootText.LoadingLocal) + "84 % ", scene.Status);
        // The bar stops at 100 of 120 steps, a fill of 0.8333; the text shows that rounded up,
        // hence 84.
        Assert.Equal(100f / 120f, controller.m_progressImg!.fillAmount, 4);
        Assert.Equal(1, scene.ConfigRequests);
        Assert.Contains(scene.Log.Messages(LogKind.Info), m => m.StartsWith("[config url]:" + scene.Server.BaseUrl + "/config.json?t=", StringComparison.Ordinal));
        Assert.True(controller.transform.Find(GameStartController.BarPath)!.GetComponent<Image>()!.enabled);
    }

    [Fact]
    public void A_server_that_keeps_failing_gets_four_attempts_then_the_error_dialog_which_starts_over()
    {
        scene.WriteConfig(NoUpdate);
        // Four failures use up every attempt of the first round, so the request made after the
        // dialog is the first to succeed.
        scene.Server.Faults.FailNext = 4;
        scene.Start();
        Assert.True(scene.RunUntil(() => scene.DialogMessage is not null));
        Assert.Equal(4, scene.ConfigRequests);
        Assert.Equal(BootTexts.Get(BootText.ConfigurationFailed), scene.DialogMessage);
        // The counter is back at zero when the dialog shows, which gives the next round its full
        // set of attempts.
        Assert.Equal(0, scene.Controller!.m_loadTry);

        scene.Host.RunSeconds(0.5f);
        // Even CANCEL starts the loading over; there is no way past this dialog without a
        // configuration.
        Dialog.Hide(DialogState.CANCEL, null);
        Assert.True(scene.RunUntil(() => scene.Log.Contains("DoMain2")));
        Assert.Equal(5, scene.ConfigRequests);
        scene.SettleReports();
        // Each start-up point goes out once for a device: 110 on the first attempt, 111 when they ran out.
        Assert.Equal([100, 110, 111, 120, 170], scene.Points);
    }

    [Fact]
    public async Task With_a_backup_domain_attempts_four_to_seven_go_there_and_one_route_report_is_made()
    {
        var backup = Directory.CreateTempSubdirectory("kesh-backup-").FullName;
        using var backupServer = new ServerHandle(await UpdateServer.StartAsync(backup));
        Renew(c =>
        {
            c.m_assetDomainBk = backupServer.Server.BaseUrl;
            c.m_tracertDomain = "10.0.0.1";
        });
        // 100 is far more than the attempts made, so both servers fail throughout and the dialog
        // is certain to come.
        scene.Server.Faults.FailNext = 100;
        backupServer.Server.Faults.FailNext = 100;
        scene.Start();
        Assert.True(scene.RunUntil(() => scene.DialogMessage is not null));
        // Attempts one to three go to the main server and the next four to the backup, seven in
        // all instead of the four made without a backup.
        Assert.Equal(3, scene.ConfigRequests);
        Assert.Equal(4, backupServer.Server.Requests.Count(r => r.Path.StartsWith("/config", StringComparison.Ordinal)));
        Assert.Equal($"URL: {scene.Server.BaseUrl} \nTracing route to 10.0.0.1 : \n", scene.Controller!.tracertRecord);
        scene.SettleReports();
        // The route report is sent apart from the start-up points, so the test runs on until a
        // record with V 4 arrives and then checks that there is just one.
        Assert.True(scene.RunUntil(() => scene.Reports.Records().Any(r => r.V == 4)));
        var route = Assert.Single(scene.Reports.Records(), r => r.V == 4);
        Assert.Equal(scene.Controller.tracertRecord, route.Tracert);
    }

    [Fact]
    public void Debug_mode_asks_for_the_debug_configuration()
    {
        GameUtil.isDebug = true;
        // The configuration is written under the debug name, and the check on status 200 shows
        // that this file was really served.
        scene.WriteConfig(NoUpdate, "config_debug.json");
        scene.Start();
        Assert.True(scene.RunUntil(() => scene.Log.Contains("DoMain2")));
        Assert.Contains(scene.Server.Requests, r => r.Path == "/config_debug.json" && r.Status == 200);
    }

    [Fact]
    public void The_version_gate_asks_for_an_app_update_and_refusing_it_quits()
    {
        scene.WriteConfig("""{ "android": { "open": "1", "minVersion": 2002, "update": "0" } }""");
        scene.Start();
        Assert.True(scene.RunUntil(() => scene.DialogMessage is not null));
        Assert.Equal(BootTexts.Get(BootText.AppUpdate), scene.DialogMessage);
        scene.Host.RunSeconds(0.5f);
        // CANCEL refuses the app update, and here that ends the game instead of starting over as
        // in the configuration error dialog.
        Dialog.Hide(DialogState.CANCEL, null);
        scene.Host.RunSeconds(0.5f);
        Assert.True(EngineLoop.QuitRequested);
    }

    [Fact]
    public void An_app_update_accepted_without_an_address_goes_on_into_the_game()
    {
        // The configuration names no download address, so accepting has nothing to open and the
        // boot carries on instead of quitting.
        scene.WriteConfig("""{ "android": { "open": "1", "minVersion": 2002 } }""");
        scene.Start();
        Assert.True(scene.RunUntil(() => scene.DialogMessage is not null));
        scene.Host.RunSeconds(0.5f);
        Dialog.Hide(DialogState.OK, null);
        Assert.True(scene.RunUntil(() => scene.Log.Contains("DoMain2")));
        Assert.False(EngineLoop.QuitRequested);
    }

    [Fact]
    public void An_alias_configuration_keeps_the_bar_hidden()
    {
        scene.WriteConfig("""{ "android": { "alias": "1", "update": "0" } }""");
        scene.Start();
        Assert.True(scene.RunUntil(() => scene.Log.Contains("DoMain2")));
        var controller = scene.Controller!;
        // The two parts are hidden in different ways: the bar's Image is disabled, while the
        // fill's whole object is inactive.
        Assert.False(controller.transform.Find(GameStartController.BarPath)!.GetComponent<Image>()!.enabled);
        Assert.False(controller.transform.Find(GameStartController.BarFillPath)!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(40, "正在检查版本，请稍候...")]
    [InlineData(23, "Checking version,please wait...")]
    [InlineData(39, "Đang kiểm tra phiên bản, xin chờ đợi...")]
    public void The_texts_follow_the_stored_language(int language, string checking)
    {
        AbLanguageManager.LocalLanguage = language;
        // The reply is held back for 5 s so that the checking text is still on screen after two
        // frames.
        scene.Server.Faults.Delay = TimeSpan.FromSeconds(5);
        scene.Start();
        scene.Host.RunFrames(2);
        Assert.Equal(checking, scene.Status);
    }

    [Fact]
    public void The_twentieth_tap_on_the_hidden_button_flips_debug_mode_and_the_twenty_first_quits()
    {
        // The slow reply keeps the boot waiting for its configuration while the taps are made.
        scene.Server.Faults.Delay = TimeSpan.FromSeconds(5);
        scene.Start();
        var button = scene.Controller!.transform.Find(GameStartController.DebugButtonPath)!.GetComponent<Button>()!;
        // Nineteen taps change nothing. The twentieth turns debug mode on without quitting, and
        // the next one quits.
        for (int i = 0; i < 19; i++) button.onClick.Invoke();
        Assert.False(GameUtil.isDebug);
        button.onClick.Invoke();
        Assert.True(GameUtil.isDebug);
        Assert.False(EngineLoop.QuitRequested);
        button.onClick.Invoke();
        Assert.True(EngineLoop.QuitRequested);
    }

    /// <summary>
    /// Lets a plain using statement own a server that can otherwise be disposed of only
    /// asynchronously.
    /// </summary>
    private sealed class ServerHandle(UpdateServer server) : IDisposable
    {
        public UpdateServer Server { get; } = server;

        public void Dispose()
        {
            // Blocks until the server has stopped, so that its folder is not deleted while
            // requests may still be served from it.
            Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Directory.Delete(Server.Folder, true);
        }
    }
}

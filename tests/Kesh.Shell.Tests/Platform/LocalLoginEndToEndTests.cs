/*
 * Follows a desktop login and payment through all the real parts. InitSDK makes the SDK adapter
 * log in at the account service, the shipped script carries the token to the game server, and the
 * tests wait for the resulting log line by running frames. The login manager script is the shipped
 * one, while the payment script is still a recorder, so payments are read through
 * PlatformScripts.Calls. SettingsStore keeps the device key between logins, which is what the
 * second login of a test relies on.
 */
using Kesh.DevServer.Accounts;
using Kesh.DevServer.Game;
using Kesh.Engine;
using Kesh.Shell.Boot;
using Kesh.Shell.Platform;
using Kesh.Shell.Tests.Script;
using Kesh.Shell.Tests.UI.Events;

namespace Kesh.Shell.Tests.Platform;

/// <summary>
/// The shipped login script against the real local account service and game server on loopback:
/// the desktop's SDK adapter logs in, the script takes the token to the game server, and payments
/// come back to the scripts with a receipt the service signed.
/// </summary>
public sealed class LocalLoginEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// Start of the log line that marks a login accepted by the game server; AcceptedCount looks
    /// for it.
    /// </summary>
    private const string Accepted = "Login game server login accepted: hero ";

    private readonly ScriptFixture f = new();
    private readonly string data = Directory.CreateTempSubdirectory("kesh-accounts-e2e-").FullName;
    private AccountServer accounts = null!;
    private GameServer game = null!;
    private GameWorld world = null!;

    public async Task InitializeAsync()
    {
        accounts = await AccountServer.StartAsync(data);
        // The game server checks tokens with the account service's own check, so that service
        // starts first; port 0 picks a free port, read back below.
        game = new GameServer(0, loginCheck: accounts.Tokens.Check);
        game.Start();
        world = new GameWorld(game, Path.Combine(data, "game"), accounts.AccountName);
        var scripts = PlatformScripts.All();
        // The shipped modules replace entries of the same key, among them the recording
        // game_LuaSDKManager. The recorders for payment and sharing stay.
        foreach (var (key, text) in Net.GameScripts.NetModules()) scripts[key] = text;
        f.Start(scripts);
        // The addresses exist once both servers have started, and must be in place before InitSDK,
        // which leads straight to a login.
        GameConfig.localConfig.accountServer = accounts.BaseUrl;
        GameConfig.localConfig.loginServer = "127.0.0.1";
        GameUtil.loginServerPort = game.Port;
    }

    public async Task DisposeAsync()
    {
        // The client stops before the servers, and the folder is deleted after the services that
        // were given paths in it.
        f.Dispose();
        await game.StopAsync();
        world.Dispose();
        await accounts.DisposeAsync();
        Directory.Delete(data, true);
    }

    /// <summary>
    /// Counts over the whole log of the test, so a second login is awaited as 2, not as one more
    /// line.
    /// </summary>
    private int AcceptedCount() => f.Infos().Count(m => m.StartsWith(Accepted, StringComparison.Ordinal));

    [Fact]
    public void The_sdk_login_signs_up_once_then_logs_in_and_the_script_enters_the_game_server_with_the_token()
    {
        // No separate Login call is needed: initialising goes on to the login, and with no stored
        // key that means a sign-up.
        KeshSDKManager.Instance!.InitSDK();
        Assert.True(f.RunUntil(() => AcceptedCount() == 1), string.Join("\n", f.Log.Entries.Select(e => e.Message)));
        long id = LocalAccountClient.Instance!.AccountId!.Value;
        Assert.Contains(game.Sessions, s => s.AccountId == id);
        Assert.Equal(id.ToString(System.Globalization.CultureInfo.InvariantCulture), SettingsStore.GetString(LocalAccountClient.AccountKey));
        string firstKey = SettingsStore.GetString(LocalAccountClient.DeviceKeyKey);
        Assert.StartsWith("device:", firstKey, StringComparison.Ordinal);
        // No password of the account is kept anywhere in the store.
        var store = string.Concat(new[] { "", "-wal" }.Select(x => SettingsStore.FilePath + x).Where(File.Exists).Select(p => System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(p))));
        // The text searched joins the store file with its "-wal" companion where that exists,
        // since fresh writes may not have reached the main file yet.
        Assert.DoesNotContain("password", store, StringComparison.OrdinalIgnoreCase);

        // The next login trades the device key for a new session (and key) on the same account.
        KeshSDKManager.Instance.Login();
        Assert.True(f.RunUntil(() => AcceptedCount() == 2));
        Assert.Equal(id, LocalAccountClient.Instance.AccountId);
        // The key carries the account id between "device:" and the first dot, so this also shows
        // that the new key belongs to the same account.
        Assert.StartsWith("device:" + id + ".", SettingsStore.GetString(LocalAccountClient.DeviceKeyKey), StringComparison.Ordinal);
    }

    [Fact]
    public void A_forged_device_key_is_refused_and_the_install_gets_a_new_account()
    {
        KeshSDKManager.Instance!.InitSDK();
        Assert.True(f.RunUntil(() => AcceptedCount() == 1));
        long first = LocalAccountClient.Instance!.AccountId!.Value;
        string key = SettingsStore.GetString(LocalAccountClient.DeviceKeyKey);
        // Changes the last four characters and leaves the account id in front intact. A key that
        // already ends in "AAAA" gets "BBBB", so the stored key differs from the issued one in
        // either case.
        SettingsStore.SetString(LocalAccountClient.DeviceKeyKey, key[..^4] + (key.EndsWith("AAAA", StringComparison.Ordinal) ? "BBBB" : "AAAA"));

        KeshSDKManager.Instance.Login();
        Assert.True(f.RunUntil(() => AcceptedCount() == 2));
        // The refused key does not end the login: it falls back to a sign-up, hence a second
        // accepted login under another id, with a warning in the log.
        Assert.NotEqual(first, LocalAccountClient.Instance.AccountId);
        Assert.Contains(f.Log.Messages(LogKind.Warning), m => m.Contains("device key of this install was refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_desktop_payment_is_ordered_and_paid_at_the_service_and_its_receipt_reaches_the_script()
    {
        KeshSDKManager.Instance!.InitSDK();
        Assert.True(f.RunUntil(() => AcceptedCount() == 1));
        // Empties the record, so the wait below can end on the payment's answer alone.
        PlatformScripts.Calls();

        PaySDKManager.Instance!.PayAli("""{"product_id": "gems-60", "amount": 600}""");
        string calls = "";
        // Calls() clears the list at each look, so the texts are added up; a plain assignment
        // could lose an answer that came in an earlier frame.
        Assert.True(f.RunUntil(() => (calls += PlatformScripts.Calls()).Length > 0));
        Assert.StartsWith("AliPayCallback:", calls);
        // What follows the function name is the receipt itself. Verifying it with the service's
        // own receipts ties it to this account, product and amount.
        var order = accounts.Receipts.Verify(calls["AliPayCallback:".Length..]);
        Assert.Equal((LocalAccountClient.Instance!.AccountId!.Value, "gems-60", 600L), (order!.AccountId, order.Product, order.Amount));
    }

    [Fact]
    public void Without_the_service_the_login_fails_to_the_script_and_the_game_server_sees_no_login()
    {
        // Overrides the address set in InitializeAsync with a port where no service is expected to
        // listen. The game server keeps running, so the last check shows that the script sent it
        // no login.
        GameConfig.localConfig.accountServer = "http://127.0.0.1:1";
        KeshSDKManager.Instance!.InitSDK();
        Assert.True(f.RunUntil(() => f.Log.Messages(LogKind.Warning).Any(m => m.StartsWith("LuaSDKManager LoginFailed the account service cannot be reached"))));
        Assert.DoesNotContain(game.Sessions, s => s.AccountId is not null);
    }
}

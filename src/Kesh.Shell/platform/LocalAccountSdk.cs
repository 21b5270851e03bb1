using Kesh.Engine;
using Kesh.Shell.Boot;

namespace Kesh.Shell.Platform;

/// <summary>
/// The login SDK of the desktop: logins and payments at the local account service, answered through
/// <see cref="YinniCallbackMessage"/> like the device's SDK answers. The login text is the service's
/// session (account id and token), which the scripts pass on to the game server.
/// </summary>
public sealed class LocalAccountSdk(YinniCallbackMessage callbacks, LocalAccountClient account) : IPlatformSdk
{
    /// <summary>The desktop's SDK; a build whose configuration names no account server has none.</summary>
    public static IPlatformSdk Instance(SceneObject go)
    {
        if (GameConfig.localConfig.accountServer.Length == 0) throw new InvalidOperationException("the configuration names no account server");
        var callbacks = go.GetComponent<YinniCallbackMessage>() ?? go.AddComponent<YinniCallbackMessage>();
        var account = LocalAccountClient.Instance ?? throw new InvalidOperationException("the persistent root is gone");
        return new LocalAccountSdk(callbacks, account);
    }

    public void login() => account.Login(Answer(nameof(YinniCallbackMessage.onLoginSuccess)), Answer(nameof(YinniCallbackMessage.onLoginFail)));

    public void logout() => account.Logout();

    /// <summary>Buys the recharge entry: its "ID" is the product, its "rmb" the amount.</summary>
    public void pay(string orderInfo, string recharge, string roleInfo)
    {
        var fail = Answer(nameof(YinniCallbackMessage.onPayFail));
        if (!PaymentRequest.TryRead(recharge, "ID", "rmb", out string product, out long amount))
        {
            fail("the recharge entry needs an \"ID\" and a positive \"rmb\"");
            return;
        }
        account.Pay(product, amount, Answer(nameof(YinniCallbackMessage.onPaySuccess)), fail);
    }

    public void createRole(string roleId, string roleName, string serverId, string serverName, string roleLevel) =>
        EngineLog.Info($"role {roleId} created on server {serverId}");

    public void roleEnterGame(string roleId, string roleName, string serverId, string serverName, string roleLevel) =>
        EngineLog.Info($"role {roleId} entered server {serverId} at level {roleLevel}");

    public void roleUpLevel(string roleLevel) => EngineLog.Info($"role reached level {roleLevel}");

    public void userCenter() => EngineLog.Info("the local account service has no user centre");

    private Action<string> Answer(string method) => text => callbacks.Receive(method, text);
}

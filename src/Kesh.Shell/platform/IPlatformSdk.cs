namespace Kesh.Shell.Platform;

/// <summary>
/// The platform's login SDK as <see cref="YinniImpl"/> calls it. It answers by calling the methods
/// of <see cref="YinniCallbackMessage"/> by name, on the main thread.
/// </summary>
public interface IPlatformSdk
{
    void login();

    void logout();

    void pay(string orderInfo, string recharge, string roleInfo);

    void createRole(string roleId, string roleName, string serverId, string serverName, string roleLevel);

    void roleEnterGame(string roleId, string roleName, string serverId, string serverName, string roleLevel);

    void roleUpLevel(string roleLevel);

    void userCenter();
}

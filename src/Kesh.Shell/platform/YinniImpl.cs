/*
 * Forwards login, payment and role calls to the IPlatformSdk that InitSDK gets from the
 * constructor's factory. InitSDK has to run first, since the other calls do nothing while gameSDK
 * is null. It also puts a YinniCallbackMessage on the scene object to receive the SDK's answers,
 * then asks KeshSDKManager to log in.
 */
using Kesh.Engine;
using Kesh.Shell.Core;
using Kesh.Shell.Script;

namespace Kesh.Shell.Platform;

/// <summary>
/// The adapter of the selected publisher SDK. Without the SDK object every call to it is skipped;
/// the quit question is on screen at most once.
/// </summary>
public sealed class YinniImpl(Func<SceneObject, IPlatformSdk> sdkInstance) : KeshSDKImpl
{
    public const string ExitQuestion = "Are you sure you want to quit the game?";

    private IPlatformSdk? gameSDK;
    private readonly QuitQuestion quitQuestion = new(ExitQuestion);

    /// <summary>The Java SDK on a device, the local account service everywhere else.</summary>
    public YinniImpl() : this(OperatingSystem.IsAndroid() ? _ => AndroidPlatformSdk.Instance() : LocalAccountSdk.Instance)
    {
    }

    internal bool HasSdk => gameSDK is not null;

    public override void InitSDK(SceneObject go)
    {
        var callbacks = go.GetComponent<YinniCallbackMessage>() ?? go.AddComponent<YinniCallbackMessage>();
        // An SDK object once obtained is kept; after a failed attempt the field is still null, so
        // a later InitSDK tries again.
        if (gameSDK is null)
        {
            // The two caught exception types still let the login request below go out; any other
            // leaves InitSDK before it.
            try
            {
                gameSDK = sdkInstance(callbacks.gameObject);
            }
            catch (Exception e) when (e is PlatformNotSupportedException or InvalidOperationException)
            {
                string text = string.Format("{0} Exception caught.", e);
                KeshDebug.Log(text);
                EngineLog.Info(text);
            }
        }
        // The login starts right after the SDK is up.
        KeshSDKManager.Instance?.Login();
    }

    public override void Login(LoginPlatform platform)
    {
        // Checked before the report, so point 210 is sent only when the SDK's login is about to be
        // called.
        if (gameSDK is null) return;
        KeshLuaManager.Instance?.getHttpRequest(YinniCallbackMessage.LoginStartedPoint, "", 0, 0);
        gameSDK.login();
    }

    public override void Logout() => gameSDK?.logout();

    public override void Pay(string orderInfo, string recharge, string roleInfo) => gameSDK?.pay(orderInfo, recharge, roleInfo);

    public override void RoleCreate(SdkRoleInfo roleInfo)
    {
        // Creating a role also reports entering the game, so a caller that then calls
        // RoleEnterGame itself reports the entry twice.
        if (gameSDK is null) return;
        gameSDK.createRole(roleInfo.gameRoleID, roleInfo.gameRoleName, roleInfo.serverID, roleInfo.serverName, roleInfo.gameRoleLevel);
        RoleEnterGame(roleInfo);
    }

    public override void RoleEnterGame(SdkRoleInfo roleInfo) =>
        gameSDK?.roleEnterGame(roleInfo.gameRoleID, roleInfo.gameRoleName, roleInfo.serverID, roleInfo.serverName, roleInfo.gameRoleLevel);

    public override void RoleUpgrade(SdkRoleInfo roleInfo) => gameSDK?.roleUpLevel(roleInfo.gameRoleLevel);

    public override void CallCustomMethod(string method, object?[]? args)
    {
        // Any other method name is ignored, and args is not passed on.
        if (method == "userCenter") gameSDK?.userCenter();
    }

    public override void ExitSDK() => quitQuestion.Ask();
}

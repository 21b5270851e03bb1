using Kesh.Shell.Core;
using Kesh.Shell.Script;
using Kesh.Shell.UI;

namespace Kesh.Shell.Platform;

/// <summary>
/// The scripts' way to the login SDK: operations go to the adapter chosen at creation, and the
/// adapter's answers come back as calls of the functions of "game.LuaSDKManager".
/// </summary>
public sealed class KeshSDKManager : LuaMonoBehaviourBase
{
    public const string LuaModule = "game.LuaSDKManager";

    private KeshSDKImpl? sdkImpl;

    public static KeshSDKManager? Instance => KeshSingleton.GetSingleTon<KeshSDKManager>();

    protected override void Awake()
    {
        m_LuaClassName = LuaModule;
        base.Awake();
        sdkImpl = new YinniImpl();
    }

    protected override void OnDestroy()
    {
        sdkImpl?.OnDestroy();
        base.OnDestroy();
    }

    /// <summary>Puts another adapter in place of the one made at creation.</summary>
    internal void UseAdapter(KeshSDKImpl? adapter) => sdkImpl = adapter;

    public void InitSDK()
    {
        sdkImpl?.InitSDK(gameObject);
        CallMethod("InitSDK");
    }

    public void ExitSDK() => sdkImpl?.ExitSDK();

    public void Login() => Login(LoginPlatform.None);

    public void Login(LoginPlatform platform) => sdkImpl?.Login(platform);

    public void Logout() => sdkImpl?.Logout();

    public void Pay(string orderInfo, string recharge, string roleInfo) => sdkImpl?.Pay(orderInfo, recharge, roleInfo);

    public void RoleCreate(SdkRoleInfo roleInfo) => sdkImpl?.RoleCreate(roleInfo);

    public void RoleEnterGame(SdkRoleInfo roleInfo) => sdkImpl?.RoleEnterGame(roleInfo);

    public void RoleUpgrade(SdkRoleInfo roleInfo) => sdkImpl?.RoleUpgrade(roleInfo);

    public string GetPayOrderArgs() => sdkImpl?.GetPayOrderArgs() ?? "";

    public void CallCustomMethod(string method, object?[]? args) => sdkImpl?.CallCustomMethod(method, args);

    // ---- answers to the scripts -------------------------------------------------------------

    public void InitSucc() => CallMethod("InitSucc");

    public void InitFailed() => CallMethod("InitFailed");

    public void LoginSucc(string? platform, string? sid) => CallMethod("LoginSucc", platform, sid);

    public void LoginSucc(string? platform, string? uid, string? token) => CallMethod("LoginSucc", [platform, uid, token]);

    // The scripts take the channel last.
    public void LoginSucc(string? platform, string? channel, string? openid, string? token) => CallMethod("LoginSucc", [platform, openid, token, channel]);

    public void LoginFailed(string? msg) => CallMethod("LoginFailed", msg);

    public void LogoutSucc() => CallMethod("LogoutSucc");

    public void LogoutFailed(string? msg) => CallMethod("LogoutFailed", msg);

    public void CallLuaFunction(string func) => CallMethod(func);

    public void CallLuaFunctionByParams(string func, object?[]? args) => CallMethod(func, args ?? []);

    public void toastMessage(string? msg) => Dialog.Alert(msg);
}

using Kesh.Engine;
using Kesh.Shell.Boot;
using Kesh.Shell.Script;
using Kesh.Shell.UI;

namespace Kesh.Shell.Platform;

/// <summary>Where the login SDK's answers arrive, each by its method name, on the manager's scene object.</summary>
public sealed class YinniCallbackMessage : Component
{
    public const int LoginStartedPoint = 210;
    public const int LoginSucceededPoint = 220;

    /// <summary>Runs the answer named <paramref name="method"/>; an unknown name is logged and dropped.</summary>
    public void Receive(string method, string? arg)
    {
        switch (method)
        {
            case nameof(onInitSucc): onInitSucc(); break;
            case nameof(onInitFail): onInitFail(); break;
            case nameof(onLoginSuccess): onLoginSuccess(arg); break;
            case nameof(onLoginFail): onLoginFail(arg); break;
            case nameof(onPaySuccess): onPaySuccess(arg); break;
            case nameof(onPayFail): onPayFail(arg); break;
            default: EngineLog.Warning($"The login SDK answered with the unknown method '{method}'."); break;
        }
    }

    public void onInitSucc() => KeshSDKManager.Instance?.InitSucc();

    // The scripts treat a failed start like a logout: they offer the login again.
    public void onInitFail() => KeshSDKManager.Instance?.LogoutSucc();

    public void onLoginSuccess(string? msg)
    {
        KeshLuaManager.Instance?.getHttpRequest(LoginSucceededPoint, "", 0, 0);
        KeshSDKManager.Instance?.LoginSucc(GameConfig.localConfig.platform, msg);
    }

    public void onLoginFail(string? msg)
    {
        Dialog.CloseWaiting();
        KeshSDKManager.Instance?.LoginFailed(msg);
    }

    public void onPaySuccess(string? msg) => Dialog.Alert(msg);

    public void onPayFail(string? msg) => Dialog.Alert(msg);
}

using Kesh.Engine;
using Kesh.Shell.UI;

namespace Kesh.Shell.Platform;

/// <summary>Where a channel SDK's answers arrive, on the manager's scene object; each channel tags its logins with its own name.</summary>
public abstract class ChannelCallback : Component
{
    public abstract string PlatformTag { get; }

    public void onInitSuccess() => KeshSDKManager.Instance?.Login();

    public void onInitFailed(string error)
    {
        Dialog.Alert(error);
        KeshSDKManager.Instance?.Login();
    }

    public void onLoginSuccess(string uid, string token) => KeshSDKManager.Instance?.LoginSucc(PlatformTag, uid, token);

    public void onLoginFailed(string error)
    {
        Dialog.Alert(error);
        Dialog.CloseWaiting();
        KeshSDKManager.Instance?.LoginFailed(error);
    }

    public void onLogoutSuccess() => KeshSDKManager.Instance?.LogoutSucc();

    public void onSwitchAccount() => KeshSDKManager.Instance?.LogoutSucc();

    public void onExitSuccess() => App.Quit();

    // Payment results reach the game through its server, not through the client.
    public void onPayResult(string result)
    {
    }
}

public sealed class MorwickCallback : ChannelCallback
{
    public override string PlatformTag => "morwick";
}

public sealed class TianyiCallback : ChannelCallback
{
    public override string PlatformTag => "tianyi";
}

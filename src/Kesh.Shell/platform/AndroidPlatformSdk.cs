using Kesh.Shell.Script.Native;

namespace Kesh.Shell.Platform;

/// <summary>The login SDK on an Android device: the Java object the SDK class's "instance" answers.</summary>
public sealed class AndroidPlatformSdk : IPlatformSdk
{
    public const string SdkClass = "com.tavimo.android.quillwaters.YinniGameSDK";

    private readonly AndroidJava.Handle sdk;

    private AndroidPlatformSdk(AndroidJava.Handle sdk) => this.sdk = sdk;

    /// <summary>The SDK object; raises what the Java side raises when the class is not there.</summary>
    public static IPlatformSdk Instance() => new AndroidPlatformSdk(AndroidJava.CallStatic(SdkClass, "instance"));

    public void login() => AndroidJava.Call(sdk, "login");

    public void logout() => AndroidJava.Call(sdk, "logout");

    public void pay(string orderInfo, string recharge, string roleInfo) => AndroidJava.Call(sdk, "pay", orderInfo, recharge, roleInfo);

    public void createRole(string roleId, string roleName, string serverId, string serverName, string roleLevel) =>
        AndroidJava.Call(sdk, "createRole", roleId, roleName, serverId, serverName, roleLevel);

    public void roleEnterGame(string roleId, string roleName, string serverId, string serverName, string roleLevel) =>
        AndroidJava.Call(sdk, "roleEnterGame", roleId, roleName, serverId, serverName, roleLevel);

    public void roleUpLevel(string roleLevel) => AndroidJava.Call(sdk, "roleUpLevel", roleLevel);

    public void userCenter() => AndroidJava.Call(sdk, "userCenter");
}

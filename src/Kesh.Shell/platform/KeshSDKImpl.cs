using Kesh.Engine;

namespace Kesh.Shell.Platform;

/// <summary>One login SDK behind <see cref="KeshSDKManager"/>; every operation does nothing unless an adapter says otherwise.</summary>
public abstract class KeshSDKImpl
{
    /// <param name="go">The manager's scene object: callback components go there.</param>
    public virtual void InitSDK(SceneObject go)
    {
    }

    public virtual void ExitSDK()
    {
    }

    public virtual void Login(LoginPlatform platform)
    {
    }

    public virtual void Logout()
    {
    }

    /// <summary>The three texts are JSON made by the scripts.</summary>
    public virtual void Pay(string orderInfo, string recharge, string roleInfo)
    {
    }

    public virtual void RoleCreate(SdkRoleInfo roleInfo)
    {
    }

    public virtual void RoleEnterGame(SdkRoleInfo roleInfo)
    {
    }

    public virtual void RoleUpgrade(SdkRoleInfo roleInfo)
    {
    }

    public virtual string GetPayOrderArgs() => "";

    public virtual void CallCustomMethod(string method, object?[]? args)
    {
    }

    public virtual void OnDestroy()
    {
    }
}

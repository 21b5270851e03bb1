namespace Kesh.Shell.Platform;

/// <summary>One store payment SDK behind <see cref="PaySDKManager"/>; every argument is a text.</summary>
public abstract class PayImpl
{
    public virtual void InitSDK(string wxAppID)
    {
    }

    public virtual void PayiOS(string productid)
    {
    }

    public virtual void PayAli(string orderInfo)
    {
    }

    public virtual void PayWeChat(string appid, string partnerid, string prepayid, string noncestr, string timestamp, string packageValue, string sign)
    {
    }
}

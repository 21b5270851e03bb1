using Kesh.Shell.Script.Native;

namespace Kesh.Shell.Platform;

/// <summary>Store payments through a Java payment object; without one (none is obtained yet) every operation does nothing.</summary>
public sealed class AndroidPayImpl(AndroidJava.Handle? paySDK = null) : PayImpl
{
    public override void InitSDK(string wxAppID)
    {
        if (paySDK is not null) AndroidJava.Call(paySDK, "initSDK", wxAppID);
    }

    public override void PayAli(string orderInfo)
    {
        if (paySDK is not null) AndroidJava.Call(paySDK, "payAli", orderInfo);
    }

    public override void PayWeChat(string appid, string partnerid, string prepayid, string noncestr, string timestamp, string packageValue, string sign)
    {
        if (paySDK is not null) AndroidJava.Call(paySDK, "payWeChat", appid, partnerid, prepayid, noncestr, timestamp, packageValue, sign);
    }
}
